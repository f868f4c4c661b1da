namespace Quorvale.Engine.Web;

/// <summary>Keeps the body in memory, for answers the caller reads whole (texts, configurations, pictures).</summary>
internal sealed class MemoryBodySink : WebBodySink
{
    private readonly MemoryStream body;

    public MemoryBodySink(long expected)
    {
        body = new MemoryStream(expected is > 0 and <= 64 * 1024 * 1024 ? (int)expected : 0);
    }

    public override long Length => body.Length;

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        body.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    public override byte[]? Finish() => body.ToArray();

    public override void Dispose() => body.Dispose();
}
