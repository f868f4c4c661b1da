using System.Reflection;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Content;

/// <summary>The component types templates may name; the engine's own are known, the shell and tests register theirs.</summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static bool engineScanned;

    /// <summary>Makes a component type nameable by its short name and its full name.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        lock (Gate)
        {
            ByName[type.Name] = type;
            ByName[type.FullName ?? type.Name] = type;
        }
    }

    /// <summary>Makes a component type nameable under another name as well (a stand-in, or a name content already uses).</summary>
    public static void Register(string name, Type type)
    {
        Register(type);
        lock (Gate)
        {
            ByName[name] = type;
        }
    }

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
            {
                Register(type);
            }
        }
    }

    /// <summary>The type registered under the name, or null.</summary>
    public static Type? Resolve(string name)
    {
        EnsureEngineTypes();
        lock (Gate)
        {
            return ByName.GetValueOrDefault(name);
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureEngineTypes();
            lock (Gate)
            {
                return ByName.Keys.ToArray();
            }
        }
    }

    private static void EnsureEngineTypes()
    {
        // Scanned under the lock, so no thread sees the table before the engine's types are in it.
        lock (Gate)
        {
            if (engineScanned)
            {
                return;
            }

            RegisterAssembly(typeof(Component).Assembly);
            engineScanned = true;
        }
    }
}
