/*
 * Times two ways of reading one temporary file to its end: a plain FileStream and
 * EncryptionStream, both with the same buffer size. Setup writes the file, each benchmark opens it
 * afresh and hands the stream to Drain, and Cleanup deletes it. The bytes are random and only
 * their number is returned, so neither benchmark checks the content.
 */
using BenchmarkDotNet.Attributes;

namespace Quorvale.Bench;

/// <summary>Reading a scrambled bundle through the descrambling stream beside a plain file read with the same buffer.</summary>
[MemoryDiagnoser]
public class DescramblingBenchmarks
{
    private const int BufferSize = 1 << 20;
    private readonly byte[] buffer = new byte[BufferSize];
    private string path = "";

    [Params(64 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        path = Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N") + ".lo");
        var bytes = new byte[Size];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        return Drain(stream);
    }

    [Benchmark]
    public long DescramblingStream()
    {
        using var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, 0x3c59d2b4);
        return Drain(stream);
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        // Read may return fewer bytes than asked for, so only 0 counts as the end.
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
        }

        return total;
    }
}
