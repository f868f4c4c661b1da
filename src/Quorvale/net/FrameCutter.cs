using System.Buffers.Binary;

namespace Quorvale;

/// <summary>Cuts a received byte stream into frames (a 2-byte little-endian length, then that many bytes) and hands each one on.</summary>
/// <remarks>
/// A frame split over several reads waits here until it is complete; one read may hold several frames. Every byte is
/// copied once: the whole frames of one read into one array that their messages share, a split frame into an array of
/// its own size as its parts arrive.
/// </remarks>
public sealed class FrameCutter
{
    private const int LengthSize = 2;
    private const int IdSize = 4;

    // A length whose second byte has not arrived yet.
    private readonly byte[] header = new byte[LengthSize];
    private int headerLength;

    // The split frame being completed (length included), and how much of it has arrived.
    private byte[]? partial;
    private int partialLength;

    /// <summary>Bytes received and not yet part of a complete frame.</summary>
    public int RemainingBytes() => partial is null ? headerLength : partialLength;

    /// <summary>
    /// Takes the bytes of one read and delivers every frame they complete, in order, as (message id, reader positioned
    /// after the id).
    /// </summary>
    /// <returns>None, or why the stream cannot be cut into messages (the frames before the fault were delivered).</returns>
    public string? OnReceive(ReadOnlySpan<byte> received, Action<int, ByteBuffer> deliver)
    {
        var rest = received;
        if (headerLength > 0 || partial is not null)
        {
            rest = CompleteSplit(rest, out var frame);
            if (frame is null)
            {
                return null;
            }

            var fault = OnReceivedMessage(frame, 0, deliver);
            if (fault is not null)
            {
                return fault;
            }
        }

        var complete = CompleteFramesLength(rest);
        if (complete > 0)
        {
            var block = GC.AllocateUninitializedArray<byte>(complete);
            rest[..complete].CopyTo(block);
            for (var at = 0; at < block.Length;)
            {
                var fault = OnReceivedMessage(block, at, deliver);
                if (fault is not null)
                {
                    return fault;
                }

                at += LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(block.AsSpan(at));
            }
        }

        KeepSplit(rest[complete..]);
        return null;
    }

    // Adds this read's bytes to the split frame; gives the frame once whole, and the bytes after it.
    private ReadOnlySpan<byte> CompleteSplit(ReadOnlySpan<byte> received, out byte[]? frame)
    {
        frame = null;
        if (partial is null)
        {
            var take = Math.Min(LengthSize - headerLength, received.Length);
            received[..take].CopyTo(header.AsSpan(headerLength));
            headerLength += take;
            received = received[take..];
            if (headerLength < LengthSize)
            {
                return received;
            }

            StartPartial(header);
        }

        var more = Math.Min(partial!.Length - partialLength, received.Length);
        received[..more].CopyTo(partial.AsSpan(partialLength));
        partialLength += more;
        if (partialLength < partial.Length)
        {
            return received[more..];
        }

        frame = partial;
        partial = null;
        headerLength = 0;
        return received[more..];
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

    private void KeepSplit(ReadOnlySpan<byte> tail)
    {
        if (tail.Length < LengthSize)
        {
            tail.CopyTo(header);
            headerLength = tail.Length;
            return;
        }

        StartPartial(tail);
        tail.CopyTo(partial);
        partialLength = tail.Length;
    }

    private void StartPartial(ReadOnlySpan<byte> lengthBytes)
    {
        partial = GC.AllocateUninitializedArray<byte>(LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(partial, BinaryPrimitives.ReadUInt16LittleEndian(lengthBytes));
        partialLength = LengthSize;
        headerLength = LengthSize;
    }

    private static string? OnReceivedMessage(byte[] block, int frameStart, Action<int, ByteBuffer> deliver)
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
}
