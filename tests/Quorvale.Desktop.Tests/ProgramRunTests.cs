/*
 * Runs the desktop program as a separate process and judges it by its exit code, its captured
 * output and the files it leaves behind. Each test passes one data folder on the command line,
 * waits up to two minutes for the run to end, and only then reads the settings, downloaded content
 * or profile from that folder. Runs end by a frame count, by an awaited log text or by a timeout.
 * Only the last test opens a window, and so it depends on a display.
 */
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests;

public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each theory row gets its own folder and
    /// starts without settings or downloads from another run.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "qv-desktop-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is never created here, so a test that is skipped or fails early may leave nothing
    /// to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--fast")]
    [InlineData("--headless")]
    public void Headless_runs_the_given_number_of_frames_and_exits_0(string mode)
    {
        var args = mode == "--fast" ? new[] { "--headless", "--fast" } : new[] { "--headless" };
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), [.. args, "--frames", "60", "--data-dir", dataDir]);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Quorvale starting (headless)", result.Output);
        Assert.True(File.Exists(Path.Combine(dataDir, "settings.json")), "the equipment code is stored in the data folder");
    }

    /// <summary>
    /// The exit code 3 and the timeout of 3 seconds in the second row are separate values that
    /// happen to match.
    /// </summary>
    [Theory]
    [InlineData("Attribution.TrackRichEvent(\"loading\"", 0, "60")]
    [InlineData("a line that never comes", 3, "3")]
    public void Until_stops_at_the_awaited_log_text_and_a_timeout_without_it_exits_3(string until, int exitCode, string timeout)
    {
        // The awaited line comes within a second or two, but a machine busy with other builds may start slowly.
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--until", until, "--timeout", timeout, "--data-dir", dataDir);

        Assert.True(result.ExitCode == exitCode, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
    }

    [Fact]
    public void A_fresh_unattended_run_updates_from_the_embedded_sample_and_hands_over_to_the_game()
    {
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "60", "--data-dir", dataDir);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.Contains("Download prompt answered with OK (accept-updates).", result.Output);
        Assert.Contains("Update screen: Download successful!", result.Output);
        Assert.Contains("sample hall: Game.OnInitOK", result.Output);
        var content = Path.Combine(dataDir, "Download");
        // An entry splits into path, MD5 and length. Blank lines are dropped first, because they
        // would split into a single field and entry[1] would throw.
        var manifest = File.ReadAllLines(Path.Combine(content, "files.txt")).Where(line => line.Length > 0).Select(line => line.Split('|')).ToList();
        Assert.Contains(manifest, entry => entry[0] == "lua/lua.lo");
        foreach (var entry in manifest)
        {
            var bytes = File.ReadAllBytes(Path.Combine(content, entry[0]));
            Assert.Equal((entry[1], long.Parse(entry[2], System.Globalization.CultureInfo.InvariantCulture)), (Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), bytes.LongLength));
        }

        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        // The version the embedded default announced (it counts on from earlier builds of the same source).
        var served = System.Text.RegularExpressions.Regex.Match(result.Output, @"content version (\d+) \(").Groups[1].Value;
        // Without a match the group is an empty string and int.Parse throws, so a missing version
        // line also fails the test.
        Assert.Equal(int.Parse(served, System.Globalization.CultureInfo.InvariantCulture), settings.RootElement.GetProperty("GameVerValue").GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_profile_run_writes_a_line_for_every_frame_with_the_lua_heap()
    {
        var profile = Path.Combine(dataDir, "frames.csv");

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--fast", "--accept-updates", "--frames", "400", "--data-dir", dataDir, "--profile", profile);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var lines = File.ReadAllLines(profile);
        var header = lines[0].Split(',');
        Assert.Contains("lua_heap_KB", header);
        // One header line plus 400 frames gives 401 lines.
        Assert.Equal(401, lines.Length);
        // The column is looked up by name, so adding or reordering columns does not break the
        // check.
        var heap = Array.IndexOf(header, "lua_heap_KB");
        Assert.True(double.Parse(lines[^1].Split(',')[heap], System.Globalization.CultureInfo.InvariantCulture) > 100, lines[^1]);
    }

    [SkippableFact]
    public void The_window_opens_runs_and_closes_cleanly()
    {
        // This has to come before the launch: SkippableFact reports a skip raised in the body as
        // skipped, not failed.
        Requires.Display();

        var result = DesktopProcess.Run(TimeSpan.FromMinutes(2), "--frames", "30", "--data-dir", dataDir);

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("Quorvale starting (window)", result.Output);
    }
}
