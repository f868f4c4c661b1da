using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Quorvale.Engine.Logging;

/// <summary>The log file of one run, in the data folder's "logs" folder: every line with its time, level and category.</summary>
/// <remarks>
/// A file a studio can attach to a bug report: it keeps debug lines the console leaves out. Files of older runs are
/// kept up to <see cref="KeepFiles"/>; the oldest go when a new run starts.
/// </remarks>
public sealed class RunLogFile : ILoggerProvider
{
    /// <summary>How many run files, this one included, stay in the folder.</summary>
    public const int KeepFiles = 10;

    private readonly object gate = new();
    private StreamWriter? writer;

    private RunLogFile(string path, StreamWriter writer, LogLevel minimumLevel)
    {
        Path = path;
        this.writer = writer;
        MinimumLevel = minimumLevel;
    }

    /// <summary>The file's full path.</summary>
    public string Path { get; }

    public LogLevel MinimumLevel { get; }

    /// <summary>Creates this run's file in <paramref name="dataFolder"/>/logs and removes the oldest beyond <see cref="KeepFiles"/>.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static RunLogFile Create(string dataFolder, LogLevel minimumLevel = LogLevel.Debug)
    {
        var folder = System.IO.Path.Combine(dataFolder, "logs");
        Directory.CreateDirectory(folder);
        var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, $"quorvale_{stamp}_{Environment.ProcessId}.log");
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var file = new RunLogFile(path, new StreamWriter(stream) { AutoFlush = true }, minimumLevel);
        foreach (var old in Directory.GetFiles(folder, "quorvale_*.log").Order(StringComparer.Ordinal).SkipLast(KeepFiles))
        {
            try
            {
                File.Delete(old);
            }
            catch (IOException)
            {
                // Another run may still hold it open; it goes next time.
            }
        }

        return file;
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // The last lines could not reach a full disk; the console had them.
            }

            writer = null;
        }
    }

    private void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        var time = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (gate)
        {
            try
            {
                writer?.WriteLine($"{time} {ConsoleLogProvider.Prefix(level)}{category}: {LogText.ForReading(message)}");
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
            }
        }
    }

    private sealed class FileLogger(RunLogFile file, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => EngineLog.FromProviderLevel(logLevel) >= file.MinimumLevel;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            file.Write(EngineLog.FromProviderLevel(logLevel), category, formatter(state, exception));
    }
}
