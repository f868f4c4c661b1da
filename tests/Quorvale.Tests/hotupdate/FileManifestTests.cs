/*
 * Checks how FileManifest.Parse turns manifest text into entries and which names UnsafeReason
 * turns down. Parse yields an entry for a usable line and a log message for a bad one, so the
 * tests read the returned list and the messages raised through EngineLog.LineWritten.
 */
using Quorvale.Engine;

namespace Quorvale.Tests.HotUpdate;

/// <summary>Reading manifest lines: trimming, blank and malformed lines, names that would leave the data folder.</summary>
public sealed class FileManifestTests
{
    private const string Digest = "0123456789abcdef0123456789abcdef";

    public FileManifestTests()
    {
        EngineLog.WriteToConsole = false;
    }

    [Fact]
    public void Fields_are_trimmed_blank_lines_skipped_and_extra_fields_ignored()
    {
        // The text holds four physical lines, the second empty and the third only spaces. Blank
        // lines still count, so the second entry carries line number 4, not 2.
        var entries = FileManifest.Parse($" a.txt | {Digest} | 10 \r\n\r\n   \nlua/x.lo|{Digest}|0|extra\n", "files");

        Assert.Equal([new ManifestEntry("a.txt", Digest, 10, 1), new ManifestEntry("lua/x.lo", Digest, 0, 4)], entries);
    }

    /// <summary>
    /// The second column is a fragment of the logged message, matched with Contains; the Windows
    /// and climbing names differ only in the reason given.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a.txt|" + Digest, "line 1 skipped: expected name|md5|size" },
        { "a.txt|" + Digest + "|ten", "line 1 skipped: size \"ten\" is not a number" },
        { "../a.txt|" + Digest + "|1", "line 1 refused: name \"../a.txt\" climbs out" },
        { "dir/../../a.txt|" + Digest + "|1", "climbs out" },
        { "/etc/a.txt|" + Digest + "|1", "is absolute" },
        { "C:/a.txt|" + Digest + "|1", "names a drive" },
        { "dir\\a.txt|" + Digest + "|1", "holds a backslash" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_or_escaping_line_is_logged_with_its_number_and_skipped(string line, string logged)
    {
        var lines = new List<string>();
        void Record(LogLine l) => lines.Add(l.Message);
        // The event is static and outlives the test, so the finally block must unsubscribe even
        // when the assertion throws.
        EngineLog.LineWritten += Record;
        try
        {
            Assert.Empty(FileManifest.Parse(line, "files"));
        }
        finally
        {
            EngineLog.LineWritten -= Record;
        }

        Assert.Contains(lines, l => l.Contains("Manifest files", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_with_dots_inside_a_segment_is_an_ordinary_name()
    {
        Assert.Null(FileManifest.UnsafeReason("lua/a..b.lo"));
        Assert.Null(FileManifest.UnsafeReason("reels/reels_1.2.lo"));
    }
}
