/*
 * Converts JSON values from a template into CLR objects and stores them in members found by
 * reflection. Set finds the member, then either hands call bindings to a listener list or passes
 * the value through Convert and assigns the result. Convert tries a fixed sequence of cases and
 * recurses for list items and, through Set, for the fields of nested objects. References are
 * looked up at once through the two delegates given to the constructor, so the objects and
 * components they name must be findable before Set runs. Values the binder rejects end in a
 * FormatException that quotes the value or names the missing part.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Content;

/// <summary>Turns template field values into CLR values of a member's type and sets public fields and properties by name.</summary>
public sealed class FieldBinder
{
    private readonly Func<string, SceneObject?> findObject;
    private readonly Func<string?, string, Type, Asset?> findAsset;

    /// <param name="findObject">Finds an object of the same template by path.</param>
    /// <param name="findAsset">Finds an asset by bundle (null: the template's own) and name.</param>
    public FieldBinder(Func<string, SceneObject?> findObject, Func<string?, string, Type, Asset?> findAsset)
    {
        this.findObject = findObject;
        this.findAsset = findAsset;
    }

    /// <summary>
    /// The public field or property of that name a template can set (exact name first, then ignoring case), or null:
    /// a settable one, or a read-only listener list (a control's click event) that call bindings add to.
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        // Within each pass a field is tried before a property, and a member that cannot be bound
        // is passed over. With a public field "size" and a public property "Size", the name "Size"
        // gives the property in the exact pass, while "SIZE" matches neither there and gives the
        // field in the second pass.
        foreach (var flags in new[] { Public, Public | BindingFlags.IgnoreCase })
        {
            var found = Bindable(type.GetField(name, flags)) ?? Bindable(type.GetProperty(name, flags));
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The cast relies on the member being a field or a property, the two kinds FindMember returns.
    /// </summary>
    public static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    /// <summary>True for a member holding a listener list (its type has a public AddListener(Action)): call bindings add to it.</summary>
    public static bool IsListenerList(MemberInfo member) => AddListenerOf(MemberType(member)) is not null;

    /// <exception cref="FormatException">The value does not fit the member, or a reference does not resolve.</exception>
    public void Set(object target, string name, JsonElement value)
    {
        var member = FindMember(target.GetType(), name) ?? throw new FormatException($"{target.GetType().Name} has no public settable field or property '{name}'.");
        // This test comes before assignment, so a listener member is added to even when it has a
        // setter, and listeners already on it stay.
        if (IsListenerList(member))
        {
            AddListeners(target, member, value);
            return;
        }

        var converted = Convert(value, MemberType(member));
        if (member is FieldInfo field)
        {
            field.SetValue(target, converted);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, converted);
        }
    }

    /// <summary>
    /// The order of the cases matters: null first, then references and calls, then the target type
    /// from specific to general. The result is boxed, and for a nullable type it is the plain
    /// underlying value, which reflection accepts for the nullable member.
    /// </summary>
    public object? Convert(JsonElement value, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and nullable value types; for a plain int or a struct it
            // is an error, not the default value.
            return !type.IsValueType || underlying is not null ? null : throw new FormatException($"null does not fit {type.Name}.");
        }

        type = underlying ?? type;
        // References and calls are JSON objects too, so they are picked out before the target type
        // is considered. Otherwise a string field would take their raw text, and a class with a
        // parameterless constructor would be filled from their keys.
        switch (TemplateValue.KindOf(value))
        {
            case TemplateValueKind.ObjectReference:
                return ObjectReference(value, type);
            case TemplateValueKind.AssetReference:
                return AssetReference(value, type);
            case TemplateValueKind.Call:
                return Call(value, type);
        }

        if (type == typeof(string))
        {
            // Other JSON kinds keep their source text, so 12 becomes "12" and true becomes "true".
            return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        }

        // bool is itself a primitive, so it must be handled before the numeric case, which would
        // reject true and false. Numbers count as flags here: 0 is false and 2 is true, but the
        // string "true" is refused.
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => value.GetDouble() != 0,
                _ => throw new FormatException($"{value.GetRawText()} is not a flag."),
            };
        }

        if (type.IsEnum)
        {
            return Enum(value, type);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Number(value, type);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect))
        {
            // The array must hold exactly as many numbers as the type has parts, in constructor
            // order; a Quaternion is therefore written x, y, z, w.
            var n = Floats(value, type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4, type.Name);
            return type == typeof(Vector2) ? new Vector2(n[0], n[1])
                : type == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
                : type == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
                : type == typeof(Quaternion) ? new Quaternion(n[0], n[1], n[2], n[3])
                : new Rect(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Color))
        {
            return ColorOf(value);
        }

        if (type.IsArray)
        {
            // Each item goes back through Convert with the element type, so items may be
            // references, nested objects or further lists. An empty JSON array gives an empty
            // array, not null.
            var items = Items(value, type.GetElementType()!);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Only List<T> itself matches; a member typed as a list interface does not take this
        // branch.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(value, type.GetGenericArguments()[0]))
            {
                list.Add(item);
            }

            return list;
        }

        // Assets and components are kept out because they are bound by reference, never built from
        // inline fields. A struct needs no declared constructor, since Activator can create its
        // default value.
        if (value.ValueKind == JsonValueKind.Object && !typeof(Asset).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type)
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Held as object so that a struct stays in one box: Set then changes this instance,
            // not a copy. Members the JSON does not name keep the values they had after
            // construction.
            object nested = Activator.CreateInstance(type)!;
            foreach (var p in value.EnumerateObject())
            {
                Set(nested, p.Name, p.Value);
            }

            return nested;
        }

        throw new FormatException($"{value.GetRawText()} cannot become a {type.Name}.");
    }

    private void AddListeners(object target, MemberInfo member, JsonElement value)
    {
        var list = (member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target))
            ?? throw new FormatException($"{target.GetType().Name}.{member.Name} holds no listener list.");
        // A single binding is treated as a list of one, so both forms share the loop below.
        var calls = value.ValueKind == JsonValueKind.Array ? value.EnumerateArray().ToList() : [value];
        var add = AddListenerOf(list.GetType())!;
        foreach (var call in calls)
        {
            // Checked before Convert, which would turn a JSON null into a null Action. Bindings
            // are added one at a time, so those ahead of a rejected one remain attached.
            if (TemplateValue.KindOf(call) != TemplateValueKind.Call)
            {
                throw new FormatException($"{member.Name} takes call bindings ({{\"call\": {{...}}}}), not {call.GetRawText()}.");
            }

            add.Invoke(list, [Convert(call, typeof(Action))]);
        }
    }

    private static MethodInfo? AddListenerOf(Type type) => type.GetMethod("AddListener", BindingFlags.Public | BindingFlags.Instance, [typeof(Action)]);

    /// <summary>
    /// Falls back to members that cannot be assigned but hold a listener list, because AddListeners
    /// only reads the member and calls a method on its value.
    /// </summary>
    private static MemberInfo? Bindable(MemberInfo? m) =>
        Settable(m) ?? (m is PropertyInfo { CanRead: true } p && p.GetIndexParameters().Length == 0 && AddListenerOf(p.PropertyType) is not null ? p
            : m is FieldInfo field && AddListenerOf(field.FieldType) is not null ? field : null);

    /// <summary>
    /// CanWrite is also true for a private setter, so the setter's visibility is tested separately.
    /// Readonly and const fields and indexers are excluded.
    /// </summary>
    private static MemberInfo? Settable(MemberInfo? m) => m switch
    {
        FieldInfo f when !f.IsInitOnly && !f.IsLiteral => f,
        PropertyInfo p when p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0 => p,
        _ => null,
    };

    private List<object?> Items(JsonElement value, Type element)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{value.GetRawText()} is not a list.");
        }

        return value.EnumerateArray().Select(v => Convert(v, element)).ToList();
    }

    private static object Number(JsonElement value, Type type)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException($"{value.GetRawText()} is not a number.");
        }

        try
        {
            // Integer types go through long and then a range-checked conversion: 300 for a byte
            // overflows and is reported below as not fitting. Numbers written with a fraction,
            // such as 1.5, fail TryGetInt64 and are refused instead of rounded.
            return type == typeof(float) || type == typeof(double) || type == typeof(decimal)
                ? System.Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture)
                : value.TryGetInt64(out var whole)
                    ? System.Convert.ChangeType(whole, type, CultureInfo.InvariantCulture)
                    : throw new FormatException($"{value.GetRawText()} is not a whole number.");
        }
        catch (OverflowException)
        {
            throw new FormatException($"{value.GetRawText()} does not fit a {type.Name}.");
        }
    }

    private static object Enum(JsonElement value, Type type)
    {
        // Names match in any case. An unknown name falls through to the error at the end, which
        // lists the valid ones.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, value.GetString(), ignoreCase: true, out var named))
        {
            return named!;
        }

        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n))
        {
            // The number is not compared with the declared members, so a combination of flag
            // values is accepted.
            return System.Enum.ToObject(type, n);
        }

        throw new FormatException($"{value.GetRawText()} is not one of {string.Join(", ", System.Enum.GetNames(type))}.");
    }

    private static float[] Floats(JsonElement value, int count, string what)
    {
        // The kind is tested first because GetArrayLength and EnumerateArray throw
        // InvalidOperationException on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"{value.GetRawText()} is not a {what} (an array of {count} numbers).");
        }

        return value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
    }

    private static Color ColorOf(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.FromHex(value.GetString()!);
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var n = Floats(value, value.GetArrayLength(), "colour");
            // Alpha defaults to fully 1 when three numbers are given: [1, 0.5, 0] is read as [1,
            // 0.5, 0, 1].
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        throw new FormatException($"{value.GetRawText()} is not a colour (\"#RRGGBBAA\" or [r, g, b, a]).");
    }

    private SceneObject FindObject(string path) =>
        findObject(path) ?? throw new FormatException($"no object at path '{path}' in this template.");

    private object ObjectReference(JsonElement value, Type type)
    {
        var (path, componentName) = TemplateValue.ObjectTarget(value);
        var obj = FindObject(path);
        // For SceneObject and Transform fields the path alone decides the result, and a component
        // name in the reference is ignored.
        if (type == typeof(SceneObject))
        {
            return obj;
        }

        if (type == typeof(Transform))
        {
            return obj.Transform;
        }

        // Without a component name the field's own type is searched for. A name lets a field of a
        // base type ask for a particular derived component, and the check below rejects one the
        // field could not hold.
        var wanted = componentName is null ? type : ComponentTypes.Resolve(componentName) ?? throw new FormatException($"unknown component type '{componentName}'.");
        if (!type.IsAssignableFrom(wanted))
        {
            throw new FormatException($"a {wanted.Name} does not fit a field of type {type.Name}.");
        }

        return obj.GetComponent(wanted) ?? throw new FormatException($"object '{path}' has no {wanted.Name}.");
    }

    private object AssetReference(JsonElement value, Type type)
    {
        var (bundle, asset) = TemplateValue.AssetTarget(value);
        if (!typeof(Asset).IsAssignableFrom(type))
        {
            throw new FormatException($"an asset reference does not fit a field of type {type.Name}.");
        }

        // A null bundle is passed on as it is and means the template's own; the field's type goes
        // along so that the lookup can take it into account.
        return findAsset(bundle, asset, type) ?? throw new FormatException($"asset '{asset}' ({type.Name}) not found in bundle '{bundle ?? "(own)"}'.");
    }

    private object Call(JsonElement value, Type type)
    {
        if (type != typeof(Action))
        {
            throw new FormatException($"a call binding fits only a field of type Action, not {type.Name}.");
        }

        var call = value.GetProperty("call");
        // Gives null both for a missing key and for a value that is not a string, so the check
        // below covers both.
        string? Text(string key) => call.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var (path, componentName, methodName) = (Text("object"), Text("component"), Text("method"));
        if (path is null || componentName is null || methodName is null)
        {
            throw new FormatException("a call binding needs \"object\", \"component\" and \"method\".");
        }

        var componentType = ComponentTypes.Resolve(componentName) ?? throw new FormatException($"unknown component type '{componentName}'.");
        var target = FindObject(path).GetComponent(componentType) ?? throw new FormatException($"object '{path}' has no {componentName}.");
        var m = methodName;
        // Searched on the component's runtime type, so a method declared only by a subclass of the
        // named component is found too. The empty type list selects the overload without
        // parameters.
        var method = target.GetType().GetMethod(m, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new FormatException($"{target.GetType().Name} has no public method {m}() without arguments.");
        // The delegate is bound to this component instance now, so a wrong object, component or
        // method name fails during binding and not when the listener is first invoked.
        return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
    }
}
