using Quorvale.Content.Publish;
using Quorvale.Content.Signing;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>Makes the patches from earlier published versions of each changed file to the built one, and their index.</summary>
/// <remarks>
/// Patches of scrambled files are made between the descrambled bytes: the scrambling key repeats by position, so
/// anything that moves the bytes after a change would otherwise change every one of them.
/// </remarks>
internal static class PatchBuilder
{
    /// <summary>Below this a file goes whole: the patch and its index line would save next to nothing.</summary>
    private const long MinimumFileSize = 4096;

    /// <returns>The patches written, also listed in "patches.txt" in <paramref name="content"/>.</returns>
    public static List<PatchEntry> Write(string content, IReadOnlyList<PreviousVersion> previous, int versions, ISet<string> scrambled, uint key, SigningKey? signingKey)
    {
        var kept = previous.Take(versions).ToList();
        var entries = new List<PatchEntry>();
        var candidates = FileManifest.Describe(content, n => !n.EndsWith(".txt", StringComparison.Ordinal) && !n.EndsWith(MetadataSignature.Extension, StringComparison.Ordinal))
            .Where(l => l.Size >= MinimumFileSize);
        foreach (var file in candidates)
        {
            byte[]? updated = null;
            var made = new HashSet<string>(StringComparer.Ordinal);
            foreach (var version in kept)
            {
                var oldPath = Path.Combine(version.ContentFolder, file.Name);
                if (!File.Exists(oldPath))
                {
                    continue;
                }

                var oldMd5 = FileManifest.Md5File(oldPath);
                if (oldMd5 == file.Md5 || !made.Add(oldMd5))
                {
                    continue;
                }

                var descramble = scrambled.Contains(file.Name);
                updated ??= Readable(File.ReadAllBytes(Path.Combine(content, file.Name)), descramble, key);
                var patch = ContentPatch.Make(Readable(File.ReadAllBytes(oldPath), descramble, key), updated);
                if (patch.Length >= file.Size / 2)
                {
                    continue;
                }

                var patchName = PatchIndex.PatchName(oldMd5, file.Md5);
                var patchPath = Path.Combine(content, patchName);
                Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
                File.WriteAllBytes(patchPath, patch);
                entries.Add(new PatchEntry(file.Name, oldMd5, file.Md5, patchName, patch.Length, FileManifest.Md5File(patchPath), descramble));
            }
        }

        var index = Path.Combine(content, PatchIndex.FileName);
        File.WriteAllBytes(index, PatchIndex.Write(entries));
        if (signingKey is not null)
        {
            ContentSigner.SignFile(index, signingKey);
        }

        return entries;
    }

    private static byte[] Readable(byte[] bytes, bool descramble, uint key)
    {
        if (descramble)
        {
            ContentScrambler.Scramble(bytes, key);
        }

        return bytes;
    }
}
