using System.Collections.Concurrent;

namespace Quorvale.Lua.Binding;

/// <summary>
/// Every exposed type's generated binding, registered when its assembly loads. Scripts reach these types and nothing
/// else: an object of any other type is an opaque handle with no members.
/// </summary>
public static class LuaTypeRegistry
{
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding> Bindings = new();
    private static readonly ConcurrentDictionary<Type, LuaTypeBinding?> Resolved = new();
    private static readonly List<LuaTypeBinding> ValueTypes = [null!];
    private static readonly object Gate = new();

    /// <summary>Called by generated code for every exposed type.</summary>
    public static void Add(LuaTypeBinding binding)
    {
        Bindings[binding.Type] = binding;
        Resolved.Clear();
    }

    /// <summary>Called by generated code for every exposed value type, so its values can be copied into Lua.</summary>
    public static void AddValue<T>(LuaTypeBinding binding) where T : unmanaged
    {
        lock (Gate)
        {
            if (LuaValueType<T>.Id == 0)
            {
                ValueTypes.Add(binding);
                LuaValueType<T>.Id = ValueTypes.Count - 1;
            }
        }

        Add(binding);
    }

    /// <summary>The binding generated for exactly this type, or none.</summary>
    public static LuaTypeBinding? Find(Type type) => Bindings.GetValueOrDefault(type);

    /// <summary>The exposed type whose full name or name is given, or none.</summary>
    public static Type? FindByName(string name) =>
        Bindings.Keys.FirstOrDefault(t => t.FullName == name) ?? Bindings.Keys.FirstOrDefault(t => t.Name == name);

    /// <summary>The binding that serves objects of a runtime type: its own, its nearest exposed base's, or an exposed interface's.</summary>
    public static LuaTypeBinding? Resolve(Type type) => Resolved.GetOrAdd(type, static t =>
    {
        for (var current = t; current is not null; current = current.BaseType)
        {
            if (Bindings.TryGetValue(current, out var found))
            {
                return found;
            }
        }

        return t.GetInterfaces().Select(i => Bindings.GetValueOrDefault(i)).FirstOrDefault(b => b is not null);
    });

    /// <summary>The name scripts know a type by: its exposed name, else its own.</summary>
    public static string NameOf(Type type) => Resolve(type) is { } binding && binding.Type == type ? binding.Name : type.Name;

    internal static LuaTypeBinding? NearestBase(Type type) => type.BaseType is { } parent ? Resolve(parent) : null;

    internal static LuaTypeBinding ValueBinding(int id) => ValueTypes[id];
}
