namespace Quorvale.Engine.Web;

/// <summary>Receives a response body chunk by chunk, off the main thread: kept in memory, or streamed to a file.</summary>
internal abstract class WebBodySink : IDisposable
{
    /// <summary>Bytes of the body in place so far (resumed bytes included).</summary>
    public abstract long Length { get; }

    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token);

    /// <summary>The body in memory, or null when it went to a file.</summary>
    public abstract byte[]? Finish();

    public virtual void Dispose()
    {
    }
}
