namespace Quorvale.Lua.Binding;

/// <summary>A script used an exposed member wrongly: a wrong self, no overload for the arguments, an unknown type or member.</summary>
public sealed class LuaBindingException(string message) : Exception(message);
