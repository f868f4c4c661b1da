using System.Diagnostics;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

/// <summary>A tmpfs mounted on a folder for one test: a disk of a set size, or one that takes no writes at all.</summary>
internal sealed class Tmpfs : IDisposable
{
    private Tmpfs(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Mounts it; skips the test (fails it in CI) where mounting is not permitted.</summary>
    public static Tmpfs Mount(string folder, string size, bool readOnly = false)
    {
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={size}{(readOnly ? ",ro" : "")}", "tmpfs", folder);
        Requires.That(code == 0, $"cannot mount a tmpfs on {folder} (mount needs root or CAP_SYS_ADMIN): {output.Trim()}");
        return new Tmpfs(folder);
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
