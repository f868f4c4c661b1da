namespace Quorvale.Lua;

/// <summary>A bad argument to a host function, reported as the machine reports one to its own functions.</summary>
internal sealed class LuaArgumentError(int position, string function, string problem)
    : Exception($"bad argument #{position} to '{function}' ({problem})")
{
    public int Position { get; } = position;

    /// <summary>What was wrong ("string expected, got number").</summary>
    public string Problem { get; } = problem;
}
