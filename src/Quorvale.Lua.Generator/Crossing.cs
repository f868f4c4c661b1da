using Microsoft.CodeAnalysis;

namespace Quorvale.Lua.Generator;

/// <summary>The crossing of one type: its kind, and for sequences and nullables the element that crosses inside it.</summary>
internal sealed class Crossing
{
    public Crossing(ValueKind kind, ITypeSymbol type, Crossing? element = null, Crossing? key = null)
    {
        Kind = kind;
        Type = type;
        Element = element;
        Key = key;
    }

    public ValueKind Kind { get; }

    public ITypeSymbol Type { get; }

    /// <summary>The item of an array or list, or the value inside a nullable.</summary>
    public Crossing? Element { get; }

    /// <summary>The key of a dictionary, whose values are <see cref="Element"/>.</summary>
    public Crossing? Key { get; }

    /// <summary>The dictionary type a parameter of this crossing receives.</summary>
    public string DictionaryTypeName => $"global::System.Collections.Generic.Dictionary<{Key!.TypeName}, {Element!.TypeName}>";

    public string TypeName => Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>How far the type sits below object, so more derived object parameters are tried first.</summary>
    public int Depth
    {
        get
        {
            var depth = 0;
            for (var current = Type.BaseType; current is not null; current = current.BaseType)
            {
                depth++;
            }

            return depth;
        }
    }

    /// <summary>The order in which overloads are tried, parameter by parameter: the most particular Lua value first.</summary>
    public int Rank => Kind switch
    {
        ValueKind.Value or ValueKind.NullableValue => 0,
        ValueKind.Object => 1,
        ValueKind.Boolean => 2,
        ValueKind.Enum => 3,
        ValueKind.Integer => 4,
        ValueKind.Float => 5,
        ValueKind.Text => 6,
        ValueKind.Bytes or ValueKind.ByteBuffer => 7,
        ValueKind.Function or ValueKind.Delegate => 8,
        ValueKind.Array or ValueKind.List or ValueKind.Dictionary => 9,
        _ => 10,
    };

    /// <summary>What a script passes or gets, in the reference's words.</summary>
    public string LuaName => Kind switch
    {
        ValueKind.Void => "nothing",
        ValueKind.Boolean => "boolean",
        ValueKind.Integer => "integer",
        ValueKind.Float => "number",
        ValueKind.Text => "string",
        ValueKind.Enum => Type.Name + " (number)",
        ValueKind.Function or ValueKind.Delegate => "function",
        ValueKind.Bytes or ValueKind.ByteBuffer => "string (bytes)",
        ValueKind.Value => Type.Name,
        ValueKind.NullableValue => Element!.LuaName + " or nil",
        ValueKind.Object => Type.Name,
        ValueKind.Array or ValueKind.List => "table of " + Element!.LuaName,
        ValueKind.Dictionary => "table of " + Key!.LuaName + " to " + Element!.LuaName,
        _ => "any",
    };
}
