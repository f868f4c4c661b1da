namespace Quorvale.Lua;

/// <summary>One module of a Debian package that the LuaJIT machine opens: a C module (with its opener) or a Lua file.</summary>
public sealed record SystemLibrary(string Module, string File, string? Opener, string Package);
