using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Storage;

namespace Quorvale;

/// <summary>
/// The digests of the local copies, kept across starts by (length, modification time) so a warm start need not read
/// every file again; sealed with a per-install key, and re-checked in rotation so a file changed behind its back
/// is found within a bounded number of starts.
/// </summary>
/// <remarks>
/// Three guards stand between the cache and a wrong answer. A file whose length or modification time differs from
/// its entry is hashed again. The cache file carries an HMAC-SHA256 under a random key this install keeps in its
/// stored settings; a cache that was edited, damaged, cut short or copied from another install fails the check and
/// is ignored whole. And a file whose length and time were put back after an edit still gets found, because every
/// start re-hashes one slice of the entries (1 in <see cref="Rounds"/>, chosen by the path and the start's round),
/// so each file is read again at least once every <see cref="Rounds"/> starts.
/// </remarks>
public sealed class DigestCache
{
    /// <summary>The cache's file name in the data folder.</summary>
    public const string FileName = "digests.cache";

    /// <summary>The stored-settings key of the install's sealing key.</summary>
    public const string KeySetting = "Quorvale_DigestCacheKey";

    private const string Header = "quorvale-digests 1";
    private const string SealPrefix = "seal ";

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly byte[] key;
    private readonly object saving = new();

    private DigestCache(string filePath, byte[] key, int rounds, long round)
    {
        FilePath = filePath;
        this.key = key;
        Rounds = Math.Max(1, rounds);
        Round = round;
    }

    public string FilePath { get; }

    /// <summary>Starts over which every entry is re-hashed once; 1 hashes every file on every start.</summary>
    public int Rounds { get; }

    /// <summary>This start's number, counted on in the cache; it picks the slice re-hashed now.</summary>
    public long Round { get; }

    /// <summary>
    /// Reads the cache of <paramref name="dataFolder"/> with the install's key (made and stored on first use); a
    /// missing cache or one that fails its seal starts empty, the latter with a warning.
    /// </summary>
    public static DigestCache Open(string dataFolder, StoredSettings settings, int rounds)
    {
        var key = InstallKey(settings);
        var path = Path.Combine(dataFolder, FileName);
        var (loaded, round) = Read(path, key);
        var cache = new DigestCache(path, key, rounds, round + 1);
        foreach (var (file, entry) in loaded)
        {
            cache.entries[file] = entry;
        }

        return cache;
    }

    /// <summary>The kept digest of a file with this length and time, unless the file is due for its re-check this start.</summary>
    public bool TryGet(string path, long length, DateTime written, out string md5)
    {
        md5 = "";
        if (!entries.TryGetValue(path, out var entry) || entry.Length != length || entry.WrittenTicks != written.Ticks || IsDue(path))
        {
            return false;
        }

        md5 = entry.Md5;
        return true;
    }

    /// <summary>Records a digest just computed or verified for the file as it now is.</summary>
    public void Put(string path, long length, DateTime written, string md5) => entries[path] = new Entry(length, written.Ticks, md5);

    /// <summary>
    /// Writes the cache and its seal through a rename, not forced to disk: a cache a power failure cut short fails
    /// its seal and only costs hashing. A failure is logged and costs the same.
    /// </summary>
    public void Save()
    {
        lock (saving)
        {
            var text = new StringBuilder(Header).Append('\n').Append("round ").Append(Round.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var (path, entry) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                text.Append(entry.Md5).Append('|').Append(entry.Length.ToString(CultureInfo.InvariantCulture)).Append('|')
                    .Append(entry.WrittenTicks.ToString(CultureInfo.InvariantCulture)).Append('|').Append(path).Append('\n');
            }

            var body = Encoding.UTF8.GetBytes(text.ToString());
            var sealLine = Encoding.ASCII.GetBytes(SealPrefix + Convert.ToHexStringLower(HMACSHA256.HashData(key, body)) + "\n");
            try
            {
                AtomicFile.WriteAllBytes(FilePath, [.. body, .. sealLine], durable: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cannot keep the file digests in {FilePath}: {ex.Message}; the next start hashes every file");
            }
        }
    }

    // Spreads the paths over the rounds by a hash that is the same in every process (string hashes are not).
    private bool IsDue(string path)
    {
        if (Rounds == 1)
        {
            return true;
        }

        var hash = 2166136261u;
        foreach (var c in path)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return hash % (uint)Rounds == (ulong)Round % (uint)Rounds;
    }

    private static byte[] InstallKey(StoredSettings settings)
    {
        try
        {
            var stored = Convert.FromBase64String(settings.GetString(KeySetting));
            if (stored.Length == 32)
            {
                return stored;
            }
        }
        catch (FormatException)
        {
        }

        var key = RandomNumberGenerator.GetBytes(32);
        settings.SetString(KeySetting, Convert.ToBase64String(key));
        return key;
    }

    private static (Dictionary<string, Entry> Entries, long Round) Read(string path, byte[] key)
    {
        var none = (new Dictionary<string, Entry>(StringComparer.Ordinal), 0L);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return none;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot read the file digests {path}: {ex.Message}; every file is hashed again");
            return none;
        }

        if (Parse(bytes, key) is { } parsed)
        {
            return parsed;
        }

        EngineLog.Warning($"The file digests {path} fail their seal (edited, damaged or from another install); every file is hashed again");
        return none;
    }

    private static (Dictionary<string, Entry>, long)? Parse(byte[] bytes, byte[] key)
    {
        var sealAt = bytes.AsSpan().LastIndexOf(Encoding.ASCII.GetBytes("\n" + SealPrefix));
        if (sealAt < 0)
        {
            return null;
        }

        var body = bytes.AsSpan(0, sealAt + 1);
        var seal = Encoding.ASCII.GetString(bytes, sealAt + 1 + SealPrefix.Length, bytes.Length - sealAt - 1 - SealPrefix.Length).Trim();
        byte[] given;
        try
        {
            given = Convert.FromHexString(seal);
        }
        catch (FormatException)
        {
            return null;
        }

        if (!CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(key, body)))
        {
            return null;
        }

        var lines = Encoding.UTF8.GetString(body).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < 2 || lines[0] != Header || !lines[1].StartsWith("round ", StringComparison.Ordinal)
            || !long.TryParse(lines[1].AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var round))
        {
            return null;
        }

        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(2))
        {
            var fields = line.Split('|', 4);
            if (fields.Length < 4
                || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks))
            {
                return null;
            }

            entries[fields[3]] = new Entry(length, ticks, fields[0]);
        }

        return (entries, round);
    }

    private sealed record Entry(long Length, long WrittenTicks, string Md5);
}
