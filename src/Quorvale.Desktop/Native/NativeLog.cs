using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Desktop.Native;

/// <summary>Routes the native libraries' own output (raylib's trace log, and what the sound system prints) through the engine log.</summary>
/// <remarks>
/// raylib's lines keep their level. Around a step whose outcome the program reports itself (opening the sound
/// device), <see cref="Quietly"/> turns the native lines into debug lines, so the console shows the one line that says
/// what happened and the run's log file keeps the details.
/// </remarks>
public static unsafe class NativeLog
{
    /// <summary>The log category of native lines.</summary>
    public const string Category = "native";

    private static int quiet;
    private static bool installed;

    /// <summary>Sends raylib's trace log to the engine log from now on.</summary>
    public static void Install()
    {
        if (installed)
        {
            return;
        }

        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Runs <paramref name="step"/> with every native line it causes (raylib's and the process's error output) logged as debug lines.</summary>
    public static T Quietly<T>(Func<T> step)
    {
        Install();
        Interlocked.Increment(ref quiet);
        try
        {
            T result = default!;
            foreach (var line in ErrorOutput.Capture(() => result = step()))
            {
                EngineLog.Debug(line, Category);
            }

            return result;
        }
        finally
        {
            Interlocked.Decrement(ref quiet);
        }
    }

    internal static LogLevel LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Debug,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Format(text, args);
            var quietly = Volatile.Read(ref quiet) > 0 || NativeFileWrites.IsComplaintAboutRefusal(message);
            EngineLog.Write(quietly ? LogLevel.Debug : LevelOf(level), message, Category);
        }
        catch (Exception)
        {
            // An exception must not cross back into native code; the line is lost, the program goes on.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int Size = 2048;
        var buffer = stackalloc byte[Size];
        var length = OperatingSystem.IsWindows() ? WindowsFormat(buffer, Size, format, args) : PosixFormat(buffer, Size, format, args);
        return length < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int PosixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
