using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quorvale.Lua.Generator;

/// <summary>One callable form of a member group: a method overload, a constructor, a property or field accessor.</summary>
internal sealed class Form
{
    public Form(ISymbol symbol, List<Crossing> parameters, int required, Crossing? rest, Crossing result)
    {
        Symbol = symbol;
        Parameters = parameters;
        Required = required;
        Rest = rest;
        Result = result;
    }

    public ISymbol Symbol { get; }

    public List<Crossing> Parameters { get; }

    /// <summary>How many leading parameters have no default value.</summary>
    public int Required { get; }

    /// <summary>The item of a trailing params array, which takes every further argument.</summary>
    public Crossing? Rest { get; }

    public Crossing Result { get; }

    public string Signature => string.Join(", ", Parameters.Select((p, i) => i >= Required ? "[" + p.LuaName + "]" : p.LuaName)
        .Concat(Rest is null ? Enumerable.Empty<string>() : new[] { "..." + Rest.LuaName }));
}
