/*
 * Gathers problems into one list instead of stopping at the first, so a single run reports on the
 * whole folder. Verify locates "files.txt" through ContentVerifier, then goes through the version
 * configurations, which must come first because the versions they announce are what the manifests
 * are compared with. CheckSignature handles one file and its signature file, while IsVersionConfig
 * and AnnouncedVersion read the XML. Only a missing or ambiguous "files.txt", an unreadable line
 * in it, or a failure while reading files or XML ends the run with an exception.
 */
using System.Xml;
using Quorvale.Content.Signing;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Publish;

/// <summary>
/// Checks the signatures of a published folder as a client would: the version configuration, "files.txt", every
/// sub-game manifest and "patches.txt" (when there is one) need a signature by one of the given keys, and every
/// manifest must name the content version the configuration announces.
/// </summary>
public static class SignatureVerifier
{
    /// <summary>The problems found; an empty list means every signature verifies.</summary>
    /// <exception cref="FileNotFoundException">No single "files.txt" in the folder.</exception>
    public static List<ContentVerifier.Problem> Verify(string folder, IReadOnlyList<SigningKey> keys)
    {
        var manifestPath = ContentVerifier.FindMainManifest(folder);
        var content = Path.GetDirectoryName(manifestPath)!;
        var problems = new List<ContentVerifier.Problem>();
        // Configurations are recognised by their root element, not by file name, and searched for
        // from the given folder, which may lie above the content folder. The ordinal sort keeps
        // the report order stable.
        var configs = Directory.GetFiles(folder, "*.xml", SearchOption.AllDirectories).Where(IsVersionConfig).Order(StringComparer.Ordinal).ToList();
        if (configs.Count == 0)
        {
            problems.Add(new ContentVerifier.Problem("version configuration", folder, "not found below this folder; name the published folder to check its signature"));
        }

        // A set, because several configurations may announce different versions: with 7 and 8
        // announced, a manifest naming either one passes. If it stays empty, manifests must still
        // name a version but it is compared with nothing.
        var versions = new HashSet<int>();
        foreach (var config in configs)
        {
            var name = Path.GetRelativePath(folder, config);
            CheckSignature(config, name, keys, problems);
            if (AnnouncedVersion(config) is { } version)
            {
                versions.Add(version);
            }
            else
            {
                problems.Add(new ContentVerifier.Problem(name, "gameLoadResourceVer", "no whole-number content version (item 4)"));
            }
        }

        var lines = FileManifest.Parse(File.ReadAllText(manifestPath));
        var manifests = new List<string> { FileManifest.MainName };
        manifests.AddRange(ContentVerifier.SubGameManifests(content, lines).Select(m => m.Name));
        if (File.Exists(Path.Combine(content, PatchIndex.FileName)))
        {
            // The patch index gets a signature check only; it stays out of the manifests list
            // because that loop also demands a content version.
            CheckSignature(Path.Combine(content, PatchIndex.FileName), PatchIndex.FileName, keys, problems);
        }
        foreach (var manifest in manifests)
        {
            var path = Path.Combine(content, manifest);
            CheckSignature(path, manifest, keys, problems);
            int? named;
            try
            {
                named = ManifestReader.ContentVersion(File.ReadAllText(path));
            }
            catch (FormatException ex)
            {
                problems.Add(new ContentVerifier.Problem(manifest, ManifestReader.ContentVersionField, ex.Message));
                // Skips only the version comparison; the signature of this manifest has already
                // been checked above.
                continue;
            }

            if (named is not { } v)
            {
                problems.Add(new ContentVerifier.Problem(manifest, ManifestReader.ContentVersionField, "names no content version on its first line"));
            }
            else if (versions.Count > 0 && !versions.Contains(v))
            {
                problems.Add(new ContentVerifier.Problem(manifest, ManifestReader.ContentVersionField, $"names content version {v}, the version configuration announces {string.Join(" and ", versions)}"));
            }
        }

        return problems;
    }

    /// <summary>
    /// Adds at most one problem per file, since each test relies on the one before it: the
    /// signature must exist, parse, name a given key and name this file before its bytes are
    /// verified. The path locates the file, and the name is only used in reports.
    /// </summary>
    private static void CheckSignature(string path, string name, IReadOnlyList<SigningKey> keys, List<ContentVerifier.Problem> problems)
    {
        var signaturePath = path + MetadataSignature.Extension;
        if (!File.Exists(signaturePath))
        {
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), "missing"));
            return;
        }

        MetadataSignature signature;
        try
        {
            signature = MetadataSignature.Parse(File.ReadAllBytes(signaturePath));
        }
        catch (FormatException ex)
        {
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), ex.Message));
            return;
        }

        var key = keys.FirstOrDefault(k => string.Equals(k.Id, signature.KeyId, StringComparison.OrdinalIgnoreCase));
        if (key is null)
        {
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), $"signed with key id {signature.KeyId}, not one of {string.Join(", ", keys.Select(k => k.Id))}"));
        }
        else if (signature.Name is null)
        {
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), "the signature names no file (the older form); sign the folder again"));
        }
        else if (!string.Equals(signature.Name, Path.GetFileName(path), StringComparison.OrdinalIgnoreCase))
        {
            // Compares bare file names, ignoring case, so a signature made for another file is
            // reported as such before any verification.
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), $"the signature is for {signature.Name}, not {Path.GetFileName(path)}"));
        }
        else if (!signature.Verifies(key.Key, File.ReadAllBytes(path)))
        {
            problems.Add(new ContentVerifier.Problem(name, Path.GetFileName(signaturePath), $"the signature by key id {key.Id} does not match the file"));
        }
    }

    private static bool IsVersionConfig(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            return reader.MoveToContent() == XmlNodeType.Element && reader.LocalName == "configuration";
        }
        catch (XmlException)
        {
            // Malformed or empty XML, or a file with a DTD (prohibited above, so the reader
            // throws), counts as some other file and not as a configuration.
            return false;
        }
    }

    private static int? AnnouncedVersion(string path)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            document.Load(reader);
        }

        // Items are found by position, not by key: index 4 is the fifth "add" element, so
        // inserting one before it changes which value is read. With four or fewer, value is null,
        // TryParse fails and the result is null, as it is for a missing or non-numeric attribute.
        var value = (document.SelectNodes("/configuration/appSettings/add") is { Count: > 4 } items ? (XmlElement)items[4]! : null)?.GetAttribute("value");
        return int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var version) ? version : null;
    }
}
