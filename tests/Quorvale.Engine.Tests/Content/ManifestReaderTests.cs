/*
 * Feeds manifest text to ManifestReader.Read and checks both halves of its result, the entries
 * kept and the problems reported. A bad line costs only itself, while a manifest past its overall
 * limits throws before giving any entry. The refusal theory puts each bad line after a good one,
 * so a single call checks the reason, the line number and the survival of the rest. The last test
 * asks ContentPaths directly about harmless names.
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
    /// The last row's length is 5000 for the name, 1 for the bar, 32 for the digest and 2 for the
    /// ending, 5035 in all. The control character in the first such row is quoted as a question
    /// mark, so a problem can be printed.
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
        { "a\0.txt|" + Digest + "|1", "name \"a?.txt\" holds the control character U+0000" },
        { "a\u001b[2J.txt|" + Digest + "|1", "holds the control character U+001B" },
        { "a\tb.txt|" + Digest + "|1", "holds the control character U+0009" },
        { "a\u007f.txt|" + Digest + "|1", "holds the control character U+007F" },
        { new string('n', 5000) + "|" + Digest + "|1", "the line is 5035 characters long, more than the 4096 a manifest line may have" },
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
    public void A_refused_line_is_quoted_only_in_part()
    {
        // The two lines take different refusals: the first is 1,000,004 characters and over the
        // line limit, while the second fits at 3000 but has no fields.
        var (_, problems) = ManifestReader.Read(new string('n', 1_000_000) + "|x|1\n" + new string('m', 3000) + "\n");

        Assert.All(problems, problem => Assert.True(problem.Reason.Length < 300 && problem.Text.Length < 300, problem.Reason));
    }

    [Theory]
    [InlineData(1001, 10, "it holds 1002 lines, more than the 1000 a manifest may hold")]
    [InlineData(10, 20_000, "more than the 65536 a manifest may hold")]
    public void A_manifest_past_its_size_or_line_count_is_refused_whole_before_any_line_is_read(int lines, int lineLength, string reason)
    {
        var limits = new ManifestLimits(64 * 1024, 1000, 100_000);
        var content = string.Concat(Enumerable.Repeat(new string('a', lineLength) + "\n", lines));

        var refused = Assert.Throws<InvalidDataException>(() => ManifestReader.Read(content, limits));
        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_with_dots_inside_a_segment_is_an_ordinary_name()
    {
        // Null means no objection. Searching the whole name for two dots would refuse this one;
        // only a segment that is exactly two dots climbs.
        Assert.Null(ContentPaths.UnsafeReason("lua/a..b.lo"));
        Assert.Null(ContentPaths.UnsafeReason("reels/reels_1.2.lo"));
    }
}
