namespace Quorvale.Lua.Tests;

/// <summary>An exposed base type without properties or fields, whose objects find their methods in a table.</summary>
public class BindingTallyBase
{
    public string Describe() => "tally";

    public virtual long Add(long a, long b) => a + b;
}

/// <summary>An exposed type without properties or fields that overrides a method of its exposed base.</summary>
public sealed class BindingTally : BindingTallyBase
{
    public override long Add(long a, long b) => 10 * (a + b);

    public long Add(long a, long b, long c) => a + b + c;
}
