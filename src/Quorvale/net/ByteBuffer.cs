using System.Buffers.Binary;
using System.Text;

namespace Quorvale;

/// <summary>The binary message buffer scripts build server messages with (a writer) or read them from (a reader).</summary>
/// <remarks>
/// Integers are little-endian, floats and doubles big-endian (the server's order); strings carry a 2-byte byte count,
/// byte blocks a 4-byte one. A read past the end or of an impossible count raises an error that names the position,
/// so a script sees exactly which field of which message was wrong.
/// </remarks>
public sealed class ByteBuffer
{
    private byte[] data;
    private readonly int start;
    private readonly int end;
    private int position;
    private int length;
    private readonly bool writable;
    private bool closed;

    /// <summary>A writer with nothing written yet.</summary>
    public ByteBuffer()
    {
        data = new byte[64];
        writable = true;
    }

    /// <summary>A reader over the given bytes.</summary>
    public ByteBuffer(byte[] data)
        : this(data ?? throw new ArgumentNullException(nameof(data)), 0, data.Length)
    {
    }

    /// <summary>A reader over part of an array; the array must not change while the reader is in use.</summary>
    internal ByteBuffer(byte[] data, int offset, int count)
    {
        this.data = data;
        start = offset;
        end = offset + count;
        position = offset;
    }

    /// <summary>Bytes a reader has not read yet.</summary>
    public int Remaining => writable ? 0 : end - position;

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>Writes a 2-byte byte count, then the UTF-8 bytes.</summary>
    /// <exception cref="ArgumentException">The text needs more than 65535 bytes, which its count cannot say.</exception>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"ByteBuffer.WriteString: the text is {bytes.Length} bytes of UTF-8; a string field holds at most {ushort.MaxValue}.", nameof(v));
        }

        WriteShort((ushort)bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Writes a 4-byte byte count, then the bytes.</summary>
    public void WriteBytes(byte[] v)
    {
        var bytes = v ?? [];
        WriteInt(bytes.Length);
        bytes.CopyTo(Reserve(bytes.Length));
    }

    /// <summary>Writes a Lua byte string as a byte block.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Take(1, "ReadByte")[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, "ReadShort"));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "ReadInt"));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "ReadLong"));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4, "ReadFloat"));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8, "ReadDouble"));

    /// <summary>Reads a 2-byte count (signed) and that many bytes of UTF-8.</summary>
    /// <exception cref="InvalidDataException">The count is negative or more than the bytes left.</exception>
    public string ReadString()
    {
        var at = position - start;
        var count = BinaryPrimitives.ReadInt16LittleEndian(Take(2, "ReadString"));
        return Encoding.UTF8.GetString(Take(CheckCount(count, at, "ReadString"), "ReadString"));
    }

    /// <summary>Reads a 4-byte count and that many bytes.</summary>
    /// <exception cref="InvalidDataException">The count is negative or more than the bytes left.</exception>
    public byte[] ReadBytes()
    {
        var at = position - start;
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4, "ReadBytes"));
        return Take(CheckCount(count, at, "ReadBytes"), "ReadBytes").ToArray();
    }

    /// <summary>Reads a byte block as a Lua byte string.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>A copy of everything written (a writer) or of all the bytes (a reader).</summary>
    public byte[] ToBytes()
    {
        ThrowIfClosed();
        return writable ? data.AsSpan(0, length).ToArray() : data.AsSpan(start, end - start).ToArray();
    }

    /// <summary>The bytes written so far, without a copy; valid until the next write.</summary>
    internal ReadOnlySpan<byte> Written => data.AsSpan(0, length);

    /// <summary>Nothing is held back: every write lands at once.</summary>
    public void Flush() => ThrowIfClosed();

    /// <summary>Releases the bytes; any later operation is an error.</summary>
    public void Close()
    {
        closed = true;
        data = [];
    }

    private Span<byte> Reserve(int count)
    {
        ThrowIfClosed();
        if (!writable)
        {
            throw new InvalidOperationException("ByteBuffer: this buffer was made from received bytes and can only be read.");
        }

        if (length + count > data.Length)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, length + count));
        }

        var span = data.AsSpan(length, count);
        length += count;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count, string operation)
    {
        ThrowIfClosed();
        if (writable)
        {
            throw new InvalidOperationException($"ByteBuffer.{operation}: this buffer is a writer; make a reader from its bytes to read them.");
        }

        if (end - position < count)
        {
            throw new InvalidDataException($"ByteBuffer.{operation}: needs {count} bytes at position {position - start}, only {end - position} left.");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    private int CheckCount(int count, int at, string operation)
    {
        if (count < 0)
        {
            throw new InvalidDataException($"ByteBuffer.{operation}: the byte count at position {at} is negative ({count}).");
        }

        return count;
    }

    private void ThrowIfClosed()
    {
        if (closed)
        {
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer: the buffer was closed.");
        }
    }
}
