using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Quorvale.Lua.Generator;

/// <summary>
/// What scripts get of a listed framework type (the vectors and quaternions of System.Numerics): its constructors,
/// fields and operators, and the common members named here, not the whole surface that grows with every release
/// (hardware intrinsics helpers, bit-pattern tests, spans).
/// </summary>
internal static class FrameworkSurface
{
    private static readonly HashSet<string> Common = new()
    {
        // Constants
        "Zero", "One", "UnitX", "UnitY", "UnitZ", "UnitW", "Identity", "IsIdentity",
        // Measures
        "Length", "LengthSquared", "Distance", "DistanceSquared", "Dot", "Cross",
        // Arithmetic as methods, for scripts that call rather than use operators
        "Add", "Subtract", "Multiply", "Divide", "Negate", "Abs", "Min", "Max", "Clamp",
        // Directions and interpolation
        "Normalize", "Lerp", "Slerp", "Reflect", "Transform",
        // Rotations
        "CreateFromAxisAngle", "CreateFromYawPitchRoll", "Concatenate", "Conjugate", "Inverse",
        // Every value
        "Equals", "ToString",
    };

    public static bool IsFramework(ITypeSymbol type) =>
        type.ContainingNamespace?.ToDisplayString() is { } ns && (ns == "System" || ns.StartsWith("System.", System.StringComparison.Ordinal));

    /// <summary>True when scripts get the member of a framework type.</summary>
    public static bool Keeps(ISymbol member) => member switch
    {
        IMethodSymbol { MethodKind: MethodKind.Constructor or MethodKind.UserDefinedOperator } => true,
        IFieldSymbol { IsStatic: false } => true,
        _ => Common.Contains(member.Name),
    };
}
