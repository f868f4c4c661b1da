using System.Diagnostics;

namespace Quorvale.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process, the way a player or a CI script starts it.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, _ => { }, args);

    /// <summary>Runs the program with its environment changed first (for example without a display).</summary>
    public static Result Run(TimeSpan timeout, Action<IDictionary<string, string?>> environment, params string[] args) =>
        Run(StartInfo(args), timeout, environment, args);

    /// <summary>Runs a published copy of the program (a folder holding Quorvale.Desktop.dll) instead of the built one.</summary>
    public static Result RunPublished(string programFolder, TimeSpan timeout, params string[] args) =>
        Run(StartInfo(Path.Combine(programFolder, "Quorvale.Desktop.dll"), args), timeout, _ => { }, args);

    /// <summary>
    /// Runs the program at a low scheduling priority: for runs many at a time, which would otherwise starve the
    /// timed work of the test assemblies running beside them.
    /// </summary>
    public static Result RunYielding(TimeSpan timeout, params string[] args) =>
        Run(StartInfo(args), timeout, _ => { }, args, ProcessPriorityClass.BelowNormal);

    private static Result Run(ProcessStartInfo info, TimeSpan timeout, Action<IDictionary<string, string?>> environment, string[] args, ProcessPriorityClass? priority = null)
    {
        environment(info.Environment);
        using var process = Process.Start(info)!;
        if (priority is { } lower)
        {
            process.PriorityClass = lower;
        }

        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"quorvale {string.Join(' ', args)} did not finish within {timeout}: {output.Result}");
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the program, waits for the log text, then the delay, and kills it with SIGKILL.</summary>
    /// <returns>Whether it was still running when killed, and what it wrote.</returns>
    public static (bool Killed, string Output) RunAndKill(string[] args, string startedLine, TimeSpan delay)
    {
        var info = StartInfo(args);
        using var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data?.Contains(startedLine, StringComparison.Ordinal) == true)
            {
                started.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var reached = started.Wait(TimeSpan.FromMinutes(2));
        Thread.Sleep(delay);
        var running = reached && !process.HasExited;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lock (output)
        {
            return (running, output.ToString());
        }
    }

    public static ProcessStartInfo StartInfo(params string[] args) =>
        StartInfo(Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll"), args);

    private static ProcessStartInfo StartInfo(string program, string[] args)
    {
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
