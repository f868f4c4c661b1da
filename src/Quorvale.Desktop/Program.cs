using System.CommandLine;

namespace Quorvale.Desktop;

/// <summary>Entry point of the desktop program.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var fast = new Option<bool>("--fast") { Description = "With --headless: step frames back to back on the fixed clock." };
        var frames = new Option<int>("--frames") { Description = "Stop after N frames." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings and downloaded content." };
        var until = new Option<string?>("--until") { Description = "Stop with exit code 0 as soon as a log line contains TEXT." };
        var timeout = new Option<double?>("--timeout") { Description = "Stop after S seconds of real time (exit code 3 when --until was given and never seen)." };
        var acceptUpdates = new Option<bool>("--accept-updates") { Description = "Answer the download prompt with OK (unattended runs)." };

        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames N: write the last frame of the window to FILE as PNG." };

        var root = new RootCommand("Quorvale: the game hall shell.") { headless, fast, frames, dataDir, until, timeout, acceptUpdates, screenshot };
        root.TreatUnmatchedTokensAsErrors = false;
        root.SetAction(result =>
        {
            var options = new DesktopOptions
            {
                Headless = result.GetValue(headless),
                Fast = result.GetValue(fast),
                Frames = Math.Max(0, result.GetValue(frames)),
                DataDir = result.GetValue(dataDir),
                Until = result.GetValue(until),
                TimeoutSeconds = result.GetValue(timeout),
                AcceptUpdates = result.GetValue(acceptUpdates),
                Screenshot = result.GetValue(screenshot),
                ConfigurationArgs = result.UnmatchedTokens.ToArray(),
            };
            return DesktopProgram.Run(options);
        });
        return root.Parse(args).Invoke();
    }
}
