using System.Reflection;
using NLua;

namespace Quorvale.Lua;

/// <summary>The shell's handle on a Lua function a script handed in: call it with ordered arguments, compare it, release it.</summary>
/// <remarks>
/// Scripts hand functions to shell operations as <see cref="LuaFunction"/> parameters (the binding layer converts a Lua
/// function to that type only); the shell wraps them with the implicit conversion and keeps the reference.
/// </remarks>
public sealed class LuaFunctionRef : IDisposable, IEquatable<LuaFunctionRef>
{
    private static readonly FieldInfo ReferenceField = typeof(LuaBase).GetField("_Reference", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException(typeof(LuaBase).FullName, "_Reference");

    private static readonly FieldInfo MachineField = typeof(LuaBase).GetField("_lua", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException(typeof(LuaBase).FullName, "_lua");

    private LuaFunction? function;
    private readonly NLua.Lua? owner;

    public LuaFunctionRef(LuaFunction function)
    {
        this.function = function;
        owner = MachineField.GetValue(function) as NLua.Lua;
        Reference = (int)ReferenceField.GetValue(function)!;
    }

    public static implicit operator LuaFunctionRef?(LuaFunction? function) => function is null ? null : new LuaFunctionRef(function);

    /// <summary>The function's number in the Lua registry; 0 once released.</summary>
    public int Reference { get; private set; }

    /// <summary>True once released; a released reference counts as none.</summary>
    public bool IsReleased => function is null || Reference <= 0 || owner is null || LuaMachine.IsClosed(owner);

    /// <summary>The wrapped function, or none once released.</summary>
    public LuaFunction? Function => IsReleased ? null : function;

    /// <summary>True when the reference is absent or released.</summary>
    public static bool IsNone(LuaFunctionRef? reference) => reference is null || reference.IsReleased;

    /// <summary>Calls the function; a Lua error is logged with its traceback and gives none, as does a released reference.</summary>
    public object?[]? Call(params object?[]? args)
    {
        if (IsReleased)
        {
            return null;
        }

        return LuaCall.Guarded(owner!, function!, args, "a Lua callback");
    }

    /// <summary>Calls the function and lets a Lua error reach the caller as a <see cref="LuaCallException"/>, for callers that report failures themselves.</summary>
    public object?[]? Invoke(params object?[]? args)
    {
        if (IsReleased)
        {
            return null;
        }

        return LuaCall.Invoke(owner!, function!, args);
    }

    /// <summary>Drops the Lua-side reference; afterwards the reference equals none.</summary>
    public void Release()
    {
        if (function is not null && owner is not null && !LuaMachine.IsClosed(owner))
        {
            function.Dispose();
        }

        function = null;
        Reference = 0;
    }

    public void Dispose() => Release();

    public bool Equals(LuaFunctionRef? other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (IsNone(this) || IsNone(other))
        {
            return IsNone(this) && IsNone(other);
        }

        return Reference == other!.Reference && ReferenceEquals(owner, other.owner);
    }

    public override bool Equals(object? obj) => obj is LuaFunctionRef other && Equals(other);

    public override int GetHashCode() => IsReleased ? 0 : Reference;

    /// <summary>Compares like the Lua registry numbers: an absent or released reference equals none.</summary>
    public static bool operator ==(LuaFunctionRef? left, LuaFunctionRef? right) =>
        left is null ? IsNone(right) : left.Equals(right);

    public static bool operator !=(LuaFunctionRef? left, LuaFunctionRef? right) => !(left == right);

    public override string ToString() => IsReleased ? "LuaFunctionRef (released)" : $"LuaFunctionRef #{Reference}";
}
