/*
 * Pairs BenchCounter with its own class name, the one type this list exposes to Lua.
 */
using Quorvale.Lua.Binding;

namespace Quorvale.Bench;

/// <summary>The benchmarks' exposure list.</summary>
[LuaExposureList]
internal static class BenchExposure
{
    public static readonly IReadOnlyList<(Type Type, string Name)> Types =
    [
        (typeof(BenchCounter), nameof(BenchCounter)),
    ];
}
