/*
 * Feeds manifest text to the reader and checks both lists it returns, the entries kept and the
 * problems found. A bad line costs only itself: the good line before it still becomes an entry.
 * The last test calls the path check directly, with names that must not be refused.
 */
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

/// <summary>Reading manifest lines, as the client and the content tool both do: trimming, refusals with line numbers, 64-bit sizes.</summary>
public sealed class ManifestReaderTests
{
    private const string Digest = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Fields_are_trimmed_blank_lines_and_a_byte_order_mark_skipped_and_sizes_are_64_bit()
    {
        var (entries, problems) = ManifestReader.Read($"\uFEFF a.txt | {Digest} | 10 \r\n\r\n   \nlua/x.lo|{Digest.ToUpperInvariant()}|3000000000|extra\n");

        Assert.Empty(problems);
        Assert.Equal([new ManifestEntry("a.txt", Digest, 10, 1), new ManifestEntry("lua/x.lo", Digest, 3_000_000_000, 4)], entries);
    }

    /// <summary>
    /// Each row pairs one bad line with a fragment of the expected reason. "dir/../../a.txt" steps
    /// down once and up twice, so it ends above its start.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a.txt|" + Digest, "expected name|md5|size" },
        { "a.txt|" + Digest + "|ten", "size \"ten\" is not a number" },
        { "a.txt|" + Digest + "|-1", "size \"-1\" is not a number" },
        { "a.txt|" + Digest + "|+5", "size \"+5\" is not a number" },
        { "a.txt|" + Digest + "|99999999999999999999", "is not a number" },
        { "a.txt|0123|5", "digest \"0123\" is not 32 hexadecimal digits" },
        { "a.txt|" + Digest[..31] + "z|5", "is not 32 hexadecimal digits" },
        { "../a.txt|" + Digest + "|1", "name \"../a.txt\" climbs out" },
        { "dir/../../a.txt|" + Digest + "|1", "climbs out" },
        { "/etc/a.txt|" + Digest + "|1", "is absolute" },
        { "C:/a.txt|" + Digest + "|1", "names a drive" },
        { "dir\\a.txt|" + Digest + "|1", "holds a backslash" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_malformed_or_escaping_line_is_refused_with_its_number(string line, string reason)
    {
        var (entries, problems) = ManifestReader.Read($"ok.txt|{Digest}|1\n{line}\n");

        Assert.Equal("ok.txt", Assert.Single(entries).name);
        var problem = Assert.Single(problems);
        Assert.Equal(2, problem.Line);
        Assert.StartsWith("line 2 refused: ", problem.ToString(), StringComparison.Ordinal);
        Assert.Contains(reason, problem.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_with_dots_inside_a_segment_is_an_ordinary_name()
    {
        Assert.Null(ContentPaths.UnsafeReason("lua/a..b.lo"));
        Assert.Null(ContentPaths.UnsafeReason("reels/reels_1.2.lo"));
    }
}
