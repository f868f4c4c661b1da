/*
 * Pins down the exact output of AESProgram: zero-padded AES ciphertext, uppercase MD5 hex and
 * bytes written as decimal text. Expected values are literals or come from the platform's own
 * cryptography, so a change in padding, key handling or encoding shows as a mismatch.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Tests.resources;

public sealed class AESProgramTests
{
    private const string Key = "7395028461739502";

    /// <summary>
    /// A full block gets no extra one: 16 characters stay 16 bytes, where PKCS7 would give 32, and
    /// empty text gives no bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(31, 32)]
    public void Zero_padding_fills_only_the_last_block(int textLength, int cipherLength) =>
        Assert.Equal(cipherLength, AESProgram.AESEncrypt(new string('a', textLength), Key, Key).Length);

    [Fact]
    public void The_cipher_is_aes_128_cbc_of_the_zero_padded_text_with_a_cut_or_padded_key()
    {
        var text = "hello server";
        using var aes = Aes.Create();
        // Five letters and eleven zero bytes make the 16-byte key.
        aes.Key = Encoding.UTF8.GetBytes("short\0\0\0\0\0\0\0\0\0\0\0");
        var padded = new byte[16];
        Encoding.UTF8.GetBytes(text).CopyTo(padded, 0);
        var expected = aes.EncryptCbc(padded, Encoding.UTF8.GetBytes(Key), PaddingMode.None);

        Assert.Equal(expected, AESProgram.AESEncrypt(text, "short", Key));
        Assert.Equal(AESProgram.AESEncrypt(text, Key, Key), AESProgram.AESEncrypt(text, Key + "ignored-tail", Key));
    }

    [Fact]
    public void An_iv_of_the_wrong_length_fails() =>
        Assert.ThrowsAny<ArgumentException>(() => AESProgram.AESEncrypt("x", Key, "short-iv"));

    [Fact]
    public void Md5_is_uppercase_hex_of_the_utf8_bytes()
    {
        Assert.Equal("D41D8CD98F00B204E9800998ECF8427E", AESProgram.GetMD5(""));
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("金币"))), AESProgram.GetMD5("金币"));
    }

    [Fact]
    public void Bytes_become_their_decimal_values_without_separators()
    {
        // "10", "0" and "255" run together, so [100, 255] would give the same text.
        Assert.Equal("100255", AESProgram.byteTostring([10, 0, 255]));
        Assert.Equal("", AESProgram.byteTostring([]));
    }
}
