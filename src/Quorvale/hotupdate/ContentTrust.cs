using System.Security.Cryptography;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;

namespace Quorvale;

/// <summary>
/// Decides whether downloaded metadata (the version configuration and the manifests) comes from the game's
/// publisher: its detached signature must verify with a trusted key, a content version older than one accepted
/// before is refused, and a manifest must belong to the version the configuration announces.
/// </summary>
/// <remarks>
/// Enforced only when the build settings name trusted keys; without them the content is taken unsigned, as it
/// always was. Keys are looked up by the id the signature names, so a rotation publishes with the new key while
/// clients trust both, and the old key stops counting once a build drops it. A malformed key setting is logged and
/// left out: the remaining keys still count, and with none left every signed file is refused rather than trusted.
/// </remarks>
public sealed class ContentTrust
{
    /// <summary>Stored setting: the highest content version this device accepted from signed metadata.</summary>
    public const string HighestVersionKey = "Quorvale_HighestContentVersion";

    /// <summary>The tip shown when metadata is refused for its signature or its version.</summary>
    public const string RefusedTip = "The downloaded game data could not be verified as coming from the game's publisher, so it was not used. Please try again later.";

    private readonly Dictionary<string, ECDsa> keys = new(StringComparer.OrdinalIgnoreCase);
    private readonly bool allowDowngrade;
    private readonly StoredSettings settings;

    public ContentTrust(IReadOnlyDictionary<string, string> trustedKeys, bool allowDowngrade, StoredSettings settings)
    {
        this.allowDowngrade = allowDowngrade;
        this.settings = settings;
        Enforced = trustedKeys.Count > 0;
        foreach (var (id, publicKey) in trustedKeys)
        {
            try
            {
                if (!MetadataSignature.IsKeyId(id))
                {
                    throw new FormatException("the id is not 1 to 64 letters, digits, '.', '_' or '-'");
                }

                keys[id] = MetadataSignature.ImportPublicKey(publicKey);
            }
            catch (FormatException ex)
            {
                EngineLog.Error($"Setting {BuildSettings.Section}:{nameof(BuildSettings.TrustedKeys)}:{id} is left out: {ex.Message}");
            }
        }
    }

    /// <summary>The trust the build settings ask for, with the rollback state in the engine's stored settings.</summary>
    public static ContentTrust FromSettings(BuildSettings build, StoredSettings settings) =>
        new(build.TrustedKeys, build.AllowContentDowngrade, settings);

    /// <summary>True when signatures and versions are checked.</summary>
    public bool Enforced { get; }

    /// <summary>The highest content version accepted so far (0 before the first).</summary>
    public int HighestVersion => settings.GetInt(HighestVersionKey, 0);

    /// <summary>The start log's line on what downloaded content must prove.</summary>
    public string Describe() => Enforced
        ? $"Content signatures are checked: trusted key ids {(keys.Count > 0 ? string.Join(", ", keys.Keys.Order(StringComparer.Ordinal)) : "none usable, so all content is refused")}; {(allowDowngrade ? "older content versions are taken (downgrades allowed)" : HighestVersion > 0 ? $"content versions below {HighestVersion} are refused" : "no content version accepted yet")}."
        : $"Content is unsigned: no {BuildSettings.Section}:{nameof(BuildSettings.TrustedKeys)} are configured, so downloaded scripts and content are taken without a signature check.";

    /// <summary>Null when the signature file vouches for the bytes as the named file; otherwise why not (already logged).</summary>
    /// <param name="file">The signed file, for the log.</param>
    /// <param name="signedName">The name the file was asked for by (its last path segment): the signature must carry it.</param>
    /// <param name="signatureFile">The signature file's bytes, or null when it could not be had.</param>
    /// <param name="missingReason">Why the signature file could not be had.</param>
    /// <remarks>
    /// A signature of the older form names no file, so it would vouch for its file served under any name (a signed
    /// sub-game manifest as "files.txt"): it is refused, and the publisher signs the content again.
    /// </remarks>
    public string? Refusal(string file, string signedName, ReadOnlySpan<byte> data, byte[]? signatureFile, string missingReason = "no signature file")
    {
        if (signatureFile is null)
        {
            return Refuse(file, "none", $"{missingReason} ({file}{MetadataSignature.Extension})");
        }

        MetadataSignature signature;
        try
        {
            signature = MetadataSignature.Parse(signatureFile);
        }
        catch (FormatException ex)
        {
            return Refuse(file, "unreadable", $"{file}{MetadataSignature.Extension} is not a signature file: {ex.Message}");
        }

        if (!keys.TryGetValue(signature.KeyId, out var key))
        {
            return Refuse(file, signature.KeyId, "the key id is not among the trusted keys");
        }

        if (signature.Name is null)
        {
            return Refuse(file, signature.KeyId, "the signature names no file (an older form that could vouch for the file under another name); the publisher must sign the content again");
        }

        if (!string.Equals(signature.Name, signedName, StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(file, signature.KeyId, $"the signature is for {signature.Name}, not {signedName}");
        }

        return signature.Verifies(key, data) ? null : Refuse(file, signature.KeyId, "the signature does not match the file's bytes");
    }

    /// <summary>Null when the configuration's content version may be taken; otherwise why not (already logged).</summary>
    public string? VersionRefusal(int announced)
    {
        var highest = HighestVersion;
        if (announced >= highest)
        {
            return null;
        }

        if (allowDowngrade)
        {
            EngineLog.Warning($"Content version {announced} is older than version {highest} accepted before; taken because {BuildSettings.Section}:{nameof(BuildSettings.AllowContentDowngrade)} is set.");
            return null;
        }

        var reason = $"the version configuration announces content version {announced}, older than version {highest} accepted before (a rollback; {BuildSettings.Section}:{nameof(BuildSettings.AllowContentDowngrade)} allows it)";
        EngineLog.Error("Content refused: " + reason);
        return reason;
    }

    /// <summary>Null when the manifest names the configuration's content version; otherwise why not (already logged).</summary>
    public string? ManifestVersionRefusal(string file, string content, int announced)
    {
        int? named;
        try
        {
            named = ManifestReader.ContentVersion(content);
        }
        catch (FormatException ex)
        {
            named = null;
            EngineLog.Error($"Manifest {file}: {ex.Message}");
        }

        if (named == announced)
        {
            return null;
        }

        var reason = named is { } v
            ? $"{file} belongs to content version {v}, the version configuration announces {announced}"
            : $"{file} names no content version (\"{ManifestReader.ContentVersionField}N\" after the size on its first line)";
        EngineLog.Error("Manifest refused: " + reason);
        return reason;
    }

    /// <summary>Remembers a content version whose configuration and manifest were accepted.</summary>
    public void Accept(int version)
    {
        if (version > HighestVersion)
        {
            settings.SetInt(HighestVersionKey, version);
        }
    }

    private static string Refuse(string file, string keyId, string reason)
    {
        EngineLog.Error($"Signature refused: {file} (key id {keyId}): {reason}");
        return reason;
    }
}
