namespace Quorvale.Lua.Binding;

/// <summary>One generated wrapper: the Lua name, what it does and the managed function that does it.</summary>
public readonly unsafe struct LuaMember(string name, LuaMemberKind kind, delegate*<LuaState, int> function)
{
    public string Name { get; } = name;

    public LuaMemberKind Kind { get; } = kind;

    public delegate*<LuaState, int> Function { get; } = function;
}
