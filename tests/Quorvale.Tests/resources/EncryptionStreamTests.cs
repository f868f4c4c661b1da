using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Tests.resources;

public sealed class EncryptionStreamTests : IDisposable
{
    private const uint Key = 0x3c59d2b4;
    private static readonly byte[] Plain = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-enc-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string ScrambledFile(byte[] plain)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".lo");
        var bytes = plain.ToArray();
        StreamEncryption.Scramble(bytes, Key);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Key_bytes_are_least_significant_first() =>
        Assert.Equal(new byte[] { 0xb4, 0xd2, 0x59, 0x3c }, EncryptionStream.UInt32ToByte4(Key));

    [Theory]
    [InlineData(new[] { 3, 3, 4 })]
    [InlineData(new[] { 10 })]
    [InlineData(new[] { 1, 5, 1, 3 })]
    public void Reads_split_any_way_give_the_plain_bytes(int[] splits)
    {
        using var stream = new EncryptionStream(ScrambledFile(Plain), FileMode.Open, FileAccess.Read, Key);
        var result = new List<byte>();
        foreach (var count in splits)
        {
            var buffer = new byte[count];
            Assert.Equal(count, stream.Read(buffer, 0, count));
            result.AddRange(buffer);
        }

        Assert.Equal(Plain, result);
    }

    [Fact]
    public void A_read_at_an_offset_into_a_larger_buffer_descrambles_only_that_window()
    {
        using var stream = new EncryptionStream(ScrambledFile(Plain), FileMode.Open, FileAccess.Read, Key);
        var buffer = Enumerable.Repeat((byte)0xEE, 20).ToArray();
        Assert.Equal(10, stream.Read(buffer, 5, 10));
        Assert.Equal(Plain, buffer[5..15]);
        Assert.All(buffer[..5].Concat(buffer[15..]), b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void Seek_then_read_and_end_of_file()
    {
        using var stream = new EncryptionStream(ScrambledFile(Plain), FileMode.Open, FileAccess.Read, FileShare.Read, 4096, Key);
        Assert.True(stream.CanSeek);
        stream.Seek(6, SeekOrigin.Begin);
        var two = new byte[2];
        Assert.Equal(2, stream.Read(two, 0, 2));
        Assert.Equal(new byte[] { 6, 7 }, two);
        Assert.Equal(8, stream.ReadByte());

        stream.Seek(0, SeekOrigin.End);
        var untouched = new byte[] { 42, 43 };
        Assert.Equal(0, stream.Read(untouched, 0, 2));
        Assert.Equal(new byte[] { 42, 43 }, untouched);
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public async Task Span_async_and_copy_reads_also_descramble()
    {
        var plain = RandomNumberGenerator.GetBytes(10_000);
        var path = ScrambledFile(plain);

        using (var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16, true, Key))
        {
            stream.Position = 3;
            var rest = new byte[plain.Length - 3];
            var read = 0;
            while (read < rest.Length)
            {
                read += await stream.ReadAsync(rest.AsMemory(read));
            }

            Assert.Equal(plain[3..], rest);
        }

        using (var stream = new EncryptionStream(path, FileMode.Open, Key))
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Assert.Equal(plain, copy.ToArray());
        }
    }

    [Fact]
    public void A_missing_file_fails_like_a_file_stream() =>
        Assert.Throws<FileNotFoundException>(() => new EncryptionStream(Path.Combine(folder, "none.lo"), FileMode.Open, FileAccess.Read, Key));

    [Fact]
    public void Scrambling_a_file_twice_restores_it_and_an_empty_file_stays_empty()
    {
        var path = Path.Combine(folder, "bundle.lo");
        var original = RandomNumberGenerator.GetBytes(1027);
        File.WriteAllBytes(path, original);
        StreamEncryption.EcryptAssetBundle(path);
        var once = File.ReadAllBytes(path);
        Assert.NotEqual(original, once);
        Assert.Equal(original[0] ^ 0xb4, once[0]);
        Assert.Equal(original[7] ^ 0x3c, once[7]);
        StreamEncryption.EcryptAssetBundle(path);
        Assert.Equal(original, File.ReadAllBytes(path));

        var empty = Path.Combine(folder, "empty.lo");
        File.WriteAllBytes(empty, []);
        StreamEncryption.EcryptAssetBundle(empty);
        Assert.Empty(File.ReadAllBytes(empty));
    }
}

public sealed class AESProgramTests
{
    private const string Key = "7395028461739502";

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
        Assert.Equal("100255", AESProgram.byteTostring([10, 0, 255]));
        Assert.Equal("", AESProgram.byteTostring([]));
    }
}

public sealed class ResourcePathTests
{
    [Fact]
    public void The_downloaded_path_wins_over_the_shipped_one_until_it_is_emptied()
    {
        var paths = new ResourcePath();
        paths.AddDefault("lobby.lo", "/shipped/hall/lobby.lo");
        Assert.Equal("/shipped/hall/lobby.lo", paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", "/data/hall/lobby.lo");
        Assert.Equal("/data/hall/lobby.lo", paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", "");
        Assert.Equal("/shipped/hall/lobby.lo", paths.Get("lobby.lo"));
    }

    [Fact]
    public void Unknown_names_give_empty_text_and_names_are_exact()
    {
        var paths = new ResourcePath();
        paths.Add("files.txt", "/data/files.txt", "/shipped/files.txt");
        Assert.Equal("", paths.Get("none.lo"));
        Assert.Equal("", paths.Get("FILES.TXT"));
        Assert.Equal("/data/files.txt", paths.Get("files.txt"));

        paths.AddPath("only.lo", null!);
        Assert.Equal("", paths.Get("only.lo"));
        Assert.Single(paths.pathDic, e => e.Key == "only.lo");
    }
}
