using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;

namespace Quorvale.Bench;

/// <summary>
/// The socket read path: 1 MiB of server frames arriving in reads of 8192 bytes, cut into messages and queued for the
/// main thread, beside a plain copy of the same reads. The ratio column is the cost of cutting over the copy;
/// throughput relative to the copy is its inverse. Messages outlive the read buffer, so their bytes need memory of
/// their own: the copy into new arrays shows what that alone costs.
/// </summary>
[MemoryDiagnoser]
public class FrameCuttingBenchmarks
{
    private const int StreamBytes = 1 << 20;
    private byte[][] reads = [];
    private byte[] copyTarget = [];
    private readonly SocketEventQueue queue = new() { MaxBytes = 0 };
    private FramesReceived addFrames = null!;

    /// <summary>Body bytes per message (the 4-byte id and 2-byte length come on top).</summary>
    [Params(16, 256, 2048)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frame = new byte[6 + BodySize];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(4 + BodySize));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), 2002);
        var stream = new byte[StreamBytes / frame.Length * frame.Length];
        for (var at = 0; at < stream.Length; at += frame.Length)
        {
            frame.CopyTo(stream, at);
        }

        reads = stream.Chunk(SocketClient.MAX_READ).ToArray();
        copyTarget = new byte[SocketClient.MAX_READ];
        addFrames = queue.AddFrames;
    }

    [Benchmark(Baseline = true)]
    public int CopyReads()
    {
        var total = 0;
        foreach (var read in reads)
        {
            read.CopyTo(copyTarget, 0);
            total += read.Length;
        }

        return total;
    }

    [Benchmark]
    public int CopyReadsIntoNewArrays()
    {
        var total = 0;
        foreach (var read in reads)
        {
            var copy = GC.AllocateUninitializedArray<byte>(read.Length);
            read.CopyTo(copy, 0);
            total += copy.Length;
        }

        return total;
    }

    [Benchmark]
    public int CutFrames()
    {
        var cutter = new FrameCutter();
        foreach (var read in reads)
        {
            cutter.OnReceive(read, addFrames);
        }

        var messages = queue.Count;
        queue.Clear();
        return messages;
    }
}
