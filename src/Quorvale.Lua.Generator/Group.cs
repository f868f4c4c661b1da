using System.Collections.Generic;

namespace Quorvale.Lua.Generator;

/// <summary>All forms a script reaches under one name and kind; one wrapper resolves among them.</summary>
internal sealed class Group
{
    public Group(string name, MemberKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public MemberKind Kind { get; }

    public List<Form> Forms { get; } = new();

    /// <summary>The operator's C# symbol for an operator group.</summary>
    public string? Operator { get; set; }
}
