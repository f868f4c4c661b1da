namespace Quorvale.Lua.Binding;

/// <summary>The generated description of one exposed type: its members, or its values when it is an enumeration.</summary>
public sealed unsafe class LuaTypeBinding
{
    private readonly HashSet<string> names;

    public LuaTypeBinding(Type type, string name, LuaTypeKind kind, LuaMember[] members, (string Name, long Value)[]? enumValues = null,
        (string Name, Type Enum)[]? nestedEnums = null)
    {
        Type = type;
        Name = name;
        Kind = kind;
        Members = members;
        EnumValues = enumValues ?? [];
        NestedEnums = nestedEnums ?? [];
        names = new HashSet<string>(members.Select(m => m.Name), StringComparer.Ordinal);
    }

    public Type Type { get; }

    public LuaTypeKind Kind { get; }

    public IReadOnlyList<LuaMember> Members { get; }

    public IReadOnlyList<(string Name, long Value)> EnumValues { get; }

    /// <summary>Enumerations declared inside the type, reachable as <c>Type.Nested.Value</c>.</summary>
    public IReadOnlyList<(string Name, Type Enum)> NestedEnums { get; }

    /// <summary>The name scripts know the type by: its global name on the exposure list.</summary>
    public string Name { get; }

    /// <summary>The nearest base type that is exposed too, whose members the type's objects also have.</summary>
    public LuaTypeBinding? Base => LuaTypeRegistry.NearestBase(Type);

    /// <summary>For a value type: pushes a boxed value as a copy.</summary>
    public delegate*<LuaState, object, void> PushBoxed { get; init; }

    /// <summary>For a value type: boxes the value held in a userdata's payload.</summary>
    public delegate*<void*, object> ReadBoxed { get; init; }

    /// <summary>True when scripts can reach a member of this name on the type or its exposed bases.</summary>
    public bool HasMember(string name) => names.Contains(name) || Base?.HasMember(name) == true;
}
