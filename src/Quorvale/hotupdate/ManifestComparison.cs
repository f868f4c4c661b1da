using System.Collections.Concurrent;
using Quorvale.Engine;
using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>
/// Compares a manifest with the local copies (shipped and downloaded): which files to download, their sizes and what
/// the manifest promised for each, registering the copies it finds on the way.
/// </summary>
/// <remarks>
/// Digests are computed in parallel on worker threads and remembered for the run by (length, modification time),
/// so a file is hashed once even when the same manifest is compared twice; across starts the <see cref="DigestCache"/>
/// keeps them. What the disk holds for each entry is read first (off the main thread when checking asynchronously);
/// the decisions, registrations and their log lines then run on the main thread in manifest order and touch no file.
/// </remarks>
public sealed class ManifestComparison
{
    /// <summary>Decisions a frame takes at most while checking asynchronously; the rest follow in the next frames, in manifest order.</summary>
    private const int DecisionsPerFrame = 1000;

    private readonly ResourceUpdate update;
    private readonly DigestCache cache;
    private readonly ConcurrentDictionary<string, KnownDigest> digests = new(StringComparer.Ordinal);

    /// <summary>What the manifest promised for each file to download, by sub-folder + name.</summary>
    private readonly Dictionary<string, ManifestEntry> expected = new(StringComparer.Ordinal);

    public ManifestComparison(ResourceUpdate update, DigestCache cache)
    {
        this.update = update;
        this.cache = cache;
    }

    /// <summary>How many files have been hashed so far (each at most once while it stays unchanged).</summary>
    public int HashedFiles => hashed;

    private int hashed;

    /// <summary>The manifest names whose local copies are missing or differ; records their sizes and manifest lines.</summary>
    public List<string> GetNeedUpdateList(string streamingPath, string dataPath, string subFolderPath, string content)
    {
        var entries = Read(content, subFolderPath);
        HashAll(streamingPath, dataPath, subFolderPath, entries);
        cache.Save();
        return DecideAll(subFolderPath, entries, LookAll(streamingPath, dataPath, subFolderPath, entries));
    }

    /// <summary>
    /// As <see cref="GetNeedUpdateList"/>, with the hashing on worker threads: <paramref name="then"/> gets the list
    /// on the main thread, so frames keep coming while large content is checked.
    /// </summary>
    public void GetNeedUpdateListAsync(string streamingPath, string dataPath, string subFolderPath, string content, Action<List<string>> then)
    {
        var entries = Read(content, subFolderPath);
        var engine = Engine.Engine.Current;
        Task.Run(() =>
        {
            HashAll(streamingPath, dataPath, subFolderPath, entries);
            cache.Save();

            // For thousands of files the existence checks alone would fill a frame or two; the main thread only decides.
            var copies = LookAll(streamingPath, dataPath, subFolderPath, entries);
            engine.Post(() => DecideInSlices(engine, subFolderPath, entries, copies, 0, new List<string>(), then));
        });
    }

    private void DecideInSlices(Engine.Engine engine, string subFolderPath, List<ManifestEntry> entries, LocalCopies[] copies, int from, List<string> result, Action<List<string>> then)
    {
        var end = Math.Min(entries.Count, from + DecisionsPerFrame);
        DecideRange(subFolderPath, entries, copies, from, end, result);
        if (end < entries.Count)
        {
            engine.Post(() => DecideInSlices(engine, subFolderPath, entries, copies, end, result, then));
            return;
        }

        then(result);
    }

    /// <summary>True unless a shipped or downloaded copy matches the digest; registers the copies it finds.</summary>
    public bool CheckFileNeedDownload(string streamingPath, string dataPath, string subFolderPath, string fileName, string md5) =>
        Decide(Look(streamingPath, dataPath, subFolderPath, fileName), fileName, md5);

    /// <summary>The manifest line of a file listed for download, or null.</summary>
    public ManifestEntry? Expected(string subFolderPath, string fileName) => expected.GetValueOrDefault(subFolderPath + fileName);

    /// <summary>Records the digest of a file just written, so the next comparison need not read it again.</summary>
    public void Remember(string path, string md5)
    {
        var info = new FileInfo(path);
        Keep(path, info, md5);
    }

    /// <summary>Writes the kept digests (after downloads, so the next start need not read the new files).</summary>
    public void SaveDigests() => cache.Save();

    /// <summary>
    /// The file's MD5; read once per run while its length and modification time stay the same, and not at all when
    /// the digest cache vouches for it.
    /// </summary>
    public string Digest(string path)
    {
        var info = new FileInfo(path);
        if (digests.TryGetValue(path, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc)
        {
            return known.Md5;
        }

        if (cache.TryGet(path, info.Length, info.LastWriteTimeUtc, out var kept))
        {
            digests[path] = new KnownDigest(info.Length, info.LastWriteTimeUtc, kept);
            return kept;
        }

        var md5 = Util.md5file(path, out _);
        Interlocked.Increment(ref hashed);
        Keep(path, info, md5);
        return md5;
    }

    private void Keep(string path, FileInfo info, string md5)
    {
        digests[path] = new KnownDigest(info.Length, info.LastWriteTimeUtc, md5);
        cache.Put(path, info.Length, info.LastWriteTimeUtc, md5);
    }

    private LocalCopies Look(string streamingPath, string dataPath, string subFolderPath, string fileName)
    {
        if (ContentPaths.UnsafeReason(subFolderPath + fileName) is { } reason)
        {
            return new LocalCopies($"Refused to read \"{subFolderPath + fileName}\": the name {reason}", default, default);
        }

        return new LocalCopies(
            null,
            CopyAt(ResourceUpdate.GetLocalPackagePath(streamingPath, subFolderPath, fileName)),
            CopyAt(ResourceUpdate.GetLocalPath(dataPath, subFolderPath, fileName)));
    }

    // A copy that cannot be read matches nothing, so it is fetched again rather than stopping the check.
    private LocalCopy CopyAt(string path)
    {
        if (!File.Exists(path))
        {
            return new LocalCopy(path, Exists: false, "", null);
        }

        try
        {
            return new LocalCopy(path, Exists: true, Digest(path), null);
        }
        catch (IOException ex)
        {
            return new LocalCopy(path, Exists: true, "", $"Cannot read {path} to check it: {ex.Message}");
        }
    }

    private LocalCopies[] LookAll(string streamingPath, string dataPath, string subFolderPath, List<ManifestEntry> entries) =>
        [.. entries.Select(entry => Look(streamingPath, dataPath, subFolderPath, entry.name))];

    private bool Decide(LocalCopies local, string fileName, string md5)
    {
        if (local.Refusal is { } refusal)
        {
            EngineLog.Error(refusal);
            return false;
        }

        var shortName = ResourceUpdate.GetResourceName(fileName).ToLowerInvariant();
        if (local.Shipped.Exists)
        {
            update.resourcePath.AddDefault(shortName, local.Shipped.Path);
            update.AddLuaPath(fileName, local.Shipped.Path);
            Report(local.Shipped);
            if (md5 == local.Shipped.Digest)
            {
                return false;
            }
        }

        if (!local.Downloaded.Exists)
        {
            return true;
        }

        update.resourcePath.AddPath(shortName, local.Downloaded.Path);
        update.AddLuaPath(fileName, local.Downloaded.Path);
        Report(local.Downloaded);
        return md5 != local.Downloaded.Digest;
    }

    private static void Report(LocalCopy copy)
    {
        if (copy.Problem is { } problem)
        {
            EngineLog.Error(problem);
        }
    }

    private static List<ManifestEntry> Read(string content, string subFolderPath)
    {
        List<ManifestEntry> entries;
        List<ManifestProblem> problems;
        try
        {
            (entries, problems) = ManifestReader.Read(content, ResourceUpdate.ManifestLimits);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"Manifest {subFolderPath}{ResourceUpdate.FILES_NAME}: {ex.Message}");
            return [];
        }

        foreach (var problem in problems)
        {
            EngineLog.Error($"Manifest {subFolderPath}{ResourceUpdate.FILES_NAME} {problem}");
        }

        return entries;
    }

    // Hashes every copy the decisions may ask for; a file that cannot be read is left for the decision to report.
    private void HashAll(string streamingPath, string dataPath, string subFolderPath, List<ManifestEntry> entries)
    {
        Parallel.ForEach(entries, entry =>
        {
            foreach (var path in new[]
            {
                ResourceUpdate.GetLocalPackagePath(streamingPath, subFolderPath, entry.name),
                ResourceUpdate.GetLocalPath(dataPath, subFolderPath, entry.name),
            })
            {
                try
                {
                    if (ContentPaths.UnsafeReason(subFolderPath + entry.name) is null && File.Exists(path))
                    {
                        Digest(path);
                    }
                }
                catch (IOException)
                {
                }
            }
        });
    }

    private List<string> DecideAll(string subFolderPath, List<ManifestEntry> entries, LocalCopies[] copies)
    {
        var result = new List<string>();
        DecideRange(subFolderPath, entries, copies, 0, entries.Count, result);
        return result;
    }

    private void DecideRange(string subFolderPath, List<ManifestEntry> entries, LocalCopies[] copies, int from, int end, List<string> result)
    {
        for (var i = from; i < end; i++)
        {
            var entry = entries[i];
            if (Decide(copies[i], entry.name, entry.md5))
            {
                update.AddSize(entry.name, update.patches.Plan(subFolderPath + entry.name, entry, ExistingCopies(copies[i])));
                expected[subFolderPath + entry.name] = entry;
                result.Add(entry.name);
            }
        }
    }

    // The downloaded copy first: where both exist it is the newer one.
    private static IEnumerable<(string Path, string Md5)> ExistingCopies(LocalCopies local) =>
        new[] { local.Downloaded, local.Shipped }.Where(c => c.Exists).Select(c => (c.Path, c.Digest));

    private sealed record KnownDigest(long Length, DateTime Written, string Md5);

    /// <summary>One copy of a file: where it would be, whether it is there, its digest ("" when unreadable) and why not.</summary>
    private readonly record struct LocalCopy(string Path, bool Exists, string Digest, string? Problem);

    /// <summary>What the disk holds for one manifest entry, or why its name was refused.</summary>
    private readonly record struct LocalCopies(string? Refusal, LocalCopy Shipped, LocalCopy Downloaded);
}
