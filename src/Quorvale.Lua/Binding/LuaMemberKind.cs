namespace Quorvale.Lua.Binding;

/// <summary>What a script does with a member: call it, read it, write it, construct, an operator of the type, or listen to an event.</summary>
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
    EventAdd,
    EventRemove,
}
