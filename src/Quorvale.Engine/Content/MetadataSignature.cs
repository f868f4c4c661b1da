using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Engine.Content;

/// <summary>
/// The detached signature published beside a signed metadata file (the version configuration, "files.txt", a
/// sub-game manifest) as the file's name + ".sig": the signing key's id, the name of the file it signs, and an ECDSA
/// P-256 / SHA-256 signature over that name and the file's raw bytes.
/// </summary>
/// <remarks>
/// The file is one line of UTF-8, "ecdsa-p256-sha256-named KEYID NAME BASE64", where NAME is the signed file's name
/// (its last path segment) and BASE64 the DER form of a signature over the UTF-8 name, one line feed and the file's
/// bytes, the form <c>(printf '%s\n' NAME; cat FILE) | openssl dgst -sha256 -sign KEY</c> writes, so a studio's own
/// pipeline can sign without our tool. The name is what makes a signature belong to one file: a signed sub-game
/// manifest served as "files.txt" names another file. The older form without a name ("ecdsa-p256-sha256 KEYID
/// BASE64") is still read, so it can be refused with its reason. The publisher and the client share this one reader
/// and writer.
/// </remarks>
public sealed record MetadataSignature(string KeyId, string? Name, byte[] Signature)
{
    /// <summary>Appended to the signed file's name.</summary>
    public const string Extension = ".sig";

    public const string Algorithm = "ecdsa-p256-sha256-named";

    /// <summary>The older form, whose signature covers the bytes alone and names no file.</summary>
    public const string UnnamedAlgorithm = "ecdsa-p256-sha256";

    /// <summary>Largest signature file read; a DER P-256 signature and a key id need far less.</summary>
    public const int MaxFileBytes = 1024;

    private const int MaxKeyIdLength = 64;
    private const DSASignatureFormat Format = DSASignatureFormat.Rfc3279DerSequence;

    /// <summary>True for a usable key id: 1 to 64 letters, digits, '.', '_' or '-'.</summary>
    public static bool IsKeyId(string id) =>
        id.Length is > 0 and <= MaxKeyIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Reads a signature file.</summary>
    /// <exception cref="FormatException">The bytes are not one "ecdsa-p256-sha256 KEYID BASE64" line.</exception>
    public static MetadataSignature Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxFileBytes)
        {
            throw new FormatException($"a signature file holds at most {MaxFileBytes} bytes, this one {file.Length}");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file).Trim();
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the signature file is not UTF-8 text");
        }

        var fields = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var named = fields.Length == 4 && fields[0] == Algorithm;
        if (!named && !(fields.Length == 3 && fields[0] == UnnamedAlgorithm))
        {
            throw new FormatException($"expected \"{Algorithm} KEYID NAME SIGNATURE\" on one line");
        }

        if (!IsKeyId(fields[1]))
        {
            throw new FormatException("the key id is not 1 to 64 letters, digits, '.', '_' or '-'");
        }

        if (named && !IsSignedName(fields[2]))
        {
            throw new FormatException("the signed file's name is not a file name");
        }

        var encoded = fields[^1];
        var signature = new byte[encoded.Length];
        if (!Convert.TryFromBase64String(encoded, signature, out var length) || length == 0)
        {
            throw new FormatException("the signature is not base64");
        }

        return new MetadataSignature(fields[1], named ? fields[2] : null, signature[..length]);
    }

    /// <summary>True for a name a signature can carry: a file name of at most 255 characters, without spaces, controls or separators.</summary>
    public static bool IsSignedName(string name) =>
        name.Length is > 0 and <= 255 && !name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '\\') && name is not ("." or "..");

    /// <summary>Signs the name of a file and its raw bytes with a private P-256 key.</summary>
    public static MetadataSignature Sign(ECDsa privateKey, string keyId, string name, ReadOnlySpan<byte> data)
    {
        if (!IsKeyId(keyId))
        {
            throw new ArgumentException($"\"{keyId}\" is not a key id: use 1 to 64 letters, digits, '.', '_' or '-'.", nameof(keyId));
        }

        if (!IsSignedName(name))
        {
            throw new ArgumentException($"\"{name}\" cannot be signed as a file name: no spaces, controls or path separators.", nameof(name));
        }

        return new MetadataSignature(keyId, name, privateKey.SignData(Signed(name, data), HashAlgorithmName.SHA256, Format));
    }

    /// <summary>
    /// True when the signature was made with the private half of the key over exactly these bytes and the name it
    /// carries (over the bytes alone for the older form, which names no file).
    /// </summary>
    public bool Verifies(ECDsa publicKey, ReadOnlySpan<byte> data) =>
        publicKey.VerifyData(Name is null ? data : Signed(Name, data), Signature, HashAlgorithmName.SHA256, Format);

    /// <summary>The signature file's bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(Name is null
        ? $"{UnnamedAlgorithm} {KeyId} {Convert.ToBase64String(Signature)}\n"
        : $"{Algorithm} {KeyId} {Name} {Convert.ToBase64String(Signature)}\n");

    // What a named signature covers: the name, a line feed, the file.
    private static byte[] Signed(string name, ReadOnlySpan<byte> data)
    {
        var head = Encoding.UTF8.GetBytes(name + "\n");
        var message = new byte[head.Length + data.Length];
        head.CopyTo(message, 0);
        data.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    /// <summary>A public key from the base64 of its SubjectPublicKeyInfo (the body of a PEM "PUBLIC KEY").</summary>
    /// <exception cref="FormatException">The text is not base64 of a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string base64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new FormatException($"the key is not on the P-256 curve ({key.KeySize} bits)");
            }

            return key;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            key.Dispose();
            if (!EcdsaSupport.IsAvailable)
            {
                throw new FormatException(EcdsaSupport.Unavailability + ", so no signature can be checked", ex);
            }

            throw new FormatException("not the base64 of an ECDSA P-256 public key (SubjectPublicKeyInfo): " + ex.Message, ex);
        }
    }

    /// <summary>The base64 of a key's SubjectPublicKeyInfo, the form <see cref="ImportPublicKey"/> reads.</summary>
    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
