namespace Quorvale.Lua.Generator;

/// <summary>How a parameter, field or result crosses between Lua and the shell.</summary>
internal enum ValueKind
{
    Unsupported,
    Void,
    Boolean,
    Integer,
    Float,
    Text,
    Enum,
    Function,
    Delegate,
    Bytes,
    ByteBuffer,
    Value,
    NullableValue,
    Object,
    Array,
    List,
    Dictionary,
    Any,
}
