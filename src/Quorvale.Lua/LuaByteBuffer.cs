namespace Quorvale.Lua;

/// <summary>Raw bytes handed to or from scripts: the array and how many of its bytes count; scripts see them as one Lua string.</summary>
public sealed class LuaByteBuffer
{
    public LuaByteBuffer(byte[]? buffer, int length)
    {
        this.buffer = buffer;
        Length = length;
    }

    public LuaByteBuffer(byte[] buffer)
        : this(buffer, buffer.Length)
    {
    }

    public byte[]? buffer { get; set; }

    public int Length { get; set; }
}
