/*
 * Damages a downloaded bundle in a way its size and write time do not show, then checks that the
 * program notices and recovers. The three runs share one data folder and must happen in this
 * order: the first downloads the content, the second meets the damage and logs it, the third
 * fetches the file again.
 */
namespace Quorvale.Desktop.Tests;

/// <summary>A downloaded bundle damaged in place, with its length and time kept, through three starts of the real program.</summary>
public sealed class DamagedContentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-damaged-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_damaged_bundle_is_refused_with_a_log_line_and_the_next_start_downloads_it_again()
    {
        var data = Path.Combine(folder, "data");
        Run(data, "hall ready");
        var lobby = Path.Combine(data, "Download", "hall", "lobby.lo");
        var whole = File.ReadAllBytes(lobby);
        var written = File.GetLastWriteTimeUtc(lobby);
        var damaged = (byte[])whole.Clone();
        // Clears the last 300 bytes in a copy, so the length stays the same and whole remains for
        // the final comparison.
        Array.Clear(damaged, damaged.Length - 300, 300);
        File.WriteAllBytes(lobby, damaged);
        // Writing the file set a new time, so the old one is put back afterwards.
        File.SetLastWriteTimeUtc(lobby, written);

        var refused = Run(data, "will be checked against the content server at the next start");
        var repaired = Run(data, "hall ready");

        Assert.Contains($"'{lobby}' is not a bundle", refused);
        Assert.DoesNotContain("lobby.lo' is not a bundle", repaired);
        // The request in the log shows that the bundle came from the server again.
        Assert.Contains("hall/lobby.lo?v=", repaired);
        Assert.Equal(whole, File.ReadAllBytes(lobby));
    }

    /// <summary>
    /// Runs the program until it prints the given line and returns its output. The program's own
    /// limit of 120 seconds comes before the three minutes for the process, so a missing line is
    /// normally reported with the output collected.
    /// </summary>
    private static string Run(string data, string until)
    {
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", data, "--until", until, "--timeout", "120");
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode} waiting for '{until}': {result.Output}{result.Errors}");
        return result.Output;
    }
}
