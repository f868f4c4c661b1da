/*
 * Drives a ViewportRoll from Lua and checks that scripts can set its callbacks, columns and
 * spacing and read its records. The constructor binds the engine types first, then publishes the
 * widget and the stage's Heard list as globals. Lua callbacks and native ones write to that same
 * list, so one sequence shows how the two interleave.
 */
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.widgets;

public sealed class ViewportRollScriptTests : IDisposable
{
    private readonly ReelStage stage = new(columns: 2, cells: 3);
    private readonly LuaMachine machine = new();

    public ViewportRollScriptTests()
    {
        LuaExposure.Bind(machine);
        machine["roll"] = stage.Roll;
        machine["Heard"] = stage.Heard;
    }

    public void Dispose()
    {
        machine.Dispose();
        stage.Dispose();
    }

    [Fact]
    public void Scripts_set_every_callback_and_each_fires_beside_its_native_twin_in_its_own_order()
    {
        machine.DoString("""
            local function hear(kind)
                return function(x, y, real, cell) Heard:Add(string.format("lua %s %d:%d:%d %s", kind, x, y, real, cell.Name)) end
            end
            roll.onInit = hear("init")
            roll.onStopUpdate = hear("stop-update")
            roll.onPageContentChange = hear("content")
            roll.onStopped = hear("stopped")
            roll.onAllStopped = function(x) Heard:Add(string.format("lua all-stopped %d", x)) end
            roll:LuaInit(2)
            """);
        // On init the native callback comes before its script twin; in the content, stop and
        // all-stopped checks below the script comes first. Take empties the whole list, so the
        // other init lines do not leak into the next check.
        Assert.Equal(["init 0:0:0", "lua init 0:0:0 Cell0"], stage.Take().Take(2));

        machine.DoString("roll:LuaRun(1, 0.1)");
        Assert.Equal(["lua content 1:1:1 Cell1", "content 1:1:1", "lua content 1:2:2 Cell2", "content 1:2:2"], stage.Take());

        machine.DoString("roll:Stop(1, 1)");
        stage.StepUntilStopped(1);
        var heard = stage.Take();
        // Stopping one page on from distance 0 moves one cell: cell 0 of three goes to the far end
        // and its logical position becomes 0 + 3 = 3.
        Assert.Equal(["lua stop-update 1:0:3 Cell0", "stop-update 1:0:3"], heard.Take(2));
        Assert.Equal(["lua stopped 1:0:3 Cell0", "stopped 1:0:3", "lua stopped 1:1:1 Cell1", "stopped 1:1:1", "lua stopped 1:2:2 Cell2", "stopped 1:2:2", "lua all-stopped 1", "all-stopped 1"],
            heard.SkipWhile(h => !h.Contains("stopped 1:0", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_script_gives_the_widget_its_columns_and_spacing()
    {
        using var bare = new ReelStage(columns: 0);
        machine["bare"] = bare.Roll;
        machine["column"] = stage.Roll.viewportList![1];

        machine.DoString("bare.viewportList = { column }; bare:SetPageHeight(50); bare:Init(ViewportRollDirection.UP)");

        // The page height set by the script, 50, replaces the stage's 100, so the three borrowed
        // cells lie at 0, -50 and -100.
        Assert.Equal([(0f, 0), (-50f, 1), (-100f, 2)], bare.Cells());
    }

    [Fact]
    public void Scripts_read_the_records_and_the_enumerations_and_destroying_the_widget_releases_its_functions()
    {
        machine.DoString("roll.onAllStopped = function(x) end; roll:Init(ViewportRollDirection.DOWN); roll:StepRun(0, 0.1, 2)");

        var read = machine.DoString("""
            local vo = roll.voList[0]
            return vo.state == ViewportRollState.STOPPING, vo.stopIndex, vo.direction == ViewportRollDirection.DOWN,
                vo.childList[1]:ToString(), roll:GetIsRunning(), roll.onAllStopped ~= nil
            """)!;
        // A step run of 2 stops at index 2 + 1 = 3. Lua may hand integers back as long, so they
        // are widened to double before comparing. GetIsRunning is false because column 0 already
        // has a target.
        Assert.Equal(new object?[] { true, 3.0, true, "xIndex:0 ,yIndex:1 ,realIndex:1", false, true }, read.Select(v => v is long l ? (double)l : v));

        SceneObject.Destroy(stage.Roll.SceneObject);
        stage.Host.RunFrame();
        Assert.Equal(true, machine.DoString("return roll.onAllStopped == nil")![0]);
    }
}
