using Quorvale.Lua.Binding;

namespace Quorvale.Tests.LuaBridge;

/// <summary>The test-only types scripts reach: the journal the stages hand them.</summary>
[LuaExposureList]
internal static class TestExposure
{
    public static readonly IReadOnlyList<(Type Type, string Name)> Types =
    [
        (typeof(List<string>), "StringList"),
        (typeof(ProbeControl), nameof(ProbeControl)),
    ];
}
