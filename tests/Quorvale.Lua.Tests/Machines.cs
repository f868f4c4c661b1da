using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>The Lua machines a theory runs on: every one, each skipped with its reason where it cannot run here.</summary>
internal static class Machines
{
    public static IEnumerable<object[]> All => [[LuaBackend.LuaJit], [LuaBackend.Lua54]];

    /// <summary>A new machine of the backend, or a skip (a failure in CI) naming what is missing.</summary>
    public static LuaMachine Start(LuaBackend backend)
    {
        var reason = LuaMachine.Unavailable(backend);
        Requires.That(reason is null, reason ?? "");
        return new LuaMachine(backend);
    }
}
