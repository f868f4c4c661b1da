namespace Quorvale.Lua;

/// <summary>Keeps one public member of an exposed type away from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class LuaHideAttribute : Attribute;

/// <summary>
/// Marks the static class that holds an exposure list: a static <c>Types</c> collection of
/// <c>(typeof(T), "GlobalName")</c> entries. The binding generator writes the script wrappers of every listed type.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaExposureListAttribute : Attribute;
