using System.Security.Cryptography;
using Quorvale.Engine.Storage;

namespace Quorvale.Engine.Web;

/// <summary>Streams the body into a file and computes its MD5 on the way, so no body is ever held whole in memory.</summary>
/// <remarks>
/// Writes are plain synchronous writes on the transfer's worker thread: they land in the page cache, and an
/// asynchronous file handle would only add a hop through the thread pool per chunk. The body is not forced to disk
/// per file: the rename that puts it in place is atomic, a process killed at any point leaves the old or the new
/// file, and a file cut short by a power failure no longer matches its manifest size at the next start's check.
/// </remarks>
internal sealed class FileBodySink : WebBodySink
{
    private const int BufferSize = 64 * 1024;
    private readonly FileStream file;
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private long length;

    /// <summary>Opens the target; with <paramref name="keep"/> bytes to keep, hashes them first and appends after them.</summary>
    public FileBodySink(string path, long keep)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = new FileStream(path, keep > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        if (keep > 0)
        {
            var buffer = new byte[BufferSize];
            long left = keep;
            while (left > 0)
            {
                var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    throw new IOException($"The partial download {path} is shorter than {keep} bytes");
                }

                md5.AppendData(buffer, 0, read);
                left -= read;
            }

            file.SetLength(keep);
            length = keep;
        }
    }

    public override long Length => length;

    /// <summary>The lower-case hex MD5 of the whole file, once <see cref="Finish"/> has run.</summary>
    public string Md5 { get; private set; } = "";

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        md5.AppendData(chunk.Span);
        file.Write(chunk.Span);
        length += chunk.Length;
        return ValueTask.CompletedTask;
    }

    public override byte[]? Finish()
    {
        Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        DiskWriteback.Start(file);
        return null;
    }

    public override void Dispose()
    {
        file.Dispose();
        md5.Dispose();
    }
}
