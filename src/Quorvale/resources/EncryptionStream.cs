/*
 * Lets a reader take scrambled package bytes from disk as plain ones, with no unscrambled copy of
 * the file. The constructors open the file and split the key into bytes; the read overrides and
 * both copy methods end in the array-based Read, which unscrambles in place through
 * ContentScrambler. Because the file position is handed over with the bytes, reads may start
 * anywhere after a seek and have any length.
 */
namespace Quorvale;

/// <summary>A read-only file stream that undoes the 4-byte XOR scrambling of content packages as bytes are read; seekable.</summary>
public class EncryptionStream : FileStream
{
    public EncryptionStream(string path, FileMode mode, uint encryKey)
        : base(path, mode)
    {
        EncryKey = UInt32ToByte4(encryKey);
    }

    public EncryptionStream(string path, FileMode mode, FileAccess access, uint encryKey)
        : base(path, mode, access)
    {
        EncryKey = UInt32ToByte4(encryKey);
    }

    public EncryptionStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, uint encryKey)
        : base(path, mode, access, share, bufferSize)
    {
        EncryKey = UInt32ToByte4(encryKey);
    }

    public EncryptionStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync, uint encryKey)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
        EncryKey = UInt32ToByte4(encryKey);
    }

    /// <summary>The key bytes, least significant byte of the key first.</summary>
    public byte[] EncryKey { get; }

    public override bool CanSeek => true;

    /// <summary>Splits a key into its four bytes, least significant first.</summary>
    public static byte[] UInt32ToByte4(uint vl) =>
        [(byte)(vl & 0xFF), (byte)((vl >> 8) & 0xFF), (byte)((vl >> 16) & 0xFF), (byte)((vl >> 24) & 0xFF)];

    // Every read path funnels into this one: the file stream's own span, byte and asynchronous
    // reads would bypass it, so they are routed here explicitly below.
    public override int Read(byte[] array, int offset, int count)
    {
        // Taken before the read, which moves Position: 3 bytes read at 6 leave it at 9, and
        // unscrambling them from 9 would apply the wrong key bytes.
        var start = Position;
        var n = base.Read(array, offset, count);
        // Only the n bytes received are touched; a short read leaves the rest of the array alone,
        // and at end of file the span is empty.
        Unscramble(array.AsSpan(offset, n), start);
        return n;
    }

    public override int Read(Span<byte> buffer)
    {
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            // The rented array can be longer than asked for, so the count comes from the caller's
            // buffer.
            var n = Read(rented, 0, buffer.Length);
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override int ReadByte()
    {
        var one = new byte[1];
        return Read(one, 0, 1) == 1 ? one[0] : -1;
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        // Array-backed memory is filled in place; other memory goes through the span overload and
        // its rented copy. Either way the read has finished before the task is returned, so the
        // token counts only beforehand.
        return System.Runtime.InteropServices.MemoryMarshal.TryGetArray<byte>(buffer, out var segment)
            ? ValueTask.FromResult(Read(segment.Array!, segment.Offset, segment.Count))
            : ValueTask.FromResult(Read(buffer.Span));
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Read(buffer, offset, count));
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        // At least 4096 bytes, so a bufferSize of 0 still gives a buffer that can make progress;
        // an empty one would read 0 and end the copy at once.
        var buffer = new byte[Math.Max(bufferSize, 4096)];
        int n;
        while ((n = Read(buffer, 0, buffer.Length)) > 0)
        {
            destination.Write(buffer, 0, n);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        var buffer = new byte[Math.Max(bufferSize, 4096)];
        int n;
        while ((n = await ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await destination.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Rebuilds the key from its bytes in the order UInt32ToByte4 wrote them: 0x11223344 is kept as
    /// 44 33 22 11 and read back unchanged. Both orders must change together.
    /// </summary>
    private void Unscramble(Span<byte> bytes, long filePosition) =>
        Engine.Content.ContentScrambler.Scramble(bytes, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(EncryKey), filePosition);
}
