/*
 * Walks a position forward through a byte array that it does not copy. Each Read method gets its
 * bytes from Take, so the bounds check and the advance sit in one place. A message that ends early
 * surfaces as InvalidDataException, which ClientSession answers as malformed.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvale.GameServer;

/// <summary>Reads a message body in the shell's byte buffer encoding: integers little-endian, floats big-endian, counted strings and blocks.</summary>
public sealed class MessageReader
{
    private readonly byte[] data;
    private int position;
    private readonly int end;

    public MessageReader(byte[] data, int offset = 0, int count = -1)
    {
        this.data = data;
        position = offset;
        end = count < 0 ? data.Length : offset + count;
    }

    public int Remaining => end - position;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public string ReadString()
    {
        var count = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        // Take's check would let a negative count through, and slicing would then throw an
        // exception that ClientSession does not answer.
        if (count < 0)
        {
            throw new InvalidDataException($"a string of negative length {count}");
        }

        return Encoding.UTF8.GetString(Take(count));
    }

    public byte[] ReadBytes()
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        if (count < 0)
        {
            throw new InvalidDataException($"a byte block of negative length {count}");
        }

        return Take(count).ToArray();
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Subtracting instead of adding keeps a huge count from overflowing, and position stays
        // put on failure.
        if (end - position < count)
        {
            throw new InvalidDataException($"the message ends after {position} bytes; {count} more were expected");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }
}
