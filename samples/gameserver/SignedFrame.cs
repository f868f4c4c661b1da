using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.GameServer;

/// <summary>Opens a signed client frame and checks its signature.</summary>
/// <remarks>
/// The frame after its length: message id, body length, body, time stamp (ms since 1970 UTC), cipher length, cipher,
/// signature text length. The signature text is the upper-case hex MD5 of the body's bytes written as decimal numbers
/// without separators followed by the time stamp in decimal; the cipher is that text under AES-128-CBC with zero padding.
/// </remarks>
public sealed class SignedFrame
{
    private const int SignatureTextLength = 32;
    private readonly byte[] key = new byte[16];
    private readonly byte[] iv;

    /// <exception cref="ArgumentException">The IV is not 16 bytes of UTF-8.</exception>
    public SignedFrame(string key, string iv)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        Array.Copy(keyBytes, this.key, Math.Min(keyBytes.Length, 16));
        this.iv = Encoding.UTF8.GetBytes(iv);
        if (this.iv.Length != 16)
        {
            throw new ArgumentException($"the AES IV must be 16 bytes of UTF-8, not {this.iv.Length}", nameof(iv));
        }
    }

    /// <summary>The message id and the body of a frame whose signature holds; otherwise why it was refused.</summary>
    public bool TryOpen(byte[] payload, out int id, out byte[] body, out string fault)
    {
        id = 0;
        body = [];
        try
        {
            var reader = new MessageReader(payload);
            id = reader.ReadInt();
            body = reader.ReadBytes();
            var time = reader.ReadLong();
            var cipher = reader.ReadBytes();
            var textLength = reader.ReadInt();
            if (reader.Remaining != 0 || textLength != SignatureTextLength)
            {
                fault = "the frame is not in the signed form";
                return false;
            }

            var expected = Cipher(Signature(body, time));
            if (!CryptographicOperations.FixedTimeEquals(expected, cipher))
            {
                fault = "the signature does not match the message";
                return false;
            }

            fault = "";
            return true;
        }
        catch (InvalidDataException ex)
        {
            fault = "the frame is not in the signed form: " + ex.Message;
            return false;
        }
    }

    /// <summary>The signature text of a body sent at a time.</summary>
    public static string Signature(byte[] body, long time)
    {
        var text = new StringBuilder(body.Length * 3 + 20);
        foreach (var b in body)
        {
            text.Append(b.ToString(CultureInfo.InvariantCulture));
        }

        text.Append(time.ToString(CultureInfo.InvariantCulture));
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The cipher of a signature text, as the client sends it.</summary>
    public byte[] Cipher(string signature)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(signature), iv, PaddingMode.Zeros);
    }
}
