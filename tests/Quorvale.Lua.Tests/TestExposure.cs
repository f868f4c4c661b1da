using Quorvale.Lua.Binding;

namespace Quorvale.Lua.Tests;

/// <summary>The types the machine tests expose to scripts.</summary>
[LuaExposureList]
internal static class TestExposure
{
    public static readonly IReadOnlyList<(Type Type, string Name)> Types =
    [
        (typeof(MachineTests.Target), "Target"),
        (typeof(BindingProbe), "Probe"),
        (typeof(System.Numerics.Vector3), "Vector3"),
    ];
}
