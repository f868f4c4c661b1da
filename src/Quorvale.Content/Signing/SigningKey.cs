using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Signing;

/// <summary>A publisher's ECDSA P-256 key pair with its id: signs what a build publishes.</summary>
/// <remarks>
/// Key files are PEM with a first line "Key id: ID": the private one a PKCS#8 "PRIVATE KEY" (readable by openssl),
/// written readable by its owner only; the public one a "PUBLIC KEY", whose base64 body is what clients list under
/// Quorvale:TrustedKeys.
/// </remarks>
public sealed class SigningKey : IDisposable
{
    private const string IdLabel = "Key id: ";

    private SigningKey(string id, ECDsa key)
    {
        Id = id;
        Key = key;
    }

    public string Id { get; }

    /// <summary>The key; the private half is there when the key was generated or read from a private key file.</summary>
    public ECDsa Key { get; }

    /// <summary>The base64 SubjectPublicKeyInfo clients trust.</summary>
    public string PublicKey => MetadataSignature.ExportPublicKey(Key);

    /// <exception cref="ArgumentException">The id is not 1 to 64 letters, digits, '.', '_' or '-'.</exception>
    public static SigningKey Generate(string id)
    {
        if (!MetadataSignature.IsKeyId(id))
        {
            throw new ArgumentException($"\"{id}\" is not a key id: use 1 to 64 letters, digits, '.', '_' or '-'.", nameof(id));
        }

        return new SigningKey(id, ECDsa.Create(ECCurve.NamedCurves.nistP256));
    }

    /// <summary>Reads a private or a public key file.</summary>
    /// <exception cref="FormatException">The file lacks its "Key id:" line or holds no P-256 key.</exception>
    public static SigningKey Load(string path)
    {
        var text = File.ReadAllText(path);
        var idLine = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(IdLabel, StringComparison.Ordinal));
        var id = idLine?[IdLabel.Length..].Trim() ?? "";
        if (!MetadataSignature.IsKeyId(id))
        {
            throw new FormatException($"{path}: no \"{IdLabel}ID\" line with a usable id; write keys with the keygen command.");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(text);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException($"{path}: no ECDSA key in PEM form ({ex.Message})", ex);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException($"{path}: the key has {key.KeySize} bits; signatures use P-256 keys.");
        }

        return new SigningKey(id, key);
    }

    /// <summary>The key at <paramref name="path"/>, made and written there (readable by its owner only) when missing.</summary>
    public static SigningKey LoadOrCreate(string path, string id)
    {
        if (File.Exists(path))
        {
            return Load(path);
        }

        var key = Generate(id);
        key.WritePrivate(path);
        return key;
    }

    /// <summary>Makes a key pair and writes ID.key (private) and ID.pub (public) into <paramref name="folder"/>.</summary>
    /// <returns>The key and the two paths.</returns>
    /// <exception cref="ContentBuildException">The folder is a content source or published folder, or a key of that id is there.</exception>
    public static (SigningKey Key, string PrivatePath, string PublicPath) WriteNewPair(string id, string folder)
    {
        var privatePath = Path.GetFullPath(Path.Combine(folder, id + ".key"));
        var publicPath = Path.ChangeExtension(privatePath, ".pub");
        if (KeyPlacement.Refusal(privatePath) is { } refusal)
        {
            throw new ContentBuildException("--out", refusal);
        }

        if (File.Exists(privatePath) || File.Exists(publicPath))
        {
            throw new ContentBuildException("--out", $"{privatePath} or {publicPath} exists already; keys are never overwritten (choose another --id).");
        }

        var key = Generate(id);
        key.WritePrivate(privatePath);
        key.WritePublic(publicPath);
        return (key, privatePath, publicPath);
    }

    /// <summary>True when the private half is there.</summary>
    public bool CanSign
    {
        get
        {
            try
            {
                Key.ExportParameters(true);
                return true;
            }
            catch (CryptographicException)
            {
                return false;
            }
        }
    }

    /// <summary>Writes the private key file, created readable and writable by its owner only.</summary>
    /// <exception cref="IOException">The file exists already (a key is never overwritten).</exception>
    public void WritePrivate(string path)
    {
        var text = $"{IdLabel}{Id}\n{Key.ExportPkcs8PrivateKeyPem()}\n";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(text));
    }

    /// <summary>Writes the public key file.</summary>
    public void WritePublic(string path) =>
        File.WriteAllText(path, $"{IdLabel}{Id}\n{Key.ExportSubjectPublicKeyInfoPem()}\n");

    /// <summary>Signs a file's bytes.</summary>
    public MetadataSignature Sign(string name, ReadOnlySpan<byte> data) => MetadataSignature.Sign(Key, Id, name, data);

    public void Dispose() => Key.Dispose();
}
