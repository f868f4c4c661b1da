using System.Runtime.InteropServices;
using System.Text;

namespace Quorvale.Desktop.Native;

/// <summary>Captures what native code writes to the process's error output (file descriptor 2) while a step runs.</summary>
/// <remarks>
/// Some system libraries (the sound system's, for one) print their diagnostics straight to the error output, beside any
/// logging of ours. On platforms without descriptors to redirect the step simply runs and nothing is captured.
/// </remarks>
internal static class ErrorOutput
{
    private const int StandardError = 2;

    public static IReadOnlyList<string> Capture(Action step)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            step();
            return [];
        }

        Console.Error.Flush();
        var ends = new int[2];
        if (pipe(ends) != 0)
        {
            step();
            return [];
        }

        var saved = dup(StandardError);
        dup2(ends[1], StandardError);
        close(ends[1]);
        var reader = Task.Run(() => ReadAll(ends[0]));
        try
        {
            step();
        }
        finally
        {
            // Restoring descriptor 2 closes the pipe's last write end, so the reader sees its end.
            dup2(saved, StandardError);
            close(saved);
        }

        var text = reader.GetAwaiter().GetResult();
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static unsafe string ReadAll(int fd)
    {
        var bytes = new List<byte>();
        var buffer = stackalloc byte[4096];
        nint count;
        while ((count = read(fd, buffer, 4096)) > 0)
        {
            bytes.AddRange(new ReadOnlySpan<byte>(buffer, (int)count));
        }

        close(fd);
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pipe(int[] fds);

    [DllImport("libc")]
    private static extern int dup(int fd);

    [DllImport("libc")]
    private static extern int dup2(int fd, int fd2);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc")]
    private static extern unsafe nint read(int fd, byte* buffer, nint count);
}
