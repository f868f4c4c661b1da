using System.Diagnostics;

namespace Quorvale.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, the way a player or a CI script starts it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, _ => { }, args);

    /// <summary>Runs the program with its environment changed first (for example without a display).</summary>
    public static Result Run(TimeSpan timeout, Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var info = StartInfo(args);
        environment(info.Environment);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"quorvale {string.Join(' ', args)} did not finish within {timeout}: {output.Result}");
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);

        // A free content port: tests run side by side, and when another program takes the default port first the
        // fallback builds the content a second time, under the next content version.
        info.Environment["QUORVALE_Window__EmbeddedContentPort"] = "0";
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }
}
