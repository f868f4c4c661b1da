/*
 * Maps a Roslyn type symbol to a Crossing, which says how a value of that type passes between Lua
 * and C#. Parameter and Result are the two ways in and share Classify, which tests the type case
 * by case and calls itself for array items, type arguments and nullable contents. They differ on a
 * type with no crossing: Parameter reports Unsupported, while Result falls back to Any. The set of
 * exposed types is filled once by the constructor and matters only for structs.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quorvale.Lua.Generator;

/// <summary>Decides how each type crosses, knowing which types are exposed.</summary>
internal sealed class Classifier
{
    private readonly HashSet<ITypeSymbol> exposed;

    public Classifier(IEnumerable<ITypeSymbol> exposed)
    {
        // The default comparer ignores nullable reference annotations but keeps constructed
        // generics apart, so a generic type is found only in the construction that was listed.
        this.exposed = new HashSet<ITypeSymbol>(exposed, SymbolEqualityComparer.Default);
    }

    public bool IsExposed(ITypeSymbol type) => exposed.Contains(type);

    /// <summary>How a value of the type reaches the shell as an argument; Unsupported skips the member.</summary>
    public Crossing Parameter(ITypeSymbol type)
    {
        var crossing = Classify(type);
        return crossing;
    }

    /// <summary>How a result of the type reaches Lua; anything without a particular crossing is pushed by its runtime type.</summary>
    public Crossing Result(ITypeSymbol type)
    {
        var crossing = Classify(type);
        // A two-dimensional array shows the difference from Parameter: int[,] is Unsupported as an
        // argument but becomes Any as a result.
        return crossing.Kind == ValueKind.Unsupported ? new Crossing(ValueKind.Any, type) : crossing;
    }

    /// <summary>
    /// Order matters: the first matching case wins, and a generic type that fails its collection
    /// case falls through to the delegate, struct and class cases below.
    /// </summary>
    private Crossing Classify(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Void:
                return new Crossing(ValueKind.Void, type);
            case SpecialType.System_Boolean:
                return new Crossing(ValueKind.Boolean, type);
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return new Crossing(ValueKind.Integer, type);
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
                return new Crossing(ValueKind.Float, type);
            case SpecialType.System_String:
                return new Crossing(ValueKind.Text, type);
            case SpecialType.System_Object:
                return new Crossing(ValueKind.Any, type);
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            return new Crossing(ValueKind.Enum, type);
        }

        if (IsNamed(type, "LuaFunctionRef"))
        {
            return new Crossing(ValueKind.Function, type);
        }

        if (IsNamed(type, "LuaByteBuffer"))
        {
            return new Crossing(ValueKind.ByteBuffer, type);
        }

        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1)
            {
                return Unsupported(type);
            }

            // Must come before the general item case, which would otherwise make byte[] an Array
            // of Integer.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return new Crossing(ValueKind.Bytes, type);
            }

            // Nesting stops at one level: int[][] has an Array as its item and is Unsupported,
            // while byte[][] passes because its item is Bytes.
            var item = Classify(array.ElementType);
            return IsItem(item) ? new Crossing(ValueKind.Array, type, item) : Unsupported(type);
        }

        if (type is INamedTypeSymbol named)
        {
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                // Handled before the struct case, since a nullable is itself a value type. For
                // example, int? gives NullableValue around Integer, but a nullable of an unexposed
                // struct is Unsupported.
                var inner = Classify(named.TypeArguments[0]);
                return inner.Kind is ValueKind.Value or ValueKind.Boolean or ValueKind.Integer or ValueKind.Float or ValueKind.Enum
                    ? new Crossing(ValueKind.NullableValue, type, inner)
                    : Unsupported(type);
            }

            if (named.IsGenericType && named.TypeArguments.Length == 1)
            {
                var definition = named.OriginalDefinition.ToDisplayString();
                var item = Classify(named.TypeArguments[0]);
                // A failed item does not reject the type: List<int[]> skips this block and ends as
                // a plain Object at the class case.
                if (IsItem(item))
                {
                    if (definition == "System.Collections.Generic.List<T>")
                    {
                        return new Crossing(ValueKind.List, type, item);
                    }

                    if (definition is "System.Collections.Generic.IList<T>" or "System.Collections.Generic.IReadOnlyList<T>"
                        or "System.Collections.Generic.IEnumerable<T>" or "System.Collections.Generic.ICollection<T>"
                        or "System.Collections.Generic.IReadOnlyCollection<T>")
                    {
                        return new Crossing(ValueKind.Array, type, item);
                    }
                }
            }

            if (named.IsGenericType && named.TypeArguments.Length == 2
                && named.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.Dictionary<TKey, TValue>"
                    or "System.Collections.Generic.IDictionary<TKey, TValue>" or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
            {
                var key = Classify(named.TypeArguments[0]);
                var value = Classify(named.TypeArguments[1]);
                if (IsItem(key) && IsItem(value))
                {
                    // The value goes in as the element and the key comes last, the reverse of the
                    // type arguments' order.
                    return new Crossing(ValueKind.Dictionary, type, value, key);
                }
            }

            if (named.TypeKind == TypeKind.Delegate)
            {
                var invoke = named.DelegateInvokeMethod;
                if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None || Result(p.Type).Kind == ValueKind.Unsupported))
                {
                    return Unsupported(type);
                }

                // What the delegate returns comes from the script, so it must pass the same test
                // as an argument. Void is kept as null, which the pattern below does not match.
                var result = invoke.ReturnsVoid ? null : Parameter(invoke.ReturnType);
                return result is { Kind: ValueKind.Unsupported } ? Unsupported(type) : new Crossing(ValueKind.Delegate, type);
            }

            if (named.IsValueType)
            {
                // A struct needs both conditions: being listed as exposed, and holding no
                // references in its fields at any depth.
                return IsExposed(named) && named.IsUnmanagedType ? new Crossing(ValueKind.Value, type) : Unsupported(type);
            }

            if (named.TypeKind is TypeKind.Class or TypeKind.Interface)
            {
                // Unlike structs, classes and interfaces cross without being exposed.
                return named.IsRefLikeType ? Unsupported(type) : new Crossing(ValueKind.Object, type);
            }
        }

        // Pointers and type parameters, among others, end here.
        return Unsupported(type);
    }

    private static bool IsNamed(ITypeSymbol type, string name) =>
        type.Name == name && type.ContainingNamespace?.ToDisplayString() == "Quorvale.Lua";

    /// <summary>
    /// Decides what may sit inside an array, list or dictionary; collections and delegates may not.
    /// </summary>
    private static bool IsItem(Crossing item) =>
        item.Kind is not (ValueKind.Unsupported or ValueKind.Void or ValueKind.Array or ValueKind.List or ValueKind.Dictionary or ValueKind.Delegate);

    private static Crossing Unsupported(ITypeSymbol type) => new(ValueKind.Unsupported, type);
}
