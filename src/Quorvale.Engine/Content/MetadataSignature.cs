using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Engine.Content;

/// <summary>
/// The detached signature published beside a signed metadata file (the version configuration, "files.txt", a
/// sub-game manifest) as the file's name + ".sig": the signing key's id and an ECDSA P-256 / SHA-256 signature over
/// the file's raw bytes.
/// </summary>
/// <remarks>
/// The file is one line of UTF-8, "ecdsa-p256-sha256 KEYID BASE64", where BASE64 is the DER form of the signature,
/// the form <c>openssl dgst -sha256 -sign</c> writes, so a studio's own pipeline can sign without our tool. The
/// publisher and the client share this one reader and writer.
/// </remarks>
public sealed record MetadataSignature(string KeyId, byte[] Signature)
{
    /// <summary>Appended to the signed file's name.</summary>
    public const string Extension = ".sig";

    public const string Algorithm = "ecdsa-p256-sha256";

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
        if (fields.Length != 3 || fields[0] != Algorithm)
        {
            throw new FormatException($"expected \"{Algorithm} KEYID SIGNATURE\" on one line");
        }

        if (!IsKeyId(fields[1]))
        {
            throw new FormatException("the key id is not 1 to 64 letters, digits, '.', '_' or '-'");
        }

        var signature = new byte[fields[2].Length];
        if (!Convert.TryFromBase64String(fields[2], signature, out var length) || length == 0)
        {
            throw new FormatException("the signature is not base64");
        }

        return new MetadataSignature(fields[1], signature[..length]);
    }

    /// <summary>Signs the raw bytes of a file with a private P-256 key.</summary>
    public static MetadataSignature Sign(ECDsa privateKey, string keyId, ReadOnlySpan<byte> data)
    {
        if (!IsKeyId(keyId))
        {
            throw new ArgumentException($"\"{keyId}\" is not a key id: use 1 to 64 letters, digits, '.', '_' or '-'.", nameof(keyId));
        }

        return new MetadataSignature(keyId, privateKey.SignData(data, HashAlgorithmName.SHA256, Format));
    }

    /// <summary>True when the signature was made over exactly these bytes with the private half of the key.</summary>
    public bool Verifies(ECDsa publicKey, ReadOnlySpan<byte> data) =>
        publicKey.VerifyData(data, Signature, HashAlgorithmName.SHA256, Format);

    /// <summary>The signature file's bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes($"{Algorithm} {KeyId} {Convert.ToBase64String(Signature)}\n");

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
