/*
 * Checks that a Lua machine prepared ahead goes to one taker only and arrives with its bindings,
 * as LuaHelper already answers in it, and that disposing an unclaimed preparation still leaves
 * Take able to give a live machine.
 */
using Quorvale.Engine;

namespace Quorvale.Tests.LuaBridge;

public sealed class PreparedLuaMachineTests
{
    [Fact]
    public void The_machine_made_ahead_goes_bound_to_the_first_taker_only_and_is_let_go_when_nobody_takes_it()
    {
        AppInstance.Start();
        EngineLog.WriteToConsole = false;

        using (PreparedLuaMachine.Prepare())
        {
            using var first = PreparedLuaMachine.Take();
            using var second = PreparedLuaMachine.Take();

            Assert.NotSame(first, second);
            Assert.Equal("function", first.DoString("return type(LuaHelper.GetTimer)")![0]);
        }

        var untaken = PreparedLuaMachine.Prepare();
        untaken.Dispose();
        using var fresh = PreparedLuaMachine.Take();
        Assert.False(fresh.IsDisposed);
    }
}
