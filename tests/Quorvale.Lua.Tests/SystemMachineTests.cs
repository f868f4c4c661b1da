/*
 * Checks the LuaJIT machine's libraries and Lua 5.1 behaviour, the description line of both
 * machines, and how a setting text resolves to a backend. Tests that need LuaJIT skip where it is
 * unavailable, either through Machines.Create or through an explicit check. The last two tests
 * need no machine: they search an empty location for libraries and resolve an unknown setting.
 */
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>The default machine: LuaJIT with the C libraries of the system's packages, and how the setting chooses it.</summary>
public sealed class SystemMachineTests : IDisposable
{
    private readonly LogCapture log = new();
    private LuaMachine? machine;

    public void Dispose()
    {
        machine?.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Creates the LuaJIT machine on first use, so the skip for a missing one happens inside the
    /// test; a machine already in the field is reused.
    /// </summary>
    private object? Eval(string code)
    {
        machine ??= Machines.Create(LuaBackend.LuaJit);
        var results = machine.DoString(code);
        Assert.True(results is not null, "chunk failed: " + string.Join("\n", log.Errors));
        return results!.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// The "what" field of debug.getinfo is "C" for a C function and "Lua" or "main" for Lua code,
    /// so those rows prove that a C library answers. The last row separates 5.1 from 5.4: 6 / 2
    /// prints 3 and not 3.0, and %d accepts 3.5.
    /// </summary>
    [SkippableTheory]
    [InlineData("return debug.getinfo(require('cjson').encode).what .. ' ' .. require('cjson').encode({ 1, 'a' })", "C [1,\"a\"]")]
    [InlineData("return debug.getinfo(require('cjson.safe').decode).what .. ' ' .. tostring(require('cjson.safe').decode('{'))", "C nil")]
    [InlineData("return debug.getinfo(require('lpeg').match).what .. ' ' .. require('lpeg').version()", "C 1.0.2")]
    [InlineData("return require('re').match('key=42', '{[a-z]+} \"=\" {%d+}')", "key")]
    [InlineData("return debug.getinfo(require('socket.core').gettime).what .. ' ' .. type(require('socket').bind)", "C function")]
    [InlineData("return debug.getinfo(require('bit').tohex).what .. ' ' .. bit.tohex(255, 4)", "C 00ff")]
    [InlineData("return type(require('pb').load)", "function")]
    [InlineData("return math.mod(7, 3) .. ' ' .. string.gfind('a1b2', '%d')()", "1 1")]
    [InlineData("return select(2, pcall(table.setn, {}, 1))", "'setn' is obsolete")]
    [InlineData("return _VERSION .. ' ' .. tostring(6 / 2) .. ' ' .. string.format('%d', 3.5)", "Lua 5.1 3 3")]
    public void LuaJitRunsTheSystemsCLibrariesAndThe51Names(string code, string expected)
    {
        Assert.Equal(expected, Eval(code)?.ToString());
    }

    [SkippableFact]
    public void TheDescriptionNamesTheMachineAndWhereEachLibraryCameFrom()
    {
        machine = Machines.Create(LuaBackend.LuaJit);
        var line = machine.Description;
        Assert.StartsWith("Lua machine LuaJIT 2.1", line);
        // The expected modules and files come from the search itself, so the test does not depend
        // on where this computer keeps them.
        foreach (var library in SystemLibraries.Found)
        {
            Assert.Contains(library.Module, line);
            Assert.Contains(library.File, line);
        }

        Assert.Contains("bit built in; pb bundled", line);
        // The field already holds the LuaJIT machine for Dispose, so this second one is released
        // by its own using.
        using var bundled = new LuaMachine(LuaBackend.Lua54);
        Assert.Equal("Lua machine Lua 5.4 (bundled); pb, lpeg, re, bit, socket.core, socket, cjson, cjson.safe bundled", bundled.Description);
    }

    [SkippableTheory]
    [InlineData("auto", LuaBackend.LuaJit)]
    [InlineData(null, LuaBackend.LuaJit)]
    [InlineData(" LuaJIT ", LuaBackend.LuaJit)]
    [InlineData("lua54", LuaBackend.Lua54)]
    public void TheSettingChoosesTheMachine(string? setting, LuaBackend expected)
    {
        // The check applies to each row, including lua54, so the whole theory skips without
        // LuaJIT. The padded, mixed-case row requires the setting to be trimmed and compared
        // without regard to case.
        var reason = LuaMachine.Unavailable(LuaBackend.LuaJit);
        Requires.That(reason is null, reason ?? "");
        Assert.Equal(expected, LuaMachineChoice.Resolve(setting));
    }

    [Fact]
    public void AMissingModuleIsNamedWithItsFileAndDebianPackage()
    {
        // The random name gives a directory that is never created, so libraries installed on this
        // computer cannot affect the result.
        var empty = Path.Combine(Path.GetTempPath(), "qv-nolua-" + Guid.NewGuid().ToString("N"));
        var (found, missing) = SystemLibraries.Find([empty], [empty]);
        Assert.Empty(found);
        Assert.Equal(6, missing.Count);
        Assert.Contains($"cjson (cjson.so is in none of {empty}; install the Debian package lua-cjson)", missing);
        Assert.Contains($"re (re.lua is in none of {empty}; install the Debian package lua-lpeg)", missing);
        Assert.Contains($"socket.core (socket/core.so is in none of {empty}; install the Debian package lua-socket)", missing);
    }

    [Fact]
    public void AnUnknownSettingIsAClearError()
    {
        // Resolving needs no Lua library here, so this is a plain fact that never skips; the
        // message must repeat the rejected value and list the accepted ones.
        var error = Assert.Throws<InvalidOperationException>(() => LuaMachineChoice.Resolve("lua53"));
        Assert.Equal("Setting Lua:Machine is 'lua53': use auto, luajit or lua54.", error.Message);
    }
}
