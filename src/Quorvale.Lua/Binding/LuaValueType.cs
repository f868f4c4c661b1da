namespace Quorvale.Lua.Binding;

/// <summary>The id under which an exposed value type's copies are tagged in Lua; 0 while the type is not exposed.</summary>
internal static class LuaValueType<T> where T : unmanaged
{
    public static int Id { get; internal set; }
}
