namespace Quorvale.Lua.Binding;

/// <summary>
/// Marks the static class that holds an exposure list: a static <c>Types</c> collection of
/// <c>(typeof(T), "GlobalName")</c> entries. The binding generator writes the script wrappers of every listed type.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaExposureListAttribute : Attribute;
