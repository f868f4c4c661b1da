/*
 * Fills a digest cache with 40 made-up files in a temporary folder, saves it, and opens it again
 * as later program starts would. The cache file and the settings live in the same folder, and one
 * settings object is handed to each open, so a test can spoil either side between two opens. A
 * false result from TryGet means the file has to be hashed again.
 */
using Quorvale.Engine;
using Quorvale.Engine.Storage;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The kept file digests: what they vouch for, when they re-check, and that an edited cache is refused.</summary>
public sealed class DigestCacheTests : IDisposable
{
    private static readonly DateTime Written = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-digests-" + Guid.NewGuid().ToString("N"));
    private readonly StoredSettings settings;

    public DigestCacheTests()
    {
        EngineLog.WriteToConsole = false;
        Directory.CreateDirectory(folder);
        settings = new StoredSettings(Path.Combine(folder, "settings.json"), trusted: true);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string[] Files => Enumerable.Range(0, 40).Select(i => $"/data/set/file{i}.bin").ToArray();

    /// <summary>
    /// Saves right after opening, before any lookup, so the next call starts from what this one
    /// left on disk.
    /// </summary>
    private DigestCache Reopen(int rounds = 4)
    {
        var cache = DigestCache.Open(folder, settings, rounds);
        cache.Save();
        return cache;
    }

    private void Seed(int rounds = 4)
    {
        var cache = DigestCache.Open(folder, settings, rounds);
        foreach (var file in Files)
        {
            cache.Put(file, 100, Written, "d41d8cd98f00b204e9800998ecf8427e");
        }

        cache.Save();
    }

    [Fact]
    public void Over_as_many_starts_as_rounds_every_file_is_re_checked_exactly_once_and_vouched_for_otherwise()
    {
        Seed();
        var due = Files.ToDictionary(f => f, _ => 0);
        for (var start = 0; start < 4; start++)
        {
            var cache = Reopen();
            foreach (var file in Files)
            {
                // A miss is not answered with a new Put, so the entry must survive its own
                // re-check: 4 starts of 40 lookups give 40 misses, one per file.
                if (!cache.TryGet(file, 100, Written, out var md5))
                {
                    due[file]++;
                }
                else
                {
                    Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", md5);
                }
            }
        }

        Assert.All(due.Values, count => Assert.Equal(1, count));
    }

    [Fact]
    public void A_changed_length_or_time_is_never_vouched_for()
    {
        Seed(rounds: 1_000_000);
        var cache = Reopen(rounds: 1_000_000);
        // With a million rounds a re-check is rarely due, so this file is vouched for now and each
        // refusal below comes from the one argument that differs.
        var file = Files.First(f => cache.TryGet(f, 100, Written, out _));

        Assert.False(cache.TryGet(file, 101, Written, out _));
        Assert.False(cache.TryGet(file, 100, Written.AddTicks(1), out _));
        Assert.False(cache.TryGet("/data/never-seen.bin", 100, Written, out _));
    }

    public static TheoryData<string> Tamperings => ["edited digest", "cut short", "other install"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_cache_edited_damaged_or_from_another_install_vouches_for_nothing(string how)
    {
        Seed(rounds: 1_000_000);
        var path = Path.Combine(folder, DigestCache.FileName);
        var text = File.ReadAllText(path);
        switch (how)
        {
            case "edited digest":
                // The entry keeps its shape, length field included; just the digest changes.
                File.WriteAllText(path, text.Replace("d41d8cd98f00b204e9800998ecf8427e|100|", "0cc175b9c0f1b6a831c399e269772661|100|", StringComparison.Ordinal));
                break;
            case "cut short":
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case "other install":
                // Here the cache file stays untouched and the key kept in the settings goes.
                settings.DeleteKey(DigestCache.KeySetting);
                break;
        }

        var cache = DigestCache.Open(folder, settings, rounds: 1_000_000);
        Assert.All(Files, file => Assert.False(cache.TryGet(file, 100, Written, out _), file + " was vouched for"));
    }
}
