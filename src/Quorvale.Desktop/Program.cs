/*
 * Turns one command line into one run of the desktop program and returns its exit code. Arguments
 * are first split into setting overrides and the program's own options; the overrides go into a
 * configuration load on a worker task, while the calling thread declares the options and parses
 * the rest. The two paths meet in the root command's action, which gets the parsed values and the
 * still running task. That action runs only when parsing found no errors, so a wrong command line
 * ends without starting the program.
 */
using System.CommandLine;
using System.Globalization;
using Quorvale.CommandLine;

namespace Quorvale.Desktop;

/// <summary>Entry point of the desktop program: reads the command line and runs the program.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupProfile.Start();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command line; the usage and its errors go to the given writers. Returns the exit code (<see cref="ExitCodes"/>).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // The split must come before parsing: the root command declares no option for a setting
        // such as --Quorvale:ContentHost=..., so only what is left in own may reach the parser.
        var (own, settings) = SettingOverrides.Split(args);

        // The settings files are read while the command line is parsed: each takes a noticeable share of the start.
        var configuration = Task.Run(() => BuildSettings.LoadConfiguration(AppContext.BaseDirectory, settings));
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var fast = new Option<bool>("--fast") { Description = "With --headless: step frames back to back on the fixed clock." };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        frames.Validators.Add(r =>
        {
            // Judges only a single token that reads as a whole number: -1 is refused here, 0
            // passes, and text such as "abc" is left to the parser's own conversion error, so it
            // is not reported twice.
            if (r.Tokens is [var token] && int.TryParse(token.Value, CultureInfo.InvariantCulture, out var count) && count < 0)
            {
                r.AddError("--frames takes a number of frames, 0 or more.");
            }
        });
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, downloaded content and log files.", HelpName = "DIR" };
        var until = new Option<string?>("--until") { Description = "Stop with exit code 0 as soon as a log line contains TEXT.", HelpName = "TEXT" };
        var timeout = new Option<double?>("--timeout") { Description = "Stop after S seconds of real time (exit code 3 when --until was given and never seen).", HelpName = "S" };
        timeout.Validators.Add(r =>
        {
            // The same division of work as for --frames, but zero is refused too: 0 and -2 fail,
            // 0.5 passes.
            if (r.Tokens is [var token] && double.TryParse(token.Value, CultureInfo.InvariantCulture, out var seconds) && seconds <= 0)
            {
                r.AddError("--timeout takes a number of seconds above 0.");
            }
        });
        var acceptUpdates = new Option<bool>("--accept-updates") { Description = "Answer the download prompt with OK (unattended runs)." };
        var profile = new Option<string?>("--profile") { Description = "Write the profiler's figures to FILE, one comma-separated line a frame.", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames N: write the last frame of the window to FILE as PNG.", HelpName = "FILE" };
        var input = new Option<FileInfo>("--input") { Description = "Play the taps, drags and keys listed in FILE (see the README).", HelpName = "FILE" };
        // A path that does not exist becomes a parse error, so it is reported before anything
        // starts.
        input.AcceptExistingOnly();
        var debugPort = new Option<int?>("--debug-port") { Description = "Open the script debugger for an editor on 127.0.0.1:N (development builds).", HelpName = "N" };

        var root = new RootCommand(
            "Quorvale: the game hall shell. Settings are given as --Section:Key=value (for example --Quorvale:ContentHost=http://host:port).\n" +
            "Exit codes: 0 done; 1 cannot start (a setting, the data folder or the content); 2 wrong command line, input script or no display; " +
            "3 the --until text never came; 130 and 143 stopped by Ctrl+C or SIGTERM.")
        {
            headless, fast, frames, dataDir, until, timeout, acceptUpdates, screenshot, profile, input, debugPort,
        };
        // An option left out yields its type's default: null for the nullable ones, but 0 for
        // --frames, so the run cannot tell a missing --frames from --frames 0. The configuration
        // is passed as a task, not awaited here, so a failure to load it surfaces where the task's
        // result is taken.
        root.SetAction(result => DesktopProgram.Run(new DesktopOptions
        {
            Headless = result.GetValue(headless),
            Fast = result.GetValue(fast),
            Frames = result.GetValue(frames),
            DataDir = result.GetValue(dataDir),
            Until = result.GetValue(until),
            TimeoutSeconds = result.GetValue(timeout),
            AcceptUpdates = result.GetValue(acceptUpdates),
            Screenshot = result.GetValue(screenshot),
            Profile = result.GetValue(profile),
            InputScript = result.GetValue(input)?.FullName,
            DebugPort = result.GetValue(debugPort),
        }, configuration));

        var parse = root.Parse(own);
        // Invoke returns the action's exit code.
        return parse.Errors.Count > 0
            ? CommandLineUsage.Fail(parse, error)
            : parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
