/*
 * Reads the exposure entries straight from the syntax of a class, using the semantic model only to
 * resolve each typeof and each constant name. Read finds the Types initializer, Elements unpacks
 * it into expressions, and Unexposable gives the reason a type is refused, or null. Each element
 * ends as an entry, as a collected diagnostic, or is dropped as a repeat of a type already listed.
 * Diagnostics are gathered in Problems and not reported here, so one bad element does not stop the
 * rest from being read.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Quorvale.Lua.Generator;

/// <summary>One exposure list as written in code: the class holding it and its (type, global name) entries.</summary>
internal sealed class ExposureList
{
    public ExposureList(INamedTypeSymbol owner, List<(ITypeSymbol Type, string Name)> entries, List<Diagnostic> problems)
    {
        Owner = owner;
        Entries = entries;
        Problems = problems;
    }

    public INamedTypeSymbol Owner { get; }

    /// <summary>
    /// Read fills this in source order, with no type twice and no type that Unexposable refused.
    /// </summary>
    public List<(ITypeSymbol Type, string Name)> Entries { get; }

    public List<Diagnostic> Problems { get; }

    /// <summary>
    /// The placeholder takes the source text of the element that did not match.
    /// </summary>
    private static readonly DiagnosticDescriptor BadEntry = new(
        "QLUA001", "Unreadable exposure entry", "An exposure list entry must read (typeof(T), \"GlobalName\"): {0}", "LuaBinding",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor BadType = new(
        "QLUA002", "Type cannot be exposed", "{0} cannot be exposed to scripts: {1}", "LuaBinding",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>Reads the static Types member of a class marked as an exposure list.</summary>
    public static ExposureList Read(INamedTypeSymbol owner, ClassDeclarationSyntax declaration, SemanticModel model)
    {
        // The model must belong to the syntax tree that holds the declaration, since Roslyn
        // rejects nodes from another tree.
        var entries = new List<(ITypeSymbol, string)>();
        var problems = new List<Diagnostic>();
        // Takes the first member named Types that has an initializer. Only the `= value` form
        // counts for a property; an expression body gives null and the search goes on.
        var initializer = declaration.Members
            .Select(member => member switch
            {
                FieldDeclarationSyntax field => field.Declaration.Variables.FirstOrDefault(v => v.Identifier.Text == "Types")?.Initializer?.Value,
                PropertyDeclarationSyntax property when property.Identifier.Text == "Types" => property.Initializer?.Value,
                _ => null,
            })
            .FirstOrDefault(value => value is not null);
        foreach (var element in Elements(initializer))
        {
            // The name may be any constant string, so a const or nameof(T) works as well as a
            // literal; a null constant does not match the string pattern and lands in the else
            // branch.
            if (element is TupleExpressionSyntax { Arguments.Count: 2 } tuple
                && tuple.Arguments[0].Expression is TypeOfExpressionSyntax typeOf
                && model.GetTypeInfo(typeOf.Type).Type is { } type
                && model.GetConstantValue(tuple.Arguments[1].Expression) is { HasValue: true, Value: string name })
            {
                // Two branches may list one type; it is exposed once, under the first name.
                if (Unexposable(type) is { } reason)
                {
                    problems.Add(Diagnostic.Create(BadType, element.GetLocation(), type.ToDisplayString(), reason));
                }
                else if (!entries.Any(e => SymbolEqualityComparer.Default.Equals(e.Item1, type)))
                {
                    // With (typeof(Foo), "A") followed by (typeof(Foo), "B"), only Foo as "A" is
                    // kept, and the second adds no diagnostic.
                    entries.Add((type, name));
                }
            }
            else
            {
                problems.Add(Diagnostic.Create(BadEntry, element.GetLocation(), element.ToString()));
            }
        }

        return new ExposureList(owner, entries, problems);
    }

    // Value types live in Lua as raw copies, so they must hold no references; open generic types have no members yet.
    private static string? Unexposable(ITypeSymbol type) => type switch
    {
        INamedTypeSymbol { IsUnboundGenericType: true } => "list a closed generic type (UiEvent<float>, not UiEvent<>)",
        { IsValueType: true, TypeKind: not TypeKind.Enum, IsUnmanagedType: false } => "a value type must hold no references (strings, objects) to be copied into Lua",
        _ => null,
    };

    /// <summary>
    /// Accepts `[...]`, `new T[] {...}`, `new[] {...}` and a bare `{...}`. A missing initializer or
    /// another kind of expression yields no elements, so Read returns an empty list without a
    /// problem. OfType keeps plain elements, so a spread in a collection expression yields nothing.
    /// </summary>
    private static IEnumerable<ExpressionSyntax> Elements(ExpressionSyntax? initializer) => initializer switch
    {
        CollectionExpressionSyntax collection => collection.Elements.OfType<ExpressionElementSyntax>().Select(e => e.Expression),
        ArrayCreationExpressionSyntax { Initializer: { } list } => list.Expressions,
        ImplicitArrayCreationExpressionSyntax creation => creation.Initializer.Expressions,
        InitializerExpressionSyntax list => list.Expressions,
        _ => Enumerable.Empty<ExpressionSyntax>(),
    };
}
