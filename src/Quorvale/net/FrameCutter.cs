using System.Buffers.Binary;

namespace Quorvale;

/// <summary>Cuts a received byte stream into frames (a 2-byte little-endian length, then that many bytes) and hands each one on.</summary>
/// <remarks>
/// A frame split over several reads waits here until it is complete; one read may hold several frames. Complete frames
/// are copied once, all frames of one read into one array, and every message's reader looks at its own part of it.
/// </remarks>
public sealed class FrameCutter
{
    private const int LengthSize = 2;
    private const int IdSize = 4;

    private byte[] pending = new byte[256];
    private int pendingLength;

    /// <summary>Bytes received and not yet part of a complete frame.</summary>
    public int Buffered => pendingLength;

    /// <summary>
    /// Takes the bytes of one read and delivers every frame they complete, in order, as (message id, reader positioned
    /// after the id).
    /// </summary>
    /// <returns>None, or why the stream cannot be cut into messages (the frames before the fault were delivered).</returns>
    public string? Append(ReadOnlySpan<byte> received, Action<int, ByteBuffer> deliver)
    {
        var offset = 0;
        if (pendingLength > 0)
        {
            offset = CompletePending(received, out var frameDone);
            if (!frameDone)
            {
                return null;
            }

            var fault = Deliver(pending.AsSpan(0, pendingLength).ToArray(), 0, deliver);
            pendingLength = 0;
            if (fault is not null)
            {
                return fault;
            }
        }

        var rest = received[offset..];
        var complete = CompleteFramesLength(rest);
        if (complete > 0)
        {
            var block = rest[..complete].ToArray();
            for (var at = 0; at < block.Length;)
            {
                var fault = Deliver(block, at, deliver);
                if (fault is not null)
                {
                    return fault;
                }

                at += LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at));
            }
        }

        Keep(rest[complete..]);
        return null;
    }

    /// <summary>Forgets any partial frame (a new connection starts clean).</summary>
    public void Reset() => pendingLength = 0;

    // Moves bytes of this read into the partial frame until it is whole; gives how many bytes it took.
    private int CompletePending(ReadOnlySpan<byte> received, out bool frameDone)
    {
        var taken = 0;
        if (pendingLength < LengthSize)
        {
            taken = Math.Min(LengthSize - pendingLength, received.Length);
            Keep(received[..taken], append: true);
            if (pendingLength < LengthSize)
            {
                frameDone = false;
                return taken;
            }
        }

        var frameSize = LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(pending);
        var more = Math.Min(frameSize - pendingLength, received.Length - taken);
        Keep(received.Slice(taken, more), append: true);
        taken += more;
        frameDone = pendingLength == frameSize;
        return taken;
    }

    // The byte count of the whole frames at the start of the span. Like the accumulator it replaces, it waits while
    // two bytes or fewer remain, even when they announce an empty frame.
    private static int CompleteFramesLength(ReadOnlySpan<byte> bytes)
    {
        var at = 0;
        while (bytes.Length - at > LengthSize)
        {
            var size = LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);
            if (bytes.Length - at < size)
            {
                break;
            }

            at += size;
        }

        return at;
    }

    private static string? Deliver(byte[] block, int frameStart, Action<int, ByteBuffer> deliver)
    {
        var payload = BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(frameStart));
        if (payload < IdSize)
        {
            return $"a received frame of {payload} bytes is shorter than its {IdSize}-byte message id";
        }

        var reader = new ByteBuffer(block, frameStart + LengthSize, payload);
        deliver(reader.ReadInt(), reader);
        return null;
    }

    private void Keep(ReadOnlySpan<byte> bytes, bool append = false)
    {
        var at = append ? pendingLength : 0;
        if (at + bytes.Length > pending.Length)
        {
            Array.Resize(ref pending, Math.Max(pending.Length * 2, at + bytes.Length));
        }

        bytes.CopyTo(pending.AsSpan(at));
        pendingLength = at + bytes.Length;
    }
}
