/*
 * Feeds randomly damaged byte streams to the FrameCutter and the ByteBuffer. Mutations derives the
 * damaged streams from one well-formed Stream built with Frame, and Cut runs such a stream through
 * a new cutter in reads of chosen sizes. One property compares a single read with many small ones;
 * the other takes the frames that were cut and applies random read operations to them.
 */
using System.Buffers.Binary;
using FsCheck;
using FsCheck.Fluent;
using Quorvale.Testing;

namespace Quorvale.Tests.Fuzz;

/// <summary>
/// The game-server channel's readers fed damaged streams: the frame cutter never throws and cuts the same frames
/// however the stream is split into reads, and message reads fail only with the buffer's own error.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ChannelReaderFuzzTests
{
    /// <summary>
    /// Builds one frame: a 2-byte little-endian length, a 4-byte little-endian id, then the body.
    /// The length counts id and body but not itself, so an empty body gives 4 and the 300-byte body
    /// below gives 304. A body over 65531 bytes would not fit the length field.
    /// </summary>
    private static byte[] Frame(int id, params byte[] body)
    {
        var frame = new byte[2 + 4 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(4 + body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    private static readonly byte[] Stream =
    [
        .. Frame(1001),
        .. Frame(1002, 5, 0, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 42, 0, 0, 0),
        .. Frame(1003, 3, 0, 0, 0, 1, 2, 3, 0, 0, 0x80, 0x3f, 7),
        .. Frame(7, [.. Enumerable.Range(0, 300).Select(i => (byte)i)]),
    ];

    /// <summary>The frames and the fault of one stream cut into reads of the given sizes.</summary>
    private static (List<(int Id, byte[] Bytes)> Frames, string? Fault, int Remaining) Cut(byte[] stream, int[] reads)
    {
        var cutter = new FrameCutter();
        var frames = new List<(int, byte[])>();
        string? fault = null;
        var at = 0;
        // The appended int.MaxValue takes whatever the listed sizes leave over, so an empty list
        // means one read of the whole stream. Cutting ends at the first fault, and the remaining
        // count is then -1 instead of being asked from the cutter.
        foreach (var size in reads.Append(int.MaxValue))
        {
            if (at >= stream.Length || fault is not null)
            {
                break;
            }

            var length = Math.Min(size, stream.Length - at);
            fault = cutter.OnReceive(stream.AsSpan(at, length), Net.FrameCutterTests.Each((id, buffer) => frames.Add((id, buffer.ToBytes()))));
            at += length;
        }

        return (frames, fault, fault is null ? cutter.RemainingBytes() : -1);
    }

    [Fact]
    public void The_frame_cutter_cuts_the_same_frames_however_a_damaged_stream_is_split()
    {
        // Sizes run from 1 to 64, both included. The last frame of the undamaged stream takes 306
        // bytes, so it never fits into one of these reads.
        var cases = Mutations.Of(Stream).Generator
            .SelectMany(stream => Gen.ArrayOf(Gen.Choose(1, 64)).Select(reads => (stream, reads)))
            .ToArbitrary();
        Prop.ForAll(cases, c => ReaderBounds.Check(c.stream.Length, 16, 1 << 20, () =>
        {
            var whole = Cut(c.stream, []);
            var split = Cut(c.stream, c.reads);
            // The counts are compared first because Zip stops at the shorter list and would hide
            // missing frames.
            Assert.Equal(whole.Frames.Count, split.Frames.Count);
            foreach (var (first, second) in whole.Frames.Zip(split.Frames))
            {
                Assert.Equal(first.Id, second.Id);
                Assert.Equal(first.Bytes, second.Bytes);
            }

            Assert.Equal(whole.Fault is null, split.Fault is null);
            Assert.Equal(whole.Remaining, split.Remaining);
        })).Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));
    }

    [Fact]
    public void Reading_a_message_fails_only_with_the_buffers_own_error()
    {
        var cases = Mutations.Of(Stream).Generator
            .SelectMany(stream => Gen.ArrayOf(Gen.Choose(0, 7)).Select(reads => (stream, reads)))
            .ToArbitrary();
        Prop.ForAll(cases, c =>
        {
            // The stream is cut in one read, and a frame cut before a fault is still read here.
            foreach (var (_, bytes) in Cut(c.stream, []).Frames)
            {
                ReaderBounds.Check(bytes.Length, 16, 1 << 16, () =>
                {
                    var buffer = new ByteBuffer(bytes);
                    foreach (var read in c.reads)
                    {
                        // The operations are drawn without regard to the body's layout, so they
                        // may run past its end. The cast to object gives the arms a common type.
                        _ = read switch
                        {
                            0 => buffer.ReadByte(),
                            1 => buffer.ReadShort(),
                            2 => buffer.ReadInt(),
                            3 => buffer.ReadLong(),
                            4 => buffer.ReadFloat(),
                            5 => buffer.ReadDouble(),
                            6 => (object)buffer.ReadString(),
                            _ => buffer.ReadBytes(),
                        };
                    }
                }, typeof(InvalidDataException));
            }
        }).Check(Config.QuickThrowOnFailure.WithMaxTest(ReaderBounds.Runs));
    }
}
