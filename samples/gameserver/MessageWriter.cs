/*
 * Collects a message in a growing array and hands out a copy as the finished frame. The
 * constructor leaves room for the length and writes the id, and the chained Write methods append
 * through Reserve. ToFrame fills in the length last, once it is known.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quorvale.GameServer;

/// <summary>Builds one server-to-client frame: the 2-byte length, the 4-byte message id, then the body in the byte buffer encoding.</summary>
public sealed class MessageWriter
{
    private byte[] data = new byte[128];
    private int length;

    public MessageWriter(int messageId)
    {
        length = 2;
        WriteInt(messageId);
    }

    public MessageWriter WriteInt(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
        return this;
    }

    public MessageWriter WriteLong(long v)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);
        return this;
    }

    public MessageWriter WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // The prefix counts UTF-8 bytes, not characters; more than 65535 throws OverflowException.
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), checked((ushort)bytes.Length));
        bytes.CopyTo(Reserve(bytes.Length));
        return this;
    }

    /// <summary>The finished frame.</summary>
    /// <exception cref="InvalidOperationException">The message does not fit a frame's 16-bit length.</exception>
    public byte[] ToFrame()
    {
        var payload = length - 2;
        if (payload > ushort.MaxValue)
        {
            throw new InvalidOperationException($"a message of {payload} bytes does not fit a frame");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(data, (ushort)payload);
        return data.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Fill the span before the next call, which may replace the array. Growth at least doubles:
    /// 120 bytes used plus 20 more turns 128 into 256.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (length + count > data.Length)
        {
            Array.Resize(ref data, Math.Max(data.Length * 2, length + count));
        }

        var span = data.AsSpan(length, count);
        length += count;
        return span;
    }
}
