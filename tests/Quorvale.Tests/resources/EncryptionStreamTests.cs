/*
 * Pins down how bundle files are scrambled: each byte is XORed with one of the key's four bytes,
 * chosen by the byte's position in the file. The tests scramble known bytes into a temporary
 * folder, read them back through EncryptionStream in several ways and expect the plain bytes.
 * Seeks and split reads must therefore keep the key in step with the file position.
 */
using System.Security.Cryptography;

namespace Quorvale.Tests.resources;

public sealed class EncryptionStreamTests : IDisposable
{
    private const uint Key = 0x3c59d2b4;
    /// <summary>
    /// Each value equals its own position, so a wrong byte in a result shows where the descrambling
    /// slipped.
    /// </summary>
    private static readonly byte[] Plain = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-enc-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string ScrambledFile(byte[] plain)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".lo");
        // Scramble changes the array in place; the copy keeps the shared Plain array intact for
        // the comparison.
        var bytes = plain.ToArray();
        StreamEncryption.Scramble(bytes, Key);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Key_bytes_are_least_significant_first() =>
        Assert.Equal(new byte[] { 0xb4, 0xd2, 0x59, 0x3c }, EncryptionStream.UInt32ToByte4(Key));

    /// <summary>
    /// The counts add up to the ten bytes of Plain. With 3, 3, 4 the second read starts at position
    /// 3 and needs the fourth key byte, so restarting the key at each call would fail here.
    /// </summary>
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

    /// <summary>
    /// Offset 5 is not a multiple of four: a key byte chosen by buffer index would be the second
    /// one, where file position 0 needs the first. The 0xEE filler reveals writes outside indexes 5
    /// to 14.
    /// </summary>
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

        // At the end of the file a read returns 0 and must leave the buffer as it was, since
        // descrambling bytes that were never read would corrupt the caller's data.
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
            // ReadAsync may return fewer bytes than asked for, so the loop goes on until the rest
            // is full. Starting at position 3 puts the first read out of step with the four-byte
            // key.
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
        // Byte 7 takes key byte 7 mod 4 = 3, here 0x3c. No key is passed to the call, so both
        // values rest on the key StreamEncryption holds itself.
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
