/*
 * Builds patches in memory from Old to New and runs them through ContentPatch, which must either
 * give back the exact new bytes or throw InvalidDataException. The tests share Old and New, so
 * anything that writes in place works on a clone. One test follows the published path, where both
 * files are scrambled; a theory spoils the patch, the old file or the size limit. The last theory
 * gives PatchIndex.Read one bad line and one good one.
 */
using Quorvale.Engine.Content;

namespace Quorvale.Engine.Tests.Content;

/// <summary>Applying patches: only to the file they were made from, never beyond the size the manifest allows.</summary>
public sealed class ContentPatchTests
{
    private static readonly byte[] Old = Bytes(300_000, 1);

    /// <summary>
    /// The 4001 new bytes go in after the first 1000, so the other 299,000 old bytes all move; New
    /// is 304,001 bytes long.
    /// </summary>
    private static readonly byte[] New = [.. Old.AsSpan(0, 1000), .. Bytes(4001, 2), .. Old.AsSpan(1000)];

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void A_patch_made_between_descrambled_bytes_turns_the_published_old_file_into_the_published_new_one()
    {
        const uint key = 0x3c59d2b4;
        var patch = ContentPatch.Make(Old, New);
        var (oldPublished, newPublished) = ((byte[])Old.Clone(), (byte[])New.Clone());
        // Scramble works in place, hence the clones: scrambling Old or New itself would change the
        // input of the other tests.
        ContentScrambler.Scramble(oldPublished, key);
        ContentScrambler.Scramble(newPublished, key);
        var entry = new PatchEntry("a.lo", new string('0', 32), new string('1', 32), "patches/x.zst", patch.Length, new string('2', 32), Descrambled: true);

        // Random bytes do not compress, so about 4001 bytes is the floor; a limit of 6000 proves
        // the 300,000 unchanged bytes were not stored again.
        Assert.True(patch.Length < 6000, $"patch of {patch.Length} bytes for 4001 new bytes");
        Assert.Equal(newPublished, ContentPatch.ApplyPublished(entry, oldPublished, patch, New.Length, key));
    }

    /// <summary>
    /// Each row spoils one thing. The foreign file has the same length as Old, so its length cannot
    /// give it away, and the limit row allows 304,000 bytes, one too few.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, byte[], long> Refused => new()
    {
        { "a damaged byte", p => { var d = (byte[])p.Clone(); d[d.Length / 2] ^= 0x40; return d; }, Old, New.Length },
        { "cut short", p => p[..(p.Length / 2)], Old, New.Length },
        { "made from another file", p => p, Bytes(300_000, 9), New.Length },
        { "more bytes than the manifest allows", p => p, Old, New.Length - 1 },
        { "not a patch at all", _ => Bytes(500, 4), Old, New.Length },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_patch_that_cannot_make_the_new_file_is_refused(string why, Func<byte[], byte[]> spoil, byte[] old, long maxSize)
    {
        var patch = spoil(ContentPatch.Make(Old, New));

        var ex = Record.Exception(() => ContentPatch.Apply(old, patch, maxSize));

        Assert.True(ex is InvalidDataException, $"{why}: {ex?.GetType().Name ?? "applied"}");
    }

    [Theory]
    [InlineData("a.lo|x|00000000000000000000000000000000|p.zst|1|00000000000000000000000000000000|plain", "digest")]
    [InlineData("../a.lo|00000000000000000000000000000000|00000000000000000000000000000000|p.zst|1|00000000000000000000000000000000|plain", "climbs out")]
    [InlineData("a.lo|00000000000000000000000000000000|00000000000000000000000000000000|/etc/p|1|00000000000000000000000000000000|plain", "absolute")]
    [InlineData("a.lo|00000000000000000000000000000000|00000000000000000000000000000000|p.zst|-1|00000000000000000000000000000000|plain", "size")]
    [InlineData("a.lo|00000000000000000000000000000000|00000000000000000000000000000000|p.zst|1|00000000000000000000000000000000|xor", "form")]
    [InlineData("a.lo|00000000000000000000000000000000|00000000000000000000000000000000", "expected")]
    public void An_index_line_a_client_could_be_misled_by_is_refused_and_the_rest_kept(string line, string reason)
    {
        // The good line comes second, so finding b.lo shows that reading goes on after a refusal.
        var good = "b.lo|0123456789abcdef0123456789abcdef|00000000000000000000000000000000|patches/p.zst|12|00000000000000000000000000000000|scrambled";

        var (entries, problems) = PatchIndex.Read(line + "\n" + good + "\n");

        Assert.Equal(["b.lo"], entries.Select(e => e.Name));
        Assert.Contains(reason, Assert.Single(problems).Reason);
    }
}
