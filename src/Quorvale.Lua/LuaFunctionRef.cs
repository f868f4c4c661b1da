namespace Quorvale.Lua;

/// <summary>
/// The shell's handle on a Lua function a script handed in: call it with ordered arguments, compare it, release it.
/// Every handle holds its own registry slot, so releasing one never affects another handle on the same function.
/// </summary>
/// <remarks>
/// The owner (the component or record that stores the handle) releases it once it is done; releasing again, or
/// calling a released handle, does nothing. A handle dropped without a release frees its slot when it is finalized.
/// Per-frame callers use the typed calls: <c>Run</c> when they want no result, <c>Evaluate</c> for one.
/// </remarks>
public sealed partial class LuaFunctionRef : IDisposable, IEquatable<LuaFunctionRef>
{
    private int reference;

    internal LuaFunctionRef(LuaMachine machine, int reference)
    {
        Machine = machine;
        this.reference = reference;
    }

    ~LuaFunctionRef()
    {
        var held = Interlocked.Exchange(ref reference, 0);
        if (held > 0 && !Machine.IsDisposed)
        {
            Machine.Abandon(held);
        }
    }

    /// <summary>The machine the function lives in.</summary>
    public LuaMachine Machine { get; }

    /// <summary>The function's number in the Lua registry; 0 once released.</summary>
    public int Reference => Machine.IsDisposed ? 0 : reference;

    /// <summary>True once released (or once its machine is closed); a released reference counts as none.</summary>
    public bool IsReleased => Reference <= 0;

    /// <summary>True when the reference is absent or released.</summary>
    public static bool IsNone(LuaFunctionRef? reference) => reference is null || reference.IsReleased;

    /// <summary>Calls the function; a Lua error is logged with its traceback and gives none, as does a released reference.</summary>
    public object?[]? Call(params object?[]? args) => IsReleased ? null : Machine.Guarded(reference, args, "a Lua callback");

    /// <summary>Calls the function and lets a Lua error reach the caller as a <see cref="LuaCallException"/>, for callers that report failures themselves.</summary>
    public object?[]? Invoke(params object?[]? args) => IsReleased ? null : Machine.Invoke(reference, args);

    /// <summary>A second, independent handle on the same function, for an owner of its own; none when this one is released.</summary>
    public LuaFunctionRef? Duplicate() => IsReleased ? null : Machine.Duplicate(reference);

    /// <summary>Drops the Lua-side reference; afterwards the reference equals none. Releasing again does nothing.</summary>
    public void Release()
    {
        var held = reference;
        reference = 0;
        if (held > 0)
        {
            Machine.Unref(held);
        }

        GC.SuppressFinalize(this);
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

        return Reference == other!.Reference && ReferenceEquals(Machine, other.Machine);
    }

    public override bool Equals(object? obj) => obj is LuaFunctionRef other && Equals(other);

    public override int GetHashCode() => IsReleased ? 0 : Reference;

    /// <summary>Compares like the Lua registry numbers: an absent or released reference equals none.</summary>
    public static bool operator ==(LuaFunctionRef? left, LuaFunctionRef? right) =>
        left is null ? IsNone(right) : left.Equals(right);

    public static bool operator !=(LuaFunctionRef? left, LuaFunctionRef? right) => !(left == right);

    public override string ToString() => IsReleased ? "LuaFunctionRef (released)" : $"LuaFunctionRef #{Reference}";
}
