/*
 * Checks the native side of ViewportRoll on a one-column ReelStage with four cells and a page of
 * 100; tests needing other shapes build their own stage. A typical test calls Init, then Run or
 * StepRun, then Stop, steps the host's frames and compares distances, states, cell positions and
 * the callbacks heard. Take is called between phases so that a check sees only the callbacks of
 * its own phase. Most numbers follow from one base: a page every 0.1 s is 1000 units a second, or
 * 20 per step.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Animation;

namespace Quorvale.Tests.widgets;

public sealed class ViewportRollTests : IDisposable
{
    private readonly ReelStage stage = new();

    public void Dispose() => stage.Dispose();

    private ViewportRoll Roll => stage.Roll;

    /// <summary>
    /// Looked up at each use instead of being kept, and read here only after Init or LuaInit.
    /// </summary>
    private ViewportRollVo Vo => stage.Column();

    [Theory]
    [InlineData(ViewportRollDirection.UP, new float[] { 0, -100, -200, -300 })]
    [InlineData(ViewportRollDirection.DOWN, new float[] { 0, 100, 200, 300 })]
    public void Init_lays_the_cells_a_page_apart_with_their_child_index_as_logical_position(ViewportRollDirection direction, float[] ys)
    {
        Roll.Init(direction);

        Assert.Equal(ys.Select((y, k) => (y, k)), stage.Cells());
        // The stage placed the cells at x = 7, so this shows that the layout changes only y.
        Assert.All(Vo.childList, c => Assert.Equal(7, c.child.AnchoredPosition.X));
        Assert.Equal(["init 0:0:0", "init 0:1:1", "init 0:2:2", "init 0:3:3"], stage.Take());
        Assert.Equal((ViewportRollState.NONE, 1f, 0f), (Vo.state, Vo.rate, Vo.runningSpeed));
        Assert.Equal("xIndex:0 ,yIndex:2 ,realIndex:2", Vo.childList[2].ToString());
    }

    [Theory]
    [InlineData(2, ViewportRollDirection.UP)]
    [InlineData(1, ViewportRollDirection.DOWN)]
    [InlineData(0, ViewportRollDirection.DOWN)]
    public void LuaInit_goes_up_only_for_2(int value, ViewportRollDirection expected)
    {
        Roll.LuaInit(value);

        Assert.Equal(expected, Vo.direction);
    }

    /// <summary>
    /// Run leaves the first cell alone because it is the one resting in view, while StepRun sends
    /// all four cells through the init callback again. A count of 2 gives stop index 3 and a target
    /// of 3 * 100 = 300.
    /// </summary>
    [Fact]
    public void Run_refills_all_but_the_first_cell_through_content_change_and_a_step_run_refills_all_through_init()
    {
        Roll.Init(ViewportRollDirection.UP);
        stage.Take();

        Roll.Run(0, 0.1f);
        Assert.Equal(["content 0:1:1", "content 0:2:2", "content 0:3:3"], stage.Take());
        Assert.Equal(0, Vo.childList[0].realIndex);

        Roll.StepRun(0, 0.1f, 2);
        Assert.Equal(["init 0:0:0", "init 0:1:1", "init 0:2:2", "init 0:3:3"], stage.Take());
        Assert.Equal((ViewportRollState.STOPPING, 3f, 300f), (Vo.state, Vo.stopIndex, Vo.stopToDistance));
    }

    [Fact]
    public void A_page_every_tenth_of_a_second_travels_twenty_units_per_fixed_step_and_a_thousand_per_second()
    {
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);

        stage.Host.RunFrame();
        Assert.Equal(20f, Vo.runDistance);
        stage.Host.RunFrames(49);
        Assert.Equal(1000f, Vo.runDistance);
        Assert.Equal(1f, Vo.runDuration, 4);
    }

    [Fact]
    public void When_the_distance_reaches_a_page_the_cell_that_slid_out_moves_to_the_far_end_with_the_only_callback()
    {
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);
        // Four steps of 20 reach 80, short of a page; the fifth reaches 100 and triggers the move.
        stage.Host.RunFrames(4);
        stage.Take();

        stage.Host.RunFrame();

        Assert.Equal(100f, Vo.runDistance);
        // The moved cell keeps its place in childList, so it is still listed first. Its logical
        // position grows by the number of cells, 0 + 4, and it lands three pages from the origin,
        // at -300.
        Assert.Equal([(-300f, 4), (0f, 1), (-100f, 2), (-200f, 3)], stage.Cells());
        Assert.Equal(["content 0:0:4"], stage.Take());
    }

    [Fact]
    public void Stopping_at_a_quarter_past_page_two_finishes_that_page_then_two_more_and_rests_on_page_five()
    {
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);
        // Writing the distance directly skips the steps that would have moved cells at pages one
        // and two. The stopping steps catch up on them, which is why five stop-update lines, for
        // pages one to five, are expected below.
        Vo.runDistance = 250;

        Roll.Stop(0, 2);

        // 250 is two and a half pages: the unfinished page is completed to reach 3, and two more
        // give index 5 and a target of 500.
        Assert.Equal((5f, 500f, 250f), (Vo.stopIndex, Vo.stopToDistance, Vo.stopFromDistance));
        Assert.Equal((0f, 1f, 1f), (Vo.stopExtraDistance, Vo.stopSpeedRate, Vo.stopRunningSpeedRate));
        stage.Take();
        stage.StepUntilStopped();

        Assert.Equal(500f, Vo.runDistance);
        Assert.Equal([(-300f, 8), (0f, 5), (-100f, 6), (-200f, 7)], stage.Cells());
        Assert.Equal(0f, Vo.viewport.AnchoredPosition.Y);
        var heard = stage.Take();
        Assert.DoesNotContain(heard, h => h.StartsWith("content", StringComparison.Ordinal));
        Assert.Equal(["stop-update 0:0:4", "stop-update 0:1:5", "stop-update 0:2:6", "stop-update 0:3:7", "stop-update 0:0:8"],
            heard.Where(h => h.StartsWith("stop-update", StringComparison.Ordinal)));
        Assert.Equal(["stopped 0:0:8", "stopped 0:1:5", "stopped 0:2:6", "stopped 0:3:7", "all-stopped 0"], heard.Where(h => h.StartsWith("stopped", StringComparison.Ordinal) || h.StartsWith("all", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(3, 400)]
    public void A_step_run_rests_after_its_count_plus_one_pages(int count, float distance)
    {
        Roll.Init(ViewportRollDirection.DOWN);

        Roll.StepRun(0, 0.1f, count);
        stage.StepUntilStopped();

        Assert.Equal(distance, Vo.runDistance);
        // Sorted by y, the cell at rest shows count + 1 and the ones after it follow on: for a
        // count of 3 the logical positions are 4, 5, 6 and 7.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => (i * 100f, count + 1 + i)), stage.Cells().OrderBy(c => c.Y));
    }

    [Fact]
    public void The_speed_rate_never_falls_below_a_ten_thousandth_and_the_rate_in_force_is_not_applied_twice()
    {
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);

        // A rate of 0 is raised to 0.0001, so the speed becomes 1000 * 0.0001 = 0.1 and does not
        // reach zero. The next change scales by the ratio of new rate to old, 0.1 * 2 / 0.0001 =
        // 2000; with record false, the recorded rate stays at 0.0001.
        Roll.SetSpeedRate(0, 0);
        Assert.Equal((0.0001f, 0.0001f), (Vo.rate, Vo.runningRate));
        Assert.Equal(0.1f, Vo.runningSpeed, 5);
        Roll.SetSpeedRate(0, 2, record: false);
        Assert.Equal((0.0001f, 2f, 2000f), (Vo.rate, Vo.runningRate, Vo.runningSpeed));

        // A step run starts from the recorded rate without applying it to the speed; asking for that rate changes nothing.
        Roll.SetSpeedRate(0, 3);
        Roll.StepRun(0, 0.1f, 1);
        Assert.Equal((3f, 1000f), (Vo.runningRate, Vo.runningSpeed));
        Roll.SetSpeedRate(0, 3);
        Assert.Equal(1000f, Vo.runningSpeed);
    }

    [Fact]
    public void Continuing_keeps_the_distance_and_spins_again_at_the_recorded_rate()
    {
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);
        Roll.SetSpeedRate(0, 0.5f);
        Roll.Stop(0, 1);
        stage.StepUntilStopped();
        Assert.Equal(100f, Vo.runDistance);

        // The column continues from 100 at the recorded rate of 0.5, so one step adds 500 * 0.02 =
        // 10 and gives 110.
        Roll.ContinueRun(0);
        stage.Host.RunFrame();

        Assert.Equal((ViewportRollState.RUNNING, 0.5f, 500f), (Vo.state, Vo.runningRate, Vo.runningSpeed));
        Assert.Equal(110f, Vo.runDistance);
    }

    [Fact]
    public void The_reels_count_as_running_only_while_every_column_spins_without_a_target()
    {
        Assert.False(Roll.GetIsRunning());
        using var pair = new ReelStage(columns: 2);
        pair.Roll.Init(ViewportRollDirection.UP);
        // Init alone leaves the columns in state NONE, which does not count as running.
        Assert.False(pair.Roll.GetIsRunning());

        pair.Roll.Run(0, 0.1f);
        pair.Roll.Run(1, 0.1f);
        Assert.True(pair.Roll.GetIsRunning());
        pair.Roll.Stop(1, 1);
        Assert.False(pair.Roll.GetIsRunning());
        pair.StepUntilStopped(1);
        Assert.False(pair.Roll.GetIsRunning());
    }

    [Fact]
    public void An_immediate_stop_puts_each_stopping_column_at_its_target_in_column_order_without_the_overshoot()
    {
        using var reels = new ReelStage(columns: 3);
        reels.Roll.Init(ViewportRollDirection.UP);
        for (var c = 0; c < 3; c++)
        {
            reels.Roll.Run(c, 0.1f);
        }

        reels.Host.RunFrames(3);
        // Three steps put the columns at 60, inside page one. Column 2 therefore targets 1 + 1
        // pages, 200, and column 0 targets 1 + 2 pages, 300. Column 2 is asked first so that the
        // order of the all-stopped lines can only come from the column order, not from the order
        // of the calls. Column 1 has no target and must keep running.
        reels.Roll.Stop(2, 1, 0.5f, 1);
        reels.Roll.Stop(0, 2, 0.5f, 1);
        reels.Take();

        reels.Roll.StopImmediately();

        Assert.Equal(
            [ViewportRollState.STOPPED, ViewportRollState.RUNNING, ViewportRollState.STOPPED],
            reels.Roll.voList!.Select(v => v.state));
        Assert.Equal((300f, 200f), (reels.Column(0).runDistance, reels.Column(2).runDistance));
        // An overshoot of 0.5 was asked for, yet the column rectangles end at 0.
        Assert.Equal([0f, 0f, 0f], reels.Roll.voList!.Select(v => v.viewport.AnchoredPosition.Y));
        Assert.Equal(["all-stopped 0", "all-stopped 2"], reels.Take().Where(h => h.StartsWith("all", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ViewportRollDirection.UP, 20f)]
    [InlineData(ViewportRollDirection.DOWN, -20f)]
    public void Without_extra_distance_the_column_dips_one_step_past_rest_and_comes_back_on_the_next(ViewportRollDirection direction, float dip)
    {
        Roll.Init(direction);
        Roll.Run(0, 0.1f);
        Roll.Stop(0, 1);
        // Five steps of 20 cover the 100 to the target, but the state changes only on the sixth.
        // That step leaves the column rectangle at 0; the seventh moves it by a full step of 20
        // and the eighth brings it back.
        stage.Host.RunFrames(5);
        Assert.Equal(ViewportRollState.STOPPING, Vo.state);

        stage.Host.RunFrame();
        Assert.Equal((ViewportRollState.STOPPING_BACK, 0f), (Vo.state, Vo.viewport.AnchoredPosition.Y));
        stage.Host.RunFrame();
        Assert.Equal((ViewportRollState.STOPPING_BACK, dip), (Vo.state, Vo.viewport.AnchoredPosition.Y));
        stage.Host.RunFrame();
        Assert.Equal((ViewportRollState.STOPPED, 0f), (Vo.state, Vo.viewport.AnchoredPosition.Y));
    }

    [Fact]
    public void The_overshoot_goes_the_extra_distance_in_the_direction_of_travel_and_returns_at_the_stop_speed_rate()
    {
        Roll.Init(ViewportRollDirection.DOWN);
        Roll.Run(0, 0.1f);
        Roll.Stop(0, 1, 0.5f, 0.25f);

        // Half a page is 50, and steps of 20 first pass that at 60, so the turn comes there and
        // not at exactly 50. The way back runs at a quarter of the speed, 5 per step, until 0.
        // Travel is downwards, hence the negative values.
        Assert.Equal([0, -20, -40, -60, -55, -50, -45, -40, -35, -30, -25, -20, -15, -10, -5, 0], OvershootPath());
    }

    [Fact]
    public void A_column_moved_after_init_snaps_back_to_the_position_it_had_then()
    {
        Roll.Init(ViewportRollDirection.DOWN);
        Vo.viewport.AnchoredPosition = new Vector2(0, 35);
        Roll.Run(0, 0.1f);
        Roll.Stop(0, 1, 0.5f, 0.25f);

        // The rest position is the 0 held at Init, not the 35 set afterwards. The path is the
        // single step at 35 where the target is reached, then the snap to 0, with no overshoot.
        Assert.Equal([35, 0], OvershootPath());
    }

    /// <summary>The column rectangle's y from the step the target is reached until it rests.</summary>
    private List<float> OvershootPath()
    {
        // A stop must have been asked for first, because the loop ends only at STOPPED. The first
        // entry is the step that enters STOPPING_BACK, before the overshoot has moved anything.
        var path = new List<float>();
        while (Vo.state != ViewportRollState.STOPPED)
        {
            stage.Host.RunFrame();
            if (Vo.state is ViewportRollState.STOPPING_BACK or ViewportRollState.STOPPED)
            {
                path.Add(Vo.viewport.AnchoredPosition.Y);
            }
        }

        return path;
    }

    [Fact]
    public void Speed_curves_scale_the_steps_and_the_stopping_curve_is_held_between_a_ten_thousandth_and_one()
    {
        // Steps are 20 before scaling. The running curve's 0.5 gives 10; the stopping curve's 3 is
        // cut to 1 and adds 20, giving 30; its 0 is raised to 0.0001 and adds 0.002, giving
        // 30.002. The full 20 in the second step also shows that the running curve no longer
        // applies while stopping.
        Roll.speedCurve = Curve.Constant(0, 1, 0.5f);
        Roll.Init(ViewportRollDirection.UP);
        Roll.Run(0, 0.1f);
        stage.Host.RunFrame();
        Assert.Equal(10f, Vo.runDistance);

        Roll.stopSpeedCurve = Curve.Constant(0, 1, 3f);
        Roll.Stop(0, 1);
        stage.Host.RunFrame();
        Assert.Equal(30f, Vo.runDistance);

        Roll.stopSpeedCurve = Curve.Constant(0, 1, 0f);
        stage.Host.RunFrame();
        Assert.Equal(30.002f, Vo.runDistance);
    }

    [Fact]
    public void A_stop_asked_during_a_stop_counts_its_pages_from_where_the_column_is_and_never_runs_back()
    {
        Roll.Init(ViewportRollDirection.UP);
        // Eight steps plus one set the target at 900, and twelve frames bring the column to 240,
        // inside page three. The new stops count from the end of that page: 3 + 2 gives 500, and 3
        // + 0 gives 300, which is still ahead of 240. stopFromDistance stays at the 0 where the
        // step run began.
        Roll.StepRun(0, 0.1f, 8);
        stage.Host.RunFrames(12);
        Assert.Equal((240f, 900f), (Vo.runDistance, Vo.stopToDistance));

        Roll.Stop(0, 2, 0, 1);
        Assert.Equal((5f, 500f, 0f), (Vo.stopIndex, Vo.stopToDistance, Vo.stopFromDistance));
        Roll.Stop(0, 0, 0, 1);
        Assert.Equal(300f, Vo.stopToDistance);

        stage.StepUntilStopped();
        Assert.Equal(300f, Vo.runDistance);
    }

    [Theory]
    [InlineData("page height", 0f, 0.1f, 4, "the page height is 0")]
    [InlineData("page duration", 100f, 0f, 4, "the page duration is 0")]
    [InlineData("no cells", 100f, 0.1f, 0, "it has no cells")]
    public void A_column_that_cannot_move_is_refused_with_a_log_line_and_keeps_its_state(string what, float page, float duration, int cells, string reason)
    {
        using var reels = new ReelStage(cells: cells);
        reels.Roll.pageHeight = page;
        reels.Roll.Init(ViewportRollDirection.UP);

        reels.Roll.Run(0, duration);
        reels.Roll.StepRun(0, duration, 1);
        // Stop and ContinueRun take no duration, so they are tried only when the page height or
        // the missing cells are the reason. That gives four refusals in those cases and two when
        // the duration is 0.
        if (duration > 0)
        {
            reels.Roll.Stop(0, 1);
            reels.Roll.ContinueRun(0);
        }

        reels.Host.RunFrames(3);
        Assert.Equal((ViewportRollState.NONE, 0f), (reels.Column().state, reels.Column().runDistance));
        var refusals = reels.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(refusals.Count == (duration > 0 ? 4 : 2), what + ": " + string.Join(" | ", refusals));
        Assert.All(refusals, r => Assert.Contains("column 0 cannot", r));
        Assert.All(refusals, r => Assert.Contains(reason, r));
    }

    [Fact]
    public void Indexes_out_of_range_and_calls_before_init_do_nothing()
    {
        Roll.Run(0, 0.1f);
        Roll.Init(ViewportRollDirection.UP);
        // The one column has index 0, so -1 and 1 are the nearest indexes outside the range on
        // either side.
        foreach (var index in new[] { -1, 1 })
        {
            Roll.Run(index, 0.1f);
            Roll.StepRun(index, 0.1f, 1);
            Roll.Stop(index, 1);
            Roll.ContinueRun(index);
            Roll.SetSpeedRate(index, 2);
        }

        Assert.Equal((ViewportRollState.NONE, 1f), (Vo.state, Vo.rate));
        Assert.DoesNotContain(stage.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// 0.03125 and 0.09375 are exact in binary, so they are true ties: 312.5 ten-thousandths goes
    /// to the even 312, and 937.5 to the even 938.
    /// </summary>
    [Theory]
    [InlineData(0.03125f, 0.0312f)]
    [InlineData(0.09375f, 0.0938f)]
    [InlineData(-0.03125f, -0.0312f)]
    [InlineData(1.23456f, 1.2346f)]
    [InlineData(19.9999996f, 20f)]
    public void Positions_and_steps_are_rounded_to_the_ten_thousandth_with_ties_to_even(float value, float expected)
    {
        Assert.Equal(expected, ViewportRoll.Round(value));
    }

    [Fact]
    public void Measuring_takes_the_first_columns_size_as_the_page_height()
    {
        using var pair = new ReelStage(columns: 2);
        // The second column differs in both width and height, so a real average would give 105 by
        // 400. The expected 120 by 300 can come only from the first column, despite the method
        // names.
        pair.Roll.viewportList![1].SizeDelta = new Vector2(90, 500);

        pair.Roll.MeasureSize();

        Assert.Equal((300f, 120f, 300f), (pair.Roll.GetAverageHeight(), pair.Roll.GetAverageWidth(), pair.Roll.pageHeight));
    }
}
