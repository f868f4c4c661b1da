using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Quorvale.Engine.Content;

namespace Quorvale.Bench;

/// <summary>
/// What a patched bundle costs the client once the patch is in: descramble the local copy, apply, scramble and hash
/// the result, beside hashing a whole downloaded file (the check a whole download ends with).
/// </summary>
[MemoryDiagnoser]
public class PatchApplyBenchmarks
{
    private const uint Key = 0x3c59d2b4;

    private byte[] oldPublished = [];
    private byte[] newPublished = [];
    private byte[] patch = [];
    private PatchEntry entry = null!;

    [Params(3 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        var old = new byte[Size];
        random.NextBytes(old);
        // One picture of the bundle replaced by a slightly larger one early on: everything after it moves.
        var picture = new byte[5000];
        random.NextBytes(picture);
        byte[] updated = [.. old.AsSpan(0, 20_000), .. picture, .. old.AsSpan(24_000)];
        patch = ContentPatch.Make(old, updated);
        oldPublished = (byte[])old.Clone();
        newPublished = updated;
        ContentScrambler.Scramble(oldPublished, Key);
        ContentScrambler.Scramble(newPublished, Key);
        entry = new PatchEntry("hall/lobby.lo", "", "", "patches/p.zst", patch.Length, "", Descrambled: true);
    }

    [Benchmark]
    public string ApplyAndCheck() => Convert.ToHexStringLower(MD5.HashData(ContentPatch.ApplyPublished(entry, oldPublished, patch, newPublished.Length, Key)));

    [Benchmark(Baseline = true)]
    public string CheckWholeFile() => Convert.ToHexStringLower(MD5.HashData(newPublished));
}
