using System.Collections;
using System.Reflection;
using Quorvale.Engine.Scene;
using Quorvale.Lua;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>
/// Reflection for scripts: event listeners on any control, components by type name, methods, fields and new objects.
/// It reaches exposed types and their exposed members only, like every other script call. Every operation catches its
/// errors, logs them through the shell's error log and gives none.
/// </summary>
public static class ReflectionHelper
{
    /// <summary>Attaches <paramref name="luafunc"/> to the event that the component's parameterless <paramref name="eventName"/> method returns.</summary>
    public static void AddUIEventListener(SceneObject obj, string componentName, string eventName, LuaFunctionRef luafunc, string reType)
    {
        Guard(() =>
        {
            var component = obj.Components.FirstOrDefault(c => c.GetType().Name == componentName || c.GetType().FullName == componentName)
                ?? throw new InvalidOperationException($"'{obj.Name}' has no component {componentName}");
            Exposed(component, eventName);
            var getter = component.GetType().GetMethod(eventName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new MissingMethodException(component.GetType().FullName, eventName);
            var uiEvent = getter.Invoke(component, null) ?? throw new InvalidOperationException($"{componentName}.{eventName} gave no event");
            var callback = luafunc;
            Delegate listener = reType switch
            {
                "float" => new Action<float>(value => callback.Call(obj, value)),
                "string" => new Action<string>(text => callback.Call(obj, text)),
                "bool" => new Action<bool>(flag => callback.Call(obj, flag)),
                _ => new Action(() => callback.Call(obj)),
            };
            var add = uiEvent.GetType().GetMethod("AddListener", [listener.GetType()])
                ?? throw new InvalidOperationException(
                    $"{componentName}.{eventName} is a {uiEvent.GetType().Name}, which takes no {Describe(listener.GetType())} listener (reType \"{reType}\")");
            add.Invoke(uiEvent, [listener]);
            return null;
        });
    }

    /// <summary>Adds a component of the type named <paramref name="componentName"/> to <paramref name="obj"/>.</summary>
    public static Component? AddComponent(SceneObject obj, string componentName) =>
        Guard(() => obj.AddComponent(ResolveType(componentName))) as Component;

    /// <summary>Calls the public method <paramref name="methodName"/> of <paramref name="obj"/> with the values converted to its parameters.</summary>
    public static object? UseMethod(object obj, string methodName, object? value) =>
        Guard(() =>
        {
            Exposed(obj, methodName);
            var method = obj.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new MissingMethodException(obj.GetType().FullName, methodName);
            return Call(method, obj, value);
        });

    /// <summary>Calls the public static method <paramref name="methodName"/> of the type named <paramref name="objName"/>.</summary>
    public static object? UseStaticMethod(string objName, string methodName, object? value) =>
        Guard(() =>
        {
            var type = ResolveType(objName);
            ExposedMember(LuaTypeRegistry.Find(type)!, type, methodName);
            var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static)
                ?? throw new MissingMethodException(type.FullName, methodName);
            return Call(method, null, value);
        });

    public static void SetField(object obj, string fieldName, object? value)
    {
        Guard(() =>
        {
            Exposed(obj, fieldName);
            var field = PublicField(obj, fieldName);
            field.SetValue(obj, Convert(value, field.FieldType));
            return null;
        });
    }

    public static object? GetField(object obj, string fieldName) =>
        Guard(() =>
        {
            Exposed(obj, fieldName);
            return PublicField(obj, fieldName).GetValue(obj);
        });

    /// <summary>A new object of the type named <paramref name="className"/>, made by its parameterless constructor (which may be non-public).</summary>
    public static object? CreateInstance(string className) => Guard(() => Activator.CreateInstance(ResolveType(className), nonPublic: true));

    /// <summary>Resolves a type name (full, or short) among the types exposed to scripts; none for any other type.</summary>
    public static Type? FindType(string name) => LuaTypeRegistry.FindByName(name);

    private static Type ResolveType(string name) =>
        FindType(name) ?? throw new TypeLoadException($"No type named '{name}' is exposed to scripts");

    /// <summary>Refuses objects of types scripts cannot reach, and members the binding keeps from them.</summary>
    private static void Exposed(object obj, string member)
    {
        var binding = LuaTypeRegistry.Resolve(obj.GetType())
            ?? throw new InvalidOperationException($"{obj.GetType().Name} is not exposed to scripts, so '{member}' cannot be reached on it");
        ExposedMember(binding, obj.GetType(), member);
    }

    private static void ExposedMember(LuaTypeBinding binding, Type type, string member)
    {
        // A property's getter ("get_OnClick") is reached as the property.
        var name = member.StartsWith("get_", StringComparison.Ordinal) ? member[4..] : member;
        if (!binding.HasMember(name))
        {
            throw new MissingMemberException($"{type.Name} exposes no member '{member}' to scripts");
        }
    }

    private static object? Call(MethodInfo method, object? target, object? value)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0)
        {
            return method.Invoke(target, null);
        }

        var values = Values(value);
        if (values.Length > parameters.Length)
        {
            throw new TargetParameterCountException(
                $"{method.DeclaringType?.Name}.{method.Name} takes {parameters.Length} parameters but was given {values.Length} values");
        }

        var args = new object?[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var type = parameters[i].ParameterType;
            // Only texts and value types are converted; any other parameter gets none, whatever the script passed.
            if (type == typeof(string) || !(type.IsClass || type.IsInterface))
            {
                args[i] = Convert(values[i], type);
            }
        }

        return method.Invoke(target, args);
    }

    /// <summary>The values a script passed: a Lua table read as a sequence, an array as it is, none as no values.</summary>
    private static object?[] Values(object? value) => value switch
    {
        null => [],
        object?[] array => array,
        IList list => list.Cast<object?>().ToArray(),
        _ => [value],
    };

    private static object? Convert(object? value, Type type) => LuaValueConvert.To(value, type);

    private static FieldInfo PublicField(object obj, string fieldName) =>
        obj.GetType().GetField(fieldName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        ?? throw new MissingFieldException(obj.GetType().FullName, fieldName);

    private static string Describe(Type listenerType) =>
        listenerType.IsGenericType ? $"one-{listenerType.GetGenericArguments()[0].Name}" : "parameterless";

    private static object? Guard(Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (Exception ex)
        {
            var error = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Util.LogError(error.ToString());
            return null;
        }
    }
}
