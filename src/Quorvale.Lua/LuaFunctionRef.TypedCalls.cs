namespace Quorvale.Lua;

// The typed calls: arguments pushed without boxing the common kinds, and results read only as far as the caller
// wants them, so a call made every frame allocates nothing.
public sealed partial class LuaFunctionRef
{
    private const string What = "a Lua callback";

    /// <summary>Calls the function with one argument for all its results; a Lua error is logged and gives none, as does a released reference.</summary>
    public object?[]? Call<T1>(T1 a)
    {
        if (IsReleased)
        {
            return null;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        return Machine.Complete(call, 1, What);
    }

    /// <summary>Calls the function with two arguments for all its results; a Lua error is logged and gives none, as does a released reference.</summary>
    public object?[]? Call<T1, T2>(T1 a, T2 b)
    {
        if (IsReleased)
        {
            return null;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        return Machine.Complete(call, 2, What);
    }

    /// <summary>Calls the function with three arguments for all its results; a Lua error is logged and gives none, as does a released reference.</summary>
    public object?[]? Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (IsReleased)
        {
            return null;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        Machine.PushArgument(call.L, c);
        return Machine.Complete(call, 3, What);
    }

    /// <summary>Calls the function with no arguments and drops its results; false when a Lua error was logged or the reference is released.</summary>
    public bool Run()
    {
        if (IsReleased)
        {
            return false;
        }

        var call = Machine.Begin(reference);
        return Machine.CompleteDiscarding(call, 0, What);
    }

    /// <summary>Calls the function with one argument and drops its results; false when a Lua error was logged or the reference is released.</summary>
    public bool Run<T1>(T1 a)
    {
        if (IsReleased)
        {
            return false;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        return Machine.CompleteDiscarding(call, 1, What);
    }

    /// <summary>Calls the function with two arguments and drops its results; false when a Lua error was logged or the reference is released.</summary>
    public bool Run<T1, T2>(T1 a, T2 b)
    {
        if (IsReleased)
        {
            return false;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        return Machine.CompleteDiscarding(call, 2, What);
    }

    /// <summary>Calls the function with three arguments and drops its results; false when a Lua error was logged or the reference is released.</summary>
    public bool Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (IsReleased)
        {
            return false;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        Machine.PushArgument(call.L, c);
        return Machine.CompleteDiscarding(call, 3, What);
    }

    /// <summary>
    /// Calls the function with no arguments for its first result as <typeparamref name="TResult"/>: the default for nil, for a
    /// released reference, and (logged) for a Lua error or a result that cannot become one.
    /// </summary>
    public TResult? Evaluate<TResult>()
    {
        if (IsReleased)
        {
            return default;
        }

        var call = Machine.Begin(reference);
        return Machine.CompleteSingle<TResult>(call, 0, What);
    }

    /// <summary>
    /// Calls the function with one argument for its first result as <typeparamref name="TResult"/>: the default for nil, for a
    /// released reference, and (logged) for a Lua error or a result that cannot become one.
    /// </summary>
    public TResult? Evaluate<T1, TResult>(T1 a)
    {
        if (IsReleased)
        {
            return default;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        return Machine.CompleteSingle<TResult>(call, 1, What);
    }

    /// <summary>
    /// Calls the function with two arguments for its first result as <typeparamref name="TResult"/>: the default for nil, for a
    /// released reference, and (logged) for a Lua error or a result that cannot become one.
    /// </summary>
    public TResult? Evaluate<T1, T2, TResult>(T1 a, T2 b)
    {
        if (IsReleased)
        {
            return default;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        return Machine.CompleteSingle<TResult>(call, 2, What);
    }

    /// <summary>
    /// Calls the function with three arguments for its first result as <typeparamref name="TResult"/>: the default for nil, for a
    /// released reference, and (logged) for a Lua error or a result that cannot become one.
    /// </summary>
    public TResult? Evaluate<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        if (IsReleased)
        {
            return default;
        }

        var call = Machine.Begin(reference);
        Machine.PushArgument(call.L, a);
        Machine.PushArgument(call.L, b);
        Machine.PushArgument(call.L, c);
        return Machine.CompleteSingle<TResult>(call, 3, What);
    }
}
