/*
 * Checks what the log's outputs make of the same lines: the console, a run file and the
 * LineWritten listeners. EngineLog is static, so the constructor attaches this test's writer and
 * list, and Dispose detaches them before deleting the temporary folder.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-log-").FullName;
    private readonly StringWriter console = new();
    private readonly List<LogLine> heard = [];

    public EngineLogTests()
    {
        EngineLog.SetConsole(console);
        EngineLog.WriteToConsole = true;
        EngineLog.LineWritten += heard.Add;
    }

    public void Dispose()
    {
        // Removal works because two delegates made from the same list and method compare equal.
        EngineLog.LineWritten -= heard.Add;
        EngineLog.SetConsole(null);
        EngineLog.WriteToConsole = false;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Console_and_run_file_show_lines_without_markup_and_with_a_gloss_while_listeners_get_them_as_logged()
    {
        var file = RunLogFile.Create(folder);
        // Leaving the block ends the provider's registration, so the file can be read and the line
        // logged later stays out of it.
        using (EngineLog.AddProvider(file))
        {
            EngineLog.Warning("<color=yellow>[[12:00:00][WRN]--当前时间：1766000000</color>");
            EngineLog.Debug("raylib: GL: Supported extensions count: 220", "native");
            EngineLog.Info("plain", "Lua");
        }

        // The debug line is missing here but present in the file. The console also leaves out the
        // category, which the file writes after the level.
        Assert.Equal(["[warn] [[12:00:00][WRN]--当前时间：1766000000 [current time, seconds since 1970]", "[info] plain"], Lines(console.ToString()));
        var written = File.ReadAllLines(file.Path);
        Assert.Collection(
            written,
            l => Assert.EndsWith("[warn] Quorvale: [[12:00:00][WRN]--当前时间：1766000000 [current time, seconds since 1970]", l),
            l => Assert.EndsWith("[debug] native: raylib: GL: Supported extensions count: 220", l),
            l => Assert.EndsWith("[info] Lua: plain", l));
        // The listener's copy still has its colour tags and no gloss.
        Assert.Equal(new LogLine(LogLevel.Warning, "<color=yellow>[[12:00:00][WRN]--当前时间：1766000000</color>"), heard[0]);
        Assert.Equal("native", heard[1].Category);

        EngineLog.Info("after the file was closed");
        Assert.Equal(3, File.ReadAllLines(file.Path).Length);
    }

    [Fact]
    public void A_new_run_file_keeps_the_files_of_the_last_runs_and_removes_older_ones()
    {
        var logs = Directory.CreateDirectory(Path.Combine(folder, "logs")).FullName;
        // With the new file there are KeepFiles + 4 in the folder, so four must go: 00 to 03,
        // leaving 04 as the oldest kept.
        for (var i = 0; i < RunLogFile.KeepFiles + 3; i++)
        {
            File.WriteAllText(Path.Combine(logs, $"quorvale_2020-01-01_00-00-{i:00}_1.log"), "old");
        }

        using var file = RunLogFile.Create(folder);

        var kept = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(RunLogFile.KeepFiles, kept.Count);
        Assert.Contains(Path.GetFileName(file.Path), kept);
        Assert.DoesNotContain("quorvale_2020-01-01_00-00-03_1.log", kept);
        Assert.Contains("quorvale_2020-01-01_00-00-04_1.log", kept);
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final line break, which would otherwise
    /// count as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
}
