/*
 * Collects from Roslyn symbols what one exposed type offers to scripts. Build is the way in: it
 * walks the type and the bases chosen by Owners, filters members through Usable, and Add sends
 * each to AddMethod, AddAccessors or AddEvent. Those turn types into crossings with the classifier
 * and store forms in the group GroupFor finds or makes, while Need records the helpers that nested
 * values call for. One set of signatures is shared across the whole walk, so the most derived
 * declaration wins. Read the lists, and HelperIndex, only after Build has returned.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Quorvale.Lua.Generator;

/// <summary>What the generator writes for one exposed type.</summary>
internal sealed class TypeModel
{
    /// <summary>
    /// Maps a C# operator method to its Lua metamethod and symbol. Inequality, greater-than and
    /// greater-or-equal have no row because Lua has no metamethods for them and derives them from
    /// __eq, __lt and __le.
    /// </summary>
    private static readonly Dictionary<string, (string Meta, string Symbol)> Operators = new()
    {
        ["op_Addition"] = ("__add", "+"),
        ["op_Subtraction"] = ("__sub", "-"),
        ["op_Multiply"] = ("__mul", "*"),
        ["op_Division"] = ("__div", "/"),
        ["op_Modulus"] = ("__mod", "%"),
        ["op_UnaryNegation"] = ("__unm", "-"),
        ["op_Equality"] = ("__eq", "=="),
        ["op_LessThan"] = ("__lt", "<"),
        ["op_LessThanOrEqual"] = ("__le", "<="),
    };

    // What every object has and scripts have no use for; GetType would hand out a type object.
    private static readonly HashSet<string> Skipped = new() { "GetType", "GetHashCode", "Finalize", "MemberwiseClone", "Deconstruct" };

    private TypeModel(ITypeSymbol type, string globalName)
    {
        Type = type;
        GlobalName = globalName;
    }

    public ITypeSymbol Type { get; }

    public string GlobalName { get; }

    /// <summary>
    /// Carries the "global::" prefix for named types, so the name resolves the same way from any
    /// namespace in generated code.
    /// </summary>
    public string TypeName => Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>
    /// Makes a valid identifier by replacing each character that is neither letter nor digit:
    /// Game.Unit&lt;int&gt; becomes LuaBind_Game_Unit_int_.
    /// </summary>
    public string ClassName => "LuaBind_" + new string(Type.ToDisplayString().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>
    /// Enumerations are value types to Roslyn but cross as numbers, so they are left out here.
    /// </summary>
    public bool IsValue => Type.IsValueType && Type.TypeKind != TypeKind.Enum;

    /// <summary>
    /// ReferenceWriter.Describe switches on these exact strings. An interface ends up as "Class".
    /// </summary>
    public string Kind => Type.TypeKind == TypeKind.Enum ? "Enum" : IsValue ? "Struct" : Type.IsStatic ? "Static" : "Class";

    public List<Group> Groups { get; } = new();

    public List<(string Name, long Value)> EnumValues { get; } = new();

    public List<(string Name, INamedTypeSymbol Type)> NestedEnums { get; } = new();

    /// <summary>The crossings of array items and delegates the wrappers need helpers for.</summary>
    public List<Crossing> Helpers { get; } = new();

    public static TypeModel Build(ITypeSymbol type, string globalName, Classifier classifier, IAssemblySymbol assembly)
    {
        var model = new TypeModel(type, globalName);
        if (type.TypeKind == TypeKind.Enum)
        {
            // Only constant fields are names of the enumeration. Two names with the same value
            // both stay, in declaration order.
            foreach (var field in type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue))
            {
                model.EnumValues.Add((field.Name, System.Convert.ToInt64(field.ConstantValue)));
            }

            return model;
        }

        foreach (var nested in type.GetTypeMembers().Where(t => t.TypeKind == TypeKind.Enum && t.DeclaredAccessibility == Accessibility.Public))
        {
            model.NestedEnums.Add((nested.Name, nested));
        }

        // Holds the keys of members already taken. Owners yields the type before its bases, so an
        // override or hiding member is recorded first and the base's version is then turned away.
        var seen = new HashSet<string>();
        var framework = FrameworkSurface.IsFramework(type);
        foreach (var owner in Owners(type, classifier))
        {
            foreach (var member in owner.GetMembers())
            {
                // A framework type must pass a second filter; for other types the short circuit
                // means FrameworkSurface.Keeps is not asked.
                if (Usable(member, assembly) && (!framework || FrameworkSurface.Keeps(member)))
                {
                    model.Add(member, classifier, seen, ReferenceEquals(owner, type) || SymbolEqualityComparer.Default.Equals(owner, type));
                }
            }
        }

        // Every struct can be made without arguments, even if the walk gave no such constructor.
        // The added form goes first and carries the type itself as its symbol, as there may be no
        // constructor symbol to point to.
        if (model.IsValue && !type.IsStatic)
        {
            var group = model.GroupFor(".ctor", MemberKind.Constructor);
            if (!group.Forms.Any(f => f.Parameters.Count == 0))
            {
                group.Forms.Insert(0, new Form(type, new List<Crossing>(), 0, null, classifier.Result(type)));
            }
        }

        // Groups are created before AddMethod knows whether the member can cross, so a rejected
        // method can leave an empty one behind.
        model.Groups.RemoveAll(g => g.Forms.Count == 0);
        return model;
    }

    /// <summary>The type and its bases up to the nearest exposed one (whose members objects reach through it) or the framework.</summary>
    private static IEnumerable<INamedTypeSymbol> Owners(ITypeSymbol type, Classifier classifier)
    {
        if (type is INamedTypeSymbol named)
        {
            yield return named;
        }

        // Interfaces have no base type, so inherited members come from AllInterfaces, which
        // already includes indirect ones. An exposed interface is skipped because it has a model
        // of its own.
        if (type.TypeKind == TypeKind.Interface)
        {
            foreach (var inherited in type.AllInterfaces.Where(i => !classifier.IsExposed(i)))
            {
                yield return inherited;
            }

            yield break;
        }

        for (var current = type.BaseType; current is not null && !classifier.IsExposed(current); current = current.BaseType)
        {
            // The trailing dot matters: "System" and "System.Collections" end the walk, while a
            // namespace such as "Systematic" does not.
            if (current.ContainingNamespace?.ToDisplayString() is { } ns && (ns == "System" || ns.StartsWith("System.")))
            {
                yield break;
            }

            yield return current;
        }
    }

    private static bool Usable(ISymbol member, IAssemblySymbol assembly)
    {
        // And binds tighter than or here. An undeclared default constructor is implicit yet kept,
        // so that scripts can create the type. A skipped name counts only for an instance method
        // without parameters; a static one or an overload with arguments passes this test.
        if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }
            || Skipped.Contains(member.Name) && member is IMethodSymbol { IsStatic: false, Parameters.Length: 0 })
        {
            return false;
        }

        // Attributes are matched by short class name, whatever their namespace.
        return !member.GetAttributes().Any(a => a.AttributeClass?.Name is "LuaHideAttribute" or "ObsoleteAttribute");
    }

    /// <summary>
    /// Constructors and operators need own to be true, since a base's constructor would build the
    /// wrong type. Methods, accessors and events are also taken from bases. Members matching no
    /// case, such as indexers and generic methods, are dropped without notice.
    /// </summary>
    private void Add(ISymbol member, Classifier classifier, HashSet<string> seen, bool own)
    {
        switch (member)
        {
            case IMethodSymbol { MethodKind: MethodKind.Constructor } ctor when own && !Type.IsAbstract && !Type.IsStatic && Type.TypeKind != TypeKind.Interface:
                AddMethod(ctor, GroupFor(".ctor", MemberKind.Constructor), classifier, seen, Type);
                break;
            case IMethodSymbol { MethodKind: MethodKind.UserDefinedOperator } op when own && Operators.TryGetValue(op.Name, out var meta):
                var group = GroupFor(meta.Meta, MemberKind.Operator);
                group.Operator = meta.Symbol;
                AddMethod(op, group, classifier, seen, op.ReturnType);
                break;
            // A static abstract method can be called only through a type parameter, which a
            // wrapper does not have.
            case IMethodSymbol { MethodKind: MethodKind.Ordinary, IsGenericMethod: false } method when !(method.IsStatic && method.IsAbstract):
                AddMethod(method, GroupFor(method.Name, method.IsStatic ? MemberKind.StaticMethod : MemberKind.Method), classifier, seen, method.ReturnType);
                break;
            case IPropertySymbol { IsIndexer: false, Parameters.Length: 0 } property when !property.ReturnsByRef && !property.ReturnsByRefReadonly && !property.Type.IsRefLikeType:
                // An init-only setter cannot be called once the object exists, and a readonly
                // setter on a struct cannot change the struct's own fields, so neither yields a
                // setter.
                AddAccessors(property, property.Type, property.IsStatic,
                    property.GetMethod is { DeclaredAccessibility: Accessibility.Public },
                    property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !(Type.IsValueType && property.SetMethod.IsReadOnly),
                    classifier, seen);
                break;
            case IEventSymbol { IsStatic: false } evt when !Type.IsValueType && evt.AddMethod is { DeclaredAccessibility: Accessibility.Public }
                                                             && evt.RemoveMethod is { DeclaredAccessibility: Accessibility.Public }:
                AddEvent(evt, classifier, seen);
                break;
            case IFieldSymbol field when !field.IsImplicitlyDeclared:
                // A constant is reached through its type like a static field, and neither it nor a
                // readonly field can be written.
                AddAccessors(field, field.Type, field.IsStatic || field.IsConst, true, !field.IsReadOnly && !field.IsConst, classifier, seen);
                break;
        }
    }

    private void AddMethod(IMethodSymbol method, Group group, Classifier classifier, HashSet<string> seen, ITypeSymbol resultType)
    {
        // Spans and other stack-only types cannot live in a Lua value.
        if (method.ReturnsByRef || method.ReturnsByRefReadonly || method.ReturnType.IsRefLikeType
            || method.Parameters.Any(p => p.RefKind is not (RefKind.None or RefKind.In) || p.Type.IsRefLikeType))
        {
            return;
        }

        // The key holds kind, name and parameter types but not the return type, for example
        // "Method:Move(int,int)". An override thus matches its base, while overloads and a static
        // namesake stay apart.
        var key = group.Kind + ":" + group.Name + "(" + string.Join(",", method.Parameters.Select(p => p.Type.ToDisplayString())) + ")";
        if (!seen.Add(key))
        {
            return;
        }

        var parameters = new List<Crossing>();
        Crossing? rest = null;
        foreach (var parameter in method.Parameters)
        {
            if (parameter.IsParams)
            {
                // The rest is described by its element type, since arguments arrive one by one. A
                // params parameter that is not an array, or whose elements are themselves
                // collections, rules the whole method out.
                rest = parameter.Type is IArrayTypeSymbol array ? classifier.Parameter(array.ElementType) : null;
                if (rest is null || rest.Kind is ValueKind.Unsupported or ValueKind.Array or ValueKind.List or ValueKind.Dictionary)
                {
                    return;
                }

                Need(rest);
                continue;
            }

            var crossing = classifier.Parameter(parameter.Type);
            if (crossing.Kind is ValueKind.Unsupported or ValueKind.Void)
            {
                return;
            }

            Need(crossing);
            parameters.Add(crossing);
        }

        // For F(int a, int b = 2, params string[] c) this gives 1, while the parameter list holds
        // 2 crossings and the rest holds the one for string.
        var required = method.Parameters.Count(p => !p.IsOptional && !p.IsParams);
        var result = group.Kind == MemberKind.Constructor ? classifier.Result(Type) : classifier.Result(resultType);
        group.Forms.Add(new Form(method, parameters, required, rest, result));
    }

    private void AddAccessors(ISymbol member, ITypeSymbol type, bool isStatic, bool readable, bool writable, Classifier classifier, HashSet<string> seen)
    {
        // Properties and fields share one key per name, so the most derived declaration settles
        // both reading and writing.
        if (!seen.Add("accessor:" + member.Name))
        {
            return;
        }

        if (readable)
        {
            GroupFor(member.Name, isStatic ? MemberKind.StaticGetter : MemberKind.Getter)
                .Forms.Add(new Form(member, new List<Crossing>(), 0, null, classifier.Result(type)));
        }

        // Reading and writing are judged apart: a type that cannot come in from Lua still keeps
        // its getter.
        var crossing = classifier.Parameter(type);
        if (writable && crossing.Kind is not (ValueKind.Unsupported or ValueKind.Void))
        {
            Need(crossing);
            GroupFor(member.Name, isStatic ? MemberKind.StaticSetter : MemberKind.Setter)
                .Forms.Add(new Form(member, new List<Crossing> { crossing }, 1, null, classifier.Result(type)));
        }
    }

    /// <summary>An event scripts listen to with <c>obj.evt:Add(fn)</c> and <c>:Remove(fn)</c>, if its handler type takes a Lua function.</summary>
    private void AddEvent(IEventSymbol evt, Classifier classifier, HashSet<string> seen)
    {
        var handler = classifier.Parameter(evt.Type);
        if (handler.Kind != ValueKind.Delegate || !seen.Add("event:" + evt.Name))
        {
            return;
        }

        Need(handler);
        // Both forms share this one list, so changing it through one would change the other.
        var parameters = new List<Crossing> { handler };
        GroupFor(evt.Name, MemberKind.EventAdd).Forms.Add(new Form(evt, parameters, 1, null, classifier.Result(evt.Type)));
        GroupFor(evt.Name, MemberKind.EventRemove).Forms.Add(new Form(evt, parameters, 1, null, classifier.Result(evt.Type)));
    }

    /// <summary>
    /// Goes down to the innermost element before adding, so inner helpers get lower indexes. For an
    /// array of integer arrays, the integer is added at 0 and the integer array at 1; the outer
    /// array is not added. A delegate needs a helper even at the top level.
    /// </summary>
    private void Need(Crossing crossing)
    {
        if (crossing.Kind == ValueKind.Dictionary)
        {
            Need(crossing.Key!);
            Need(crossing.Element!);
            AddHelper(crossing.Key!);
            AddHelper(crossing.Element!);
        }
        else if (crossing.Kind is ValueKind.Array or ValueKind.List)
        {
            Need(crossing.Element!);
            AddHelper(crossing.Element!);
        }
        else if (crossing.Kind == ValueKind.Delegate)
        {
            AddHelper(crossing);
        }
    }

    private void AddHelper(Crossing crossing)
    {
        if (!Helpers.Any(h => h.Kind == crossing.Kind && SymbolEqualityComparer.Default.Equals(h.Type, crossing.Type)))
        {
            Helpers.Add(crossing);
        }
    }

    /// <summary>
    /// Gives -1 for a crossing that was not recorded. The comparison must stay the same as in
    /// AddHelper, and Helpers must only be appended to, or indexes already handed out would point
    /// elsewhere.
    /// </summary>
    public int HelperIndex(Crossing crossing) =>
        Helpers.FindIndex(h => h.Kind == crossing.Kind && SymbolEqualityComparer.Default.Equals(h.Type, crossing.Type));

    private Group GroupFor(string name, MemberKind kind)
    {
        var group = Groups.FirstOrDefault(g => g.Name == name && g.Kind == kind);
        if (group is null)
        {
            group = new Group(name, kind);
            Groups.Add(group);
        }

        return group;
    }
}
