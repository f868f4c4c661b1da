namespace Quorvale.Lua.Binding;

/// <summary>What a script does with a member: call it, read it, write it, construct, or an operator of the type.</summary>
public enum LuaMemberKind
{
    Method,
    StaticMethod,
    Getter,
    Setter,
    StaticGetter,
    StaticSetter,
    Constructor,
    Operator,
}
