/*
 * Turns the exposure list's type models into one Markdown document, built up in a single string
 * builder. Write puts a fixed introduction first, then one section for each model: an enumeration
 * gets its names and numbers, other types get a table with a row for each form of each group.
 * Describe, Order, Name and Arguments are pure helpers that word, rank and fill those sections.
 * The models must already be complete, as TypeModel.Build returns them, because nothing here adds
 * to them. Sections and groups are sorted, so their order does not hang on the order of discovery.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Quorvale.Lua.Generator;

/// <summary>Writes the Lua API reference of an exposure list: every global, member and argument type.</summary>
internal static class ReferenceWriter
{
    public static string Write(string listName, List<TypeModel> models)
    {
        var text = new StringBuilder();
        text.Append("# Lua API reference\n\n");
        text.Append("Written by the binding generator from `").Append(listName).Append("`; the build keeps this file current.\n\n");
        // This prose is fixed text and is not derived from the models. A change to the runtime's
        // behaviour, such as a method name accepted by LuaCollectionNatives.Call, has to be
        // repeated here by hand or the reference goes stale.
        text.Append("Calls: `Type.Member(...)` for static members, `object:Method(...)` for methods, `object.Property` to read and write.\n");
        text.Append("Overloads are tried with the most particular Lua value first: a copied value, a shell object (most derived first), ");
        text.Append("a boolean, an enumeration, an integer, a number, a string, bytes, a function, a table; a first pass takes integers ");
        text.Append("only for whole numbers and strings only for strings, a second pass converts. `[x]` is optional, `...x` takes the rest.\n");
        text.Append("Tables reach array, list and dictionary parameters item by item (items 1 to n) or key by key, converted to the ");
        text.Append("element types. Arrays and lists the shell returns are collections indexed from 0 (`c[0]`, `c.Count`, `c.Length`, `#c`), ");
        text.Append("dictionaries are indexed by key (`d[key]`, nil when absent; `d[key] = nil` removes); both are the shell's own, so ");
        text.Append("writes reach it, and both have `c:pairs()` for a `for` loop (index from 0 and item, or key and value). Lists have ");
        text.Append("`Add`, `Insert`, `Remove`, `RemoveAt`, `Contains`, `IndexOf`, `Clear`; dictionaries `Add`, `Remove`, `ContainsKey`, ");
        text.Append("`TryGetValue` (found, value), `Clear`, and `Count`; a method's name comes before an entry of that key. ");
        text.Append("An event is listened to with `obj.evt:Add(fn)` and left with `obj.evt:Remove(fn)`. ");
        text.Append("Enumerations are numbers; their globals are tables of names.\n\n");
        // Ordinal comparison gives the same order under any machine culture, so the written text
        // does not change from one build machine to the next.
        foreach (var model in models.OrderBy(m => m.GlobalName, System.StringComparer.Ordinal))
        {
            text.Append("## ").Append(model.GlobalName).Append("\n\n");
            text.Append('`').Append(model.Type.ToDisplayString()).Append("`, ").Append(Describe(model)).Append("\n\n");
            // TypeModel.Build returns early for an enumeration and leaves its groups empty, so
            // skipping the table loses nothing. Values are joined as, say, `Red` = 0, `Green` = 1.
            if (model.EnumValues.Count > 0)
            {
                text.Append(string.Join(", ", model.EnumValues.Select(v => $"`{v.Name}` = {v.Value}"))).Append("\n\n");
                continue;
            }

            foreach (var nested in model.NestedEnums)
            {
                text.Append("- `").Append(model.GlobalName).Append('.').Append(nested.Name).Append("`: enumeration\n");
            }

            // A type may have nested enumerations and still no groups; it then shows both the list
            // above and this line.
            if (model.Groups.Count == 0)
            {
                text.Append("No members.\n\n");
                continue;
            }

            text.Append("| member | arguments | result |\n|---|---|---|\n");
            // A getter and its setter have equal rank and equal name, and LINQ's ordering is
            // stable, so they stay as TypeModel added them: the getter first, the setter right
            // after it.
            foreach (var group in model.Groups.OrderBy(g => Order(g.Kind)).ThenBy(g => g.Name, System.StringComparer.Ordinal))
            {
                foreach (var form in group.Forms)
                {
                    // The result cell is blank for setters and event calls. Their forms do carry a
                    // result, the property's or handler's type, but an assignment or a
                    // subscription hands no such value to the script.
                    text.Append("| `").Append(Name(model, group)).Append("` | ").Append(Arguments(group, form)).Append(" | ")
                        .Append(group.Kind is MemberKind.Setter or MemberKind.StaticSetter or MemberKind.EventAdd or MemberKind.EventRemove ? "" : form.Result.LuaName).Append(" |\n");
                }
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Works on the strings TypeModel.Kind produces, so a renamed kind there falls silently into
    /// the last arm. Interfaces have the kind "Class" too and are told apart only by Roslyn's type
    /// kind.
    /// </summary>
    private static string Describe(TypeModel model) => model.Kind switch
    {
        "Enum" => "enumeration",
        "Struct" => "value type (copied)",
        "Static" => "static members",
        _ => model.Type.TypeKind == Microsoft.CodeAnalysis.TypeKind.Interface ? "interface" : "shell object",
    };

    /// <summary>
    /// Getter and setter kinds share a rank so that the name decides next and the two rows of one
    /// property sit together. Operators take the last arm.
    /// </summary>
    private static int Order(MemberKind kind) => kind switch
    {
        MemberKind.Constructor => 0,
        MemberKind.StaticGetter or MemberKind.StaticSetter => 1,
        MemberKind.StaticMethod => 2,
        MemberKind.Getter or MemberKind.Setter => 3,
        MemberKind.Method => 4,
        MemberKind.EventAdd or MemberKind.EventRemove => 5,
        _ => 6,
    };

    /// <summary>
    /// Static members are written with the type's global, instance members with a bare "." or ":"
    /// as if after an object. The last arm serves operators, for example "__add (+)".
    /// </summary>
    private static string Name(TypeModel model, Group group) => group.Kind switch
    {
        MemberKind.Constructor => model.GlobalName + "(...)",
        MemberKind.StaticMethod => model.GlobalName + "." + group.Name + "(...)",
        MemberKind.StaticGetter => model.GlobalName + "." + group.Name,
        MemberKind.StaticSetter => model.GlobalName + "." + group.Name + " = v",
        MemberKind.Getter => "." + group.Name,
        MemberKind.Setter => "." + group.Name + " = v",
        MemberKind.Method => ":" + group.Name + "(...)",
        MemberKind.EventAdd => "." + group.Name + ":Add(fn)",
        MemberKind.EventRemove => "." + group.Name + ":Remove(fn)",
        _ => group.Name + " (" + group.Operator + ")",
    };

    /// <summary>
    /// Setters take the last arm, so the cell shows the assigned value's type. A "|" would end the
    /// table cell and is escaped: "a|b" becomes "a\|b". Event forms hold exactly one parameter, the
    /// handler, which makes index 0 valid; an Action of int and string reads "function(Int32,
    /// String)", as Roslyn's short type names are used.
    /// </summary>
    private static string Arguments(Group group, Form form) => group.Kind switch
    {
        MemberKind.Getter or MemberKind.StaticGetter => "",
        MemberKind.EventAdd or MemberKind.EventRemove => Handler(form.Parameters[0].Type),
        _ => form.Signature.Replace("|", "\\|"),
    };

    // What an event's handler is called with, in the reference's words.
    private static string Handler(Microsoft.CodeAnalysis.ITypeSymbol type) =>
        type is Microsoft.CodeAnalysis.INamedTypeSymbol { DelegateInvokeMethod: { } invoke }
            ? "function(" + string.Join(", ", invoke.Parameters.Select(p => p.Type.Name)) + ")"
            : "function";
}
