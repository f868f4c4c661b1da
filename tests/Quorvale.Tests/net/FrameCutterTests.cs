/*
 * Feeds byte reads to a FrameCutter and compares what it delivers with the frames that were sent.
 * Cut passes each read to OnReceive and gathers id and body as text through Each, which other
 * tests can use too. One cutter must take all reads of a stream, since it holds an unfinished
 * frame between them.
 */
namespace Quorvale.Tests.Net;

public sealed class FrameCutterTests
{
    private static readonly byte[] Stream = Frames.Join(Frames.Of(1, 10, 11, 12), Frames.Of(2), Frames.Of(3, 30), Frames.Of(4, [.. new byte[20]]));

    private static List<string> Cut(FrameCutter cutter, params byte[][] reads)
    {
        var seen = new List<string>();
        foreach (var read in reads)
        {
            // Null means no fault; the first 4 bytes dropped are the message id.
            Assert.Null(cutter.OnReceive(read, Each((id, body) => seen.Add(id + ":" + Convert.ToHexString(body.ToBytes()[4..])))));
        }

        return seen;
    }

    /// <summary>Opens each delivered frame as the main thread does and hands its message on.</summary>
    public static FramesReceived Each(Action<int, ByteBuffer> message) => (frames, count) =>
    {
        var seen = 0;
        for (var rest = frames; rest.Length > 0; rest = rest[FrameCutter.FrameSize(rest)..])
        {
            var body = FrameCutter.Open(rest, out var id);
            message(id, body);
            seen++;
        }

        Assert.Equal(count, seen);
    };

    [Fact]
    public void Every_way_of_cutting_the_stream_into_three_reads_gives_the_same_frames()
    {
        var whole = Cut(new FrameCutter(), Stream);
        Assert.Equal(["1:0A0B0C", "2:", "3:1E", "4:" + new string('0', 40)], whole);

        // Equal bounds give empty reads; the 48-byte stream makes 1,225 cuts.
        for (var first = 0; first <= Stream.Length; first++)
        {
            for (var second = first; second <= Stream.Length; second++)
            {
                var cutter = new FrameCutter();
                Assert.Equal(whole, Cut(cutter, Stream[..first], Stream[first..second], Stream[second..]));
                Assert.Equal(0, cutter.RemainingBytes());
            }
        }
    }

    [Fact]
    public void A_fault_is_reported_after_the_frames_before_it()
    {
        var seen = new List<int>();
        // The middle frame announces 3 bytes, too few for an id, so frame 2 behind it is never
        // delivered.
        var fault = new FrameCutter().OnReceive(Frames.Join(Frames.Of(1), [3, 0, 9, 9, 9], Frames.Of(2)), Each((id, _) => seen.Add(id)));

        Assert.Equal([1], seen);
        Assert.Equal("a received frame of 3 bytes is shorter than its 4-byte message id", fault);
    }
}
