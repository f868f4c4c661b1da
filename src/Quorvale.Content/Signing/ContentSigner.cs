using Quorvale.Engine.Content;

namespace Quorvale.Content.Signing;

/// <summary>Writes the detached signature of a published metadata file beside it (name + ".sig").</summary>
public static class ContentSigner
{
    /// <returns>The signature file's path.</returns>
    public static string SignFile(string path, SigningKey key)
    {
        var signaturePath = path + MetadataSignature.Extension;
        File.WriteAllBytes(signaturePath, key.Sign(Path.GetFileName(path), File.ReadAllBytes(path)).ToBytes());
        return signaturePath;
    }
}
