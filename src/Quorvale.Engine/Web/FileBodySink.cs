using System.Security.Cryptography;

namespace Quorvale.Engine;

/// <summary>Streams the body into a file and computes its MD5 on the way, so no body is ever held whole in memory.</summary>
internal sealed class FileBodySink : WebBodySink
{
    private const int BufferSize = 64 * 1024;
    private readonly FileStream file;
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

    /// <summary>Opens the target; with <paramref name="keep"/> bytes to keep, hashes them first and appends after them.</summary>
    public FileBodySink(string path, long keep)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = new FileStream(path, keep > 0 ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, BufferSize, useAsync: true);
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
        }
    }

    public override long Length => file.Length;

    /// <summary>The lower-case hex MD5 of the whole file, once <see cref="Finish"/> has run.</summary>
    public string Md5 { get; private set; } = "";

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        md5.AppendData(chunk.Span);
        await file.WriteAsync(chunk, token).ConfigureAwait(false);
    }

    public override byte[]? Finish()
    {
        file.Flush(flushToDisk: true);
        Md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        return null;
    }

    public override void Dispose()
    {
        file.Dispose();
        md5.Dispose();
    }
}
