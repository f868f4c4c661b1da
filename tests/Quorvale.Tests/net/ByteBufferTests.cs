/*
 * Pins down the byte layout of ByteBuffer and how it fails. The two tables hold one case per row,
 * with the write and read calls as delegates, so a new field type or bad input needs only a new
 * row. The remaining tests cover the life of a buffer, the longest string and the same calls made
 * from Lua through a NetworkStage.
 */
namespace Quorvale.Tests.Net;

public sealed class ByteBufferTests
{
    /// <summary>
    /// Integers go low byte first, float and double high byte first: 1f is 3F 80 00 00. The string
    /// count is in bytes, not characters, so "hé" has a count of 3, as é takes two bytes in UTF-8.
    /// Byte blocks are compared as hex text.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, byte[], Func<ByteBuffer, object>, object> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xFE), [0xFE], b => b.ReadByte(), (byte)0xFE },
        { "short, little-endian", b => b.WriteShort(0x1234), [0x34, 0x12], b => b.ReadShort(), (ushort)0x1234 },
        { "int, little-endian", b => b.WriteInt(1), [1, 0, 0, 0], b => b.ReadInt(), 1 },
        { "negative int", b => b.WriteInt(-2), [0xFE, 0xFF, 0xFF, 0xFF], b => b.ReadInt(), -2 },
        { "long, little-endian", b => b.WriteLong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1], b => b.ReadLong(), 0x0102030405060708L },
        { "float, big-endian", b => b.WriteFloat(1f), [0x3F, 0x80, 0, 0], b => b.ReadFloat(), 1f },
        { "double, big-endian", b => b.WriteDouble(-2.5), [0xC0, 0x04, 0, 0, 0, 0, 0, 0], b => b.ReadDouble(), -2.5 },
        { "string: 2-byte count, UTF-8", b => b.WriteString("hé"), [3, 0, (byte)'h', 0xC3, 0xA9], b => b.ReadString(), "hé" },
        { "empty string", b => b.WriteString(""), [0, 0], b => b.ReadString(), "" },
        { "bytes: 4-byte count", b => b.WriteBytes([9, 0]), [2, 0, 0, 0, 9, 0], b => Convert.ToHexString(b.ReadBytes()), "0900" },
        { "Lua byte string as a block", b => b.WriteBuffer([0, 255]), [2, 0, 0, 0, 0, 255], b => Convert.ToHexString(b.ReadBuffer()), "00FF" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_field_has_its_wire_bytes_and_reads_back(string what, Action<ByteBuffer> write, byte[] wire, Func<ByteBuffer, object> read, object value)
    {
        var writer = new ByteBuffer();
        write(writer);
        Assert.True(wire.SequenceEqual(writer.ToBytes()), what);

        // Reads from the expected bytes, not from the writer's output, so a write error and a
        // matching read error cannot cancel out. Nothing may be left over afterwards.
        var reader = new ByteBuffer(wire);
        Assert.Equal(value, read(reader));
        Assert.Equal(0, reader.Remaining);
    }

    /// <summary>
    /// Counts are read as signed: FD FF is 0xFFFD, which is -3. A bad count is reported at its own
    /// position, but a shortage at the position where the data starts, so a string count of 5 at
    /// position 0 is reported at position 2.
    /// </summary>
    public static TheoryData<byte[], Func<ByteBuffer, object>, string> BadReads => new()
    {
        { [0xFD, 0xFF, 1, 2], b => b.ReadString(), "ByteBuffer.ReadString: the byte count at position 0 is negative (-3)." },
        { [5, 0, 1, 2], b => b.ReadString(), "ByteBuffer.ReadString: needs 5 bytes at position 2, only 2 left." },
        { [0xFF, 0xFF, 0xFF, 0xFF], b => b.ReadBytes(), "ByteBuffer.ReadBytes: the byte count at position 0 is negative (-1)." },
        { [1, 2, 3], b => b.ReadInt(), "ByteBuffer.ReadInt: needs 4 bytes at position 0, only 3 left." },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void A_read_the_bytes_cannot_satisfy_is_an_error_naming_where(byte[] bytes, Func<ByteBuffer, object> read, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => read(new ByteBuffer(bytes)));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_writer_gives_a_copy_of_what_it_holds_and_a_closed_buffer_refuses_work()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(3);
        // This first array must keep its four bytes after the next write, and the second call must
        // give all five, so ToBytes neither shares its result nor empties the buffer.
        var first = buffer.ToBytes();
        buffer.WriteByte(4);
        Assert.Equal(4, first.Length);
        Assert.Equal([3, 0, 0, 0, 4], buffer.ToBytes());

        buffer.Close();
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteInt(1));
        // A buffer made from bytes is for reading only, and writing to it is a different error
        // from using a closed one.
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteByte(1));
    }

    [Fact]
    public void A_text_too_long_for_its_count_is_refused()
    {
        // Each x is one byte in UTF-8, so the text is 65536 bytes long, one more than two bytes
        // can count.
        var error = Assert.Throws<ArgumentException>(() => new ByteBuffer().WriteString(new string('x', 65536)));
        Assert.Contains("65536 bytes", error.Message);
    }

    [Fact]
    public void Scripts_build_and_read_a_message()
    {
        using var stage = new NetworkStage();
        // The first block is read back by hand, as an int count of 3 and then the bytes 97, 0 and
        // 255, which shows that zero and high bytes survive the way through Lua strings. The
        // second goes through ReadBuffer and must arrive as a Lua string of length 2.
        var bytes = (string)stage.Eval("""
            local b = ByteBuffer()
            b:WriteInt(2001)
            b:WriteString("FruitSlots")
            b:WriteFloat(1.5)
            b:WriteLong(125000)
            b:WriteBuffer("a\0\255")
            b:WriteBuffer("z\1")
            local r = ByteBuffer(b:ToBytes())
            local text = r:ReadInt() .. " " .. r:ReadString() .. " " .. r:ReadFloat() .. " " .. tostring(r:ReadLong())
                .. " " .. r:ReadInt() .. ":" .. r:ReadByte() .. "," .. r:ReadByte() .. "," .. r:ReadByte()
            local block = r:ReadBuffer()
            return text .. " " .. type(block) .. " " .. #block .. " " .. tostring(block == "z\1")
            """)!;
        Assert.Equal("2001 FruitSlots 1.5 125000 3:97,0,255 string 2 true", bytes);
    }
}
