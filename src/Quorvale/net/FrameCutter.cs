using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorvale;

/// <summary>
/// Takes the frames one read completed: <paramref name="count"/> whole frames, each with its 2-byte length, one after
/// the other. The bytes are valid only during the call.
/// </summary>
public delegate void FramesReceived(ReadOnlySpan<byte> frames, int count);

/// <summary>Cuts a received byte stream into frames (a 2-byte little-endian length, then that many bytes) and hands them on.</summary>
/// <remarks>
/// A frame split over several reads waits here until it is complete, in a buffer the cutter keeps; one read may hold
/// several frames. The whole frames of one read are handed on together, straight from the read's bytes, so the cost
/// per frame here is a few instructions; <see cref="Open"/> makes a frame's message reader when it is wanted.
/// </remarks>
public sealed class FrameCutter
{
    private const int LengthSize = 2;
    private const int IdSize = 4;

    // A frame split over reads, assembled here with its length: the bytes that arrived, and its whole size once its
    // length has arrived (0 before). Grown to the largest split frame seen, and kept.
    private byte[] split = [];
    private int splitLength;
    private int splitSize;

    /// <summary>Bytes received and not yet part of a complete frame.</summary>
    public int RemainingBytes() => splitLength;

    /// <summary>The message of the frame at the start of <paramref name="frames"/>, in an array of its own: its id, and a reader positioned after it.</summary>
    public static ByteBuffer Open(ReadOnlySpan<byte> frames, out int id)
    {
        var payload = BinaryPrimitives.ReadUInt16LittleEndian(frames);
        var reader = new ByteBuffer(frames.Slice(LengthSize, payload).ToArray());
        id = reader.ReadInt();
        return reader;
    }

    /// <summary>The length of the frame at the start of <paramref name="frames"/>, its 2-byte length included.</summary>
    public static int FrameSize(ReadOnlySpan<byte> frames) => LengthSize + BinaryPrimitives.ReadUInt16LittleEndian(frames);

    /// <summary>Takes the bytes of one read and delivers every frame they complete, in order.</summary>
    /// <returns>None, or why the stream cannot be cut into messages (the frames before the fault were delivered).</returns>
    public string? OnReceive(ReadOnlySpan<byte> received, FramesReceived deliver)
    {
        var rest = received;
        if (splitLength > 0)
        {
            rest = CompleteSplit(rest, out var whole);
            if (!whole)
            {
                return null;
            }

            var frame = split.AsSpan(0, splitSize);
            splitLength = 0;
            splitSize = 0;
            if (Fault(frame.Length - LengthSize) is { } fault)
            {
                return fault;
            }

            deliver(frame, 1);
        }

        var (complete, count, faulty) = FindFrames(rest);
        if (count > 0)
        {
            deliver(rest[..complete], count);
        }

        if (faulty is not null)
        {
            return faulty;
        }

        KeepSplit(rest[complete..]);
        return null;
    }

    private static string? Fault(int payload) =>
        payload < IdSize ? $"a received frame of {payload} bytes is shorter than its {IdSize}-byte message id" : null;

    // Adds this read's bytes to the split frame; tells whether it is whole, and gives the bytes after it.
    private ReadOnlySpan<byte> CompleteSplit(ReadOnlySpan<byte> received, out bool whole)
    {
        if (splitSize == 0)
        {
            var take = Math.Min(LengthSize - splitLength, received.Length);
            received[..take].CopyTo(split.AsSpan(splitLength));
            splitLength += take;
            received = received[take..];
            if (splitLength < LengthSize)
            {
                whole = false;
                return received;
            }

            splitSize = FrameSize(split);
            Reserve(splitSize);
        }

        var more = Math.Min(splitSize - splitLength, received.Length);
        received[..more].CopyTo(split.AsSpan(splitLength));
        splitLength += more;
        whole = splitLength == splitSize;
        return received[more..];
    }

    // The whole frames at the start of the span: their byte count, their number, and the fault of the first frame
    // too short for its id. Like the accumulator it replaces, it waits while two bytes or fewer remain, even when
    // they announce an empty frame. The walk reads lengths without bounds checks: the loop condition keeps every read
    // inside the span.
    private static (int Length, int Count, string? Fault) FindFrames(ReadOnlySpan<byte> bytes)
    {
        ref var first = ref MemoryMarshal.GetReference(bytes);
        var at = 0;
        var count = 0;
        while (bytes.Length - at > LengthSize)
        {
            var payload = (int)Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref first, at));
            if (!BitConverter.IsLittleEndian)
            {
                payload = BinaryPrimitives.ReverseEndianness((ushort)payload);
            }

            if (bytes.Length - at < LengthSize + payload)
            {
                break;
            }

            if (payload < IdSize)
            {
                return (at, count, Fault(payload));
            }

            count++;
            at += LengthSize + payload;
        }

        return (at, count, null);
    }

    private void KeepSplit(ReadOnlySpan<byte> tail)
    {
        if (tail.IsEmpty)
        {
            return;
        }

        splitSize = tail.Length >= LengthSize ? FrameSize(tail) : 0;
        Reserve(Math.Max(LengthSize, splitSize));
        tail.CopyTo(split);
        splitLength = tail.Length;
    }

    private void Reserve(int size)
    {
        if (split.Length < size)
        {
            Array.Resize(ref split, Math.Max(size, 2 * split.Length));
        }
    }
}
