/*
 * Runs scripts that raise errors nothing catches and checks what UnhandledFailures reports about
 * them. Record subscribes a list to the reports before the failing script code runs, the test then
 * provokes the error through a direct call or the frame loop, and the reports are searched for
 * chunk name and line number. The chunk name given to DoString is what makes those positions
 * predictable.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua.Native;

namespace Quorvale.Lua.Tests;

/// <summary>Script errors no script caught: reported as failures with a traceback that lists the frames, on both machines.</summary>
public sealed class UncaughtErrorTests
{
    public static TheoryData<LuaBackend, string, string> Cases => new()
    {
        // An error the machine raises itself, and one a script raises, each in a function the shell calls.
        { LuaBackend.LuaJit, "local function inner(t) return t.x end\nfunction Game.Fail() inner(nil) end", "Game.Fail" },
        { LuaBackend.Lua54, "local function inner(t) return t.x end\nfunction Game.Fail() inner(nil) end", "Game.Fail" },
        { LuaBackend.LuaJit, "local function inner() error('boom') end\nfunction Game.Fail() inner() end", "Game.Fail" },
        { LuaBackend.Lua54, "local function inner() error('boom') end\nfunction Game.Fail() inner() end", "Game.Fail" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_function_the_shell_calls_fails_with_the_frames_in_its_traceback(LuaBackend backend, string code, string function)
    {
        using var machine = Machines.Create(backend);
        var reported = Record();
        machine.DoString("Game = {}\n" + code, "Logic/Game");

        Assert.Null(machine.CallFunction(function));

        var report = Assert.Single(reported);
        // The error message carries a position of its own, so the search starts behind the 16
        // characters of the header; a match then comes from a listed frame.
        var traceback = report[(report.IndexOf("stack traceback:", StringComparison.Ordinal) + 16)..];
        Assert.Contains("Logic/Game:2:", traceback);
        Assert.Contains("Logic/Game:3:", traceback);
    }

    [SkippableTheory]
    [MemberData(nameof(Machines.All), MemberType = typeof(Machines))]
    public void A_failing_frame_handler_and_routine_are_reported_with_their_lines(LuaBackend backend)
    {
        using var host = new HeadlessHost();
        using var machine = Machines.Create(backend);
        var reported = Record();
        new SceneObject("Lua").AddComponent<LuaLooper>().Machine = machine;
        machine.DoString("""
            Looper.FrameEvent:Add(function() local t = nil; return t.x end)
            Looper.StartRoutine(function() Looper.WaitFrames(1) error("routine failed") end)
            """, "Logic/Loop");

        host.RunFrames(3);

        Assert.Contains(reported, r => r.Contains("Logic/Loop:1:", StringComparison.Ordinal) && r.Contains("stack traceback:\n\t", StringComparison.Ordinal));
        Assert.Contains(reported, r => r.Contains("routine failed", StringComparison.Ordinal) && r.Contains("Logic/Loop:2:", StringComparison.Ordinal));
    }

    private static List<string> Record()
    {
        var reported = new List<string>();
        UnhandledFailures.Current.Reported += line => reported.Add(line.Message);
        return reported;
    }
}
