namespace Quorvale.Lua.Binding;

/// <summary>How values of an exposed type live in Lua.</summary>
public enum LuaTypeKind
{
    /// <summary>A shell object: userdata holding a handle, one per object.</summary>
    Class,

    /// <summary>A value type: userdata holding a copy of the value.</summary>
    Struct,

    /// <summary>Numbers, with a table of names.</summary>
    Enum,

    /// <summary>Static members only.</summary>
    Static,
}
