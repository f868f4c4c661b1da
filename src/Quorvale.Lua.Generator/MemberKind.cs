namespace Quorvale.Lua.Generator;

/// <summary>The kinds of generated wrapper, as the runtime names them.</summary>
internal enum MemberKind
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
