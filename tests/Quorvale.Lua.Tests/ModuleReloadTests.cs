/*
 * Reloads changed Lua source into a machine that is already running and checks two outcomes:
 * functions taken earlier act in the new way while table state stays, and a source that fails
 * leaves the old functions working. Each test gets its machine from Start, hands new source to
 * ReloadModule under the module's name, and reads the effect through Call. The test framework
 * builds a fresh instance per case, so the machine field holds one machine that Dispose releases.
 */
using System.Text;
using Quorvale.Engine;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>A changed module run again in a running, fenced machine, on both machines.</summary>
public sealed class ModuleReloadTests : IDisposable
{
    /// <summary>
    /// The "or" forms matter: when the module runs again they keep the existing table and count,
    /// where a plain assignment would reset them.
    /// </summary>
    private const string Version1 = """
        Mod = Mod or {}
        Mod.count = Mod.count or 0
        function Mod.greet() return "old" end
        function Mod.bump() Mod.count = Mod.count + 1 end
        """;

    /// <summary>
    /// Nothing here calls OnReload, so Mod.reloaded turns true only if the reload itself calls it.
    /// </summary>
    private const string Version2 = """
        Mod = Mod or {}
        Mod.count = Mod.count or 0
        function Mod.greet() return "new " .. Mod.count end
        function Mod.bump() Mod.count = Mod.count + 10 end
        function Mod.OnReload() Mod.reloaded = true end
        """;

    private readonly LogCapture log = new();
    private LuaMachine? machine;

    public void Dispose()
    {
        machine?.Dispose();
        log.Dispose();
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void New_functions_reach_every_holder_and_the_state_stays(LuaBackend backend)
    {
        var lua = Start(backend, Version1);
        // Two bumps make count 2, and the old greet is then held in a table field, in an upvalue
        // and, below, in a C# handle, none of which looks Mod.greet up again.
        lua.DoString("Mod.bump() Mod.bump() Holder = { greet = Mod.greet } local greet = Mod.greet function ViaUpvalue() return greet() end");
        using var handedToTheShell = lua.GetFunction("Mod.greet")!;

        var reload = lua.ReloadModule("Logic/Mod", Encoding.UTF8.GetBytes(Version2));

        Assert.True(reload.Reloaded, reload.Problem);
        // The two are greet and bump; OnReload has no older function to replace.
        Assert.Equal(2, reload.FunctionsReplaced);
        Assert.Equal(["new 2", "new 2", "new 2", "new 2"], [Call(lua, "Mod.greet()"), handedToTheShell.Call()![0], Call(lua, "Holder.greet()"), Call(lua, "ViaUpvalue()")]);
        // The new bump adds 10 to the kept 2; the old one would give 3.
        lua.DoString("Mod.bump()");
        Assert.Equal("new 12", Call(lua, "Mod.greet()"));
        Assert.Equal(true, lua.DoString("return Mod.reloaded")![0]);
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void A_module_that_does_not_compile_or_raises_while_it_runs_is_refused_and_the_old_code_keeps_running(LuaBackend backend)
    {
        var lua = Start(backend, Version1);

        var broken = lua.ReloadModule("Logic/Mod", Encoding.UTF8.GetBytes("function Mod.greet( return 1 end"));
        // This chunk assigns greet before it raises, so the final "old" shows that a half-finished
        // run leaves no trace in Mod.
        var raising = lua.ReloadModule("Logic/Mod", Encoding.UTF8.GetBytes("function Mod.greet() return 'half' end\nerror('stopped halfway')"));
        var bytecode = lua.ReloadModule("Logic/Mod", [0x1B, 0x4C, 0x4A, 0x02]);

        Assert.False(broken.Reloaded);
        Assert.Contains("Logic/Mod:1:", broken.Problem);
        Assert.False(raising.Reloaded);
        Assert.Contains("stopped halfway", raising.Problem);
        Assert.False(bytecode.Reloaded);
        Assert.Equal("old", Call(lua, "Mod.greet()"));
    }

    [Theory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void A_module_that_returns_a_new_table_keeps_its_first_table_with_the_new_functions_in_it(LuaBackend backend)
    {
        var lua = Start(backend, "");
        // Setting n to 5 after the first run makes it differ from the 0 in both sources.
        lua.DoString("package.preload['Logic/Tab'] = function() local T = { n = 0 } function T.get() return 'a' end return T end Tab = require('Logic/Tab') Tab.n = 5");

        // Here get closes over a fresh T whose n is 0, so it would return "b0" if that upvalue
        // were not pointed at the kept table.
        var reload = lua.ReloadModule("Logic/Tab", Encoding.UTF8.GetBytes("local T = { n = 0 } function T.get() return 'b' .. T.n end return T"));

        Assert.True(reload.Reloaded, reload.Problem);
        Assert.Equal(true, lua.DoString("return require('Logic/Tab') == Tab")![0]);
        Assert.Equal(5L, Convert.ToInt64(lua.DoString("return Tab.n")![0], System.Globalization.CultureInfo.InvariantCulture));
        // The new functions work on the kept table: the state the first run built.
        Assert.Equal("b5", Call(lua, "Tab.get()"));
    }

    private LuaMachine Start(LuaBackend backend, string module)
    {
        machine = Machines.Create(backend);
        // Fencing comes before the module runs, so its first run already happens under the policy.
        machine.Fence(AccessPolicy.Current, "");
        if (module.Length > 0)
        {
            machine.DoString(module, "Logic/Mod");
        }

        return machine;
    }

    private static object? Call(LuaMachine lua, string expression) => lua.DoString("return " + expression)![0];
}
