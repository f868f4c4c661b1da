using System.Buffers.Binary;

namespace Quorvale.Tests.Net;

/// <summary>Server frames as bytes on the wire: a 2-byte little-endian length, a 4-byte message id, the body.</summary>
public static class Frames
{
    public static byte[] Of(int id, params byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(4 + body.Length));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(2), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
