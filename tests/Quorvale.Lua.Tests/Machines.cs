using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>Creates a machine of a backend with the test types exposed; a machine this computer lacks skips the test.</summary>
internal static class Machines
{
    /// <summary>Every backend, for theories that run on each machine present.</summary>
    public static IEnumerable<object[]> All => [[LuaBackend.LuaJit], [LuaBackend.Lua54]];

    public static LuaMachine Create(LuaBackend backend)
    {
        var reason = LuaMachine.Unavailable(backend);
        Requires.That(reason is null, reason ?? "");
        var machine = new LuaMachine(backend);
        foreach (var (type, name) in TestExposure.Types)
        {
            machine.Expose(type, name);
        }

        return machine;
    }
}
