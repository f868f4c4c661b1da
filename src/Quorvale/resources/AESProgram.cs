using System.Security.Cryptography;
using System.Text;

namespace Quorvale;

/// <summary>Text helpers of the signed server messages: AES-128-CBC with zero padding, MD5 hex digests, decimal byte strings.</summary>
public static class AESProgram
{
    /// <summary>Encrypts the UTF-8 bytes of <paramref name="Data"/>; the key is cut or zero-padded to 16 bytes, the IV must be 16 bytes.</summary>
    public static byte[] AESEncrypt(string Data, string keyTmp, string iv)
    {
        var key = new byte[16];
        var keyBytes = Encoding.UTF8.GetBytes(keyTmp);
        Array.Copy(keyBytes, key, Math.Min(keyBytes.Length, key.Length));

        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(Data), Encoding.UTF8.GetBytes(iv), PaddingMode.Zeros);
    }

    /// <summary>The decimal value of every byte, concatenated without separators (10, 0, 255 give "100255").</summary>
    public static string byteTostring(byte[] Data)
    {
        var text = new StringBuilder(Data.Length * 3);
        foreach (var b in Data)
        {
            text.Append(b);
        }

        return text.ToString();
    }

    /// <summary>MD5 of the UTF-8 bytes of the text as 32 uppercase hexadecimal digits.</summary>
    public static string GetMD5(string myString) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(myString)));
}
