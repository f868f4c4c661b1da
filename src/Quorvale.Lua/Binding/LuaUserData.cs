using System.Runtime.InteropServices;

namespace Quorvale.Lua.Binding;

/// <summary>
/// The layout of every userdata the binding makes: a marker, the value type's id (0 for a shell object) and then
/// the payload: a handle on the shell object, or the copied value itself.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct LuaUserData
{
    public const long Marker = 0x5155_4F52_5641_4C45;
    public const int ObjectTypeId = 0;
    public const int PayloadOffset = 16;

    public long Mark;
    public int TypeId;
    public int Reserved;
    public nint Handle;

    public static unsafe bool IsOurs(void* pointer, long size) => pointer is not null && size >= PayloadOffset && ((LuaUserData*)pointer)->Mark == Marker;
}
