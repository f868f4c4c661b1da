/*
 * Checks the logging helpers against two outputs, the engine's log event and an hourly file in the
 * device's persistent data folder. The constructor resets the facade, starts a host and collects
 * each engine line in a list. Tests then set the show and file switches, log, and inspect the list
 * and the folder. Dispose turns both switches off so that they do not carry over into another
 * test.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;

namespace Quorvale.Tests.App;

public sealed class GameLoggerTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<LogLine> console = new();

    public GameLoggerTests()
    {
        EngineLog.WriteToConsole = false;
        Facade.Reset();
        host = new HeadlessHost();
        EngineLog.LineWritten += console.Add;
    }

    public void Dispose()
    {
        // Delegates are equal when target and method match, so this fresh console.Add removes the
        // one added in the constructor.
        EngineLog.LineWritten -= console.Add;
        Util.ShowLog(false);
        Util.PrintLogToFile(false);
        host.Dispose();
    }

    private string DataFolder => host.Engine.Device.PersistentDataFolder;

    private string[] LogFiles() => Directory.GetFiles(DataFolder, "Log_*.log");

    /// <summary>
    /// Rebuilds the expected name from local time. The numbers have no leading zeros, so nine in
    /// the morning ends in _9.log and not _09.log.
    /// </summary>
    private static string CurrentHourFile(string folder)
    {
        var now = DateTime.Now;
        return $"{folder}//Log_{now.Year}_{now.Month}_{now.Day}_{now.Hour}.log";
    }

    [Fact]
    public void Nothing_is_logged_anywhere_until_logging_is_switched_on()
    {
        Util.ShowLog(false);
        // The file switch is on while showing is off, which proves that ShowLog also gates the
        // file output.
        Util.PrintLogToFile(true);

        Util.Log("spin");
        Util.LogWarning("low balance");
        Util.LogWarning("{0} of {1}", "1", "2");
        Util.LogError("lost");

        Assert.Empty(console);
        Assert.Empty(LogFiles());
    }

    [Fact]
    public void Each_level_writes_its_colour_tagged_line_to_the_engine_console()
    {
        Util.ShowLog(true);

        Util.Log("spin");
        Util.LogWarning("bet {0} on {1}", "5", "red");
        Util.LogError((object)404);
        // Assert.Collection below demands exactly three lines for these four calls, so logging
        // null must write nothing and must not throw.
        Util.Log((object?)null);

        Assert.Collection(console,
            l =>
            {
                Assert.Equal(LogLevel.Info, l.Level);
                // At this level the text comes before the time and level tags; warnings and errors
                // put it after them.
                Assert.Matches(@"^<color=white>\[spin--\[.+\]\[DBG\]</color>$", l.Message);
            },
            l =>
            {
                Assert.Equal(LogLevel.Warning, l.Level);
                Assert.Matches(@"^<color=yellow>\[\[.+\]\[WRN\]--bet 5 on red</color>$", l.Message);
            },
            l =>
            {
                Assert.Equal(LogLevel.Error, l.Level);
                Assert.Matches(@"^<color=red>\[\[.+\]\[ERR\]--404</color>$", l.Message);
            });
        Assert.Empty(LogFiles());
    }

    [Fact]
    public void Lines_of_one_clock_hour_go_to_one_file_in_order()
    {
        Util.ShowLog(true);
        Util.PrintLogToFile(true);

        string file;
        // The file name depends on the hour, so the name is computed before and after the three
        // calls. A difference means the lines may be split over two files, and the round is
        // repeated after deleting them, which keeps the count at three.
        do
        {
            // Start again if the clock hour turned over between the lines.
            foreach (var old in LogFiles())
            {
                File.Delete(old);
            }

            file = CurrentHourFile(DataFolder);
            Util.Log("first");
            Util.LogWarning("second");
            Util.LogError("third");
        }
        while (file != CurrentHourFile(DataFolder));

        Assert.Single(LogFiles());
        var lines = File.ReadAllLines(file);
        Assert.Equal(3, lines.Length);
        // File lines carry the same text as the console lines but without the colour tags.
        Assert.Matches(@"^first--\[.+\]\[DBG\]$", lines[0]);
        Assert.Matches(@"^\[.+\]\[WRN\]--second$", lines[1]);
        Assert.Matches(@"^\[.+\]\[ERR\]--third$", lines[2]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_never_fails_the_caller()
    {
        Util.ShowLog(true);
        Util.PrintLogToFile(true);
        // Removes the target folder while file logging stays on, so each write below has nowhere
        // to go.
        Directory.Delete(DataFolder, recursive: true);

        Util.LogError("still running");
        GameLogger.Write2File("direct");

        // The one line is from LogError, which still reaches the console. The direct file write
        // adds none, not even a report of its failure.
        Assert.Single(console);
    }
}
