/*
 * Checks the three display progress kinds on their own and through the registry that AppRoot
 * holds. Bars built directly are advanced by Shown, which calls Tick by hand; bars made through
 * Registry advance when the host runs a frame, and one frame gives them one tick. What a caller
 * reports and what the bar displays are separate values for the follow and fake kinds, so the
 * tests read realProgress for the first and GetProgress for the second.
 */
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.Loading;

/// <summary>Display progress kinds and the registry the root ticks every fixed step.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly AppRoot root;

    /// <summary>
    /// xUnit builds a new instance for each test, so a test starts with its own host, its own root
    /// and an empty registry.
    /// </summary>
    public ProgressTests()
    {
        EngineLog.WriteToConsole = false;
        Facade.Reset();
        host = new HeadlessHost();
        root = new SceneObject("AppRoot").AddComponent<AppRoot>();
    }

    private ProgressFactory Registry => root.progressFactory;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Ticks before reading, so index 0 holds the value after the first tick and index n the value
    /// after n + 1 ticks.
    /// </summary>
    private static List<float> Shown(IProgress progress, int ticks)
    {
        var shown = new List<float>();
        for (var i = 0; i < ticks; i++)
        {
            progress.Tick();
            shown.Add(progress.GetProgress());
        }

        return shown;
    }

    [Fact]
    public void A_value_follow_bar_climbs_one_step_per_tick_and_stops_exactly_at_the_report()
    {
        var bar = new ValueFollowProgress();
        bar.SetProgress(0.5f);

        var shown = Shown(bar, 60);

        Assert.Equal(0.01f, shown[0]);
        Assert.Equal(0.02f, shown[1], 6);
        Assert.All(shown, v => Assert.True(v <= 0.5f));
        // Fifty steps of 0.01 reach 0.5 at index 49; accumulated float error may cost one tick
        // more. IndexOf compares exactly, so the bar has to land on the report itself and not
        // merely near it.
        var reached = shown.IndexOf(0.5f);
        Assert.InRange(reached, 49, 50);
        Assert.All(shown.Skip(reached), v => Assert.Equal(0.5f, v));

        // A report below the current target is dropped, so realProgress stays at 0.5. With a step
        // of 0.25 the bar then goes to 0.75, reaches 1 and holds there.
        bar.SetProgress(0.3f);
        Assert.Equal(0.5f, bar.realProgress);
        bar.SetParams(0.25f);
        bar.SetProgress(1f);
        Assert.Equal(new[] { 0.75f, 1f, 1f }, Shown(bar, 3));
    }

    [Fact]
    public void A_fake_bar_creeps_to_its_ceiling_whatever_is_reported()
    {
        var bar = new FakeProgress();
        bar.SetProgress(1f);

        var shown = Shown(bar, 120);

        Assert.Equal(0.01f, shown[0]);
        // Ninety-five steps of 0.01 end at index 94, and the range leaves room for float drift.
        // The reported 1 shows up in realProgress alone; the display stops at 0.95.
        Assert.InRange(shown.FindIndex(v => v == 0.95f), 93, 96);
        Assert.All(shown.SkipWhile(v => v < 0.95f), v => Assert.Equal(0.95f, v));
        Assert.Equal(1f, bar.realProgress);

        // The arguments are the step, the ceiling and leftSpeedRate. Dispose zeroes the displayed
        // and reported values but keeps these settings, so the next climb runs 0.1, 0.2, 0.3 and
        // holds.
        bar.SetParams(0.1f, 0.3f, 2f);
        bar.Dispose();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.3f }, Shown(bar, 4).Select(v => MathF.Round(v, 5)));
        Assert.Equal((0f, 2f), (bar.realProgress, bar.leftSpeedRate));
    }

    /// <summary>
    /// Each row gives the kind, a report made after an accepted 0.4, and the target expected
    /// afterwards: 1.7 is cut to 1, while -0.2 and NaN leave 0.4 standing.
    /// </summary>
    public static TheoryData<string, float, float> Reports => new()
    {
        { nameof(NormalProgress), 1.7f, 1f },
        { nameof(NormalProgress), -0.2f, 0.4f },
        { nameof(NormalProgress), float.NaN, 0.4f },
        { nameof(ValueFollowProgress), 1.7f, 1f },
        { nameof(ValueFollowProgress), -0.2f, 0.4f },
        { nameof(ValueFollowProgress), float.NaN, 0.4f },
        { nameof(FakeProgress), 1.7f, 1f },
        { nameof(FakeProgress), float.NaN, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Reports_above_one_are_clamped_and_negative_or_broken_ones_ignored(string kind, float report, float expected)
    {
        IProgress bar = kind switch
        {
            nameof(NormalProgress) => new NormalProgress(),
            nameof(ValueFollowProgress) => new ValueFollowProgress(),
            _ => new FakeProgress(),
        };
        bar.SetProgress(0.4f);

        bar.SetProgress(report);

        // No tick runs here, so the follow and fake bars still display nothing and their target
        // has to be read from realProgress. A normal bar shows its report at once.
        var target = bar switch
        {
            ValueFollowProgress follow => follow.realProgress,
            FakeProgress fake => fake.realProgress,
            _ => bar.GetProgress(),
        };
        Assert.Equal(expected, target);
        bar.Dispose();
        Assert.Equal(0f, bar.GetProgress());
    }

    [Fact]
    public void The_factory_maps_native_and_script_kinds_and_refuses_others()
    {
        Assert.IsType<NormalProgress>(Registry.Create(ProgressType.Normal));
        Assert.IsType<ValueFollowProgress>(Registry.Create(ProgressType.ValueFollow));
        Assert.IsType<FakeProgress>(Registry.Create(ProgressType.FakeFollow, 5));
        Assert.IsType<NormalProgress>(Registry.LuaCreate(LuaProgressType.Normal));
        Assert.IsType<ValueFollowProgress>(Registry.LuaCreate(2));
        Assert.IsType<FakeProgress>(Registry.LuaCreate(3, 5));
        Assert.Null(Registry.Create((ProgressType)3));
        Assert.Null(Registry.LuaCreate(0));
        Assert.Null(Registry.LuaCreate(4, 5));

        // The six successful calls are listed in call order and the three refused ones add
        // nothing. A call without a time gets 3600 seconds.
        Assert.Equal(new float[] { 3600, 3600, 5, 3600, 3600, 5 }, Registry.progressList.Select(vo => vo.maxTime));
        Assert.All(Registry.progressList, vo => Assert.InRange(vo.startTime, 0f, Time.RealTimeSinceStartup));
    }

    [Fact]
    public void The_registry_ticks_objects_until_they_reach_one_and_leaves_them_usable()
    {
        var normal = Registry.Create(ProgressType.Normal)!;
        var follow = (ValueFollowProgress)Registry.Create(ProgressType.ValueFollow)!;
        var fake = Registry.Create(ProgressType.FakeFollow)!;
        follow.SetParams(0.25f);
        follow.SetProgress(1f);

        normal.SetProgress(1.7f);
        // The normal bar was clamped to 1, so a single frame removes it. The follow bar needs four
        // steps of 0.25: this frame and the next three. After seven frames the fake bar stands at
        // 7 × 0.01.
        host.RunFrame();
        Assert.DoesNotContain(Registry.progressList, vo => vo.progress == normal);
        Assert.Equal(1f, normal.GetProgress());

        host.RunFrames(3);
        Assert.Equal(1f, follow.GetProgress());
        Assert.Equal(new[] { fake }, Registry.progressList.Select(vo => vo.progress));
        host.RunFrames(3);
        Assert.Equal(0.07f, fake.GetProgress(), 5);

        // Once out of the registry nothing ticks the object, but its owner still reads and sets it.
        Registry.Remove(fake);
        host.RunFrames(3);
        Assert.Equal(0.07f, fake.GetProgress(), 5);
        fake.SetProgress(0.5f);
        Assert.Equal(0.5f, ((FakeProgress)fake).realProgress);
    }

    [Fact]
    public void Remove_takes_exactly_the_given_object_and_ignores_null_and_strangers()
    {
        var first = Registry.Create(ProgressType.Normal)!;
        var second = Registry.Create(ProgressType.Normal)!;
        // Listing the first bar twice gives first, second, first. Remove takes the earliest match
        // and leaves the later one, hence second, first at the end.
        Registry.progressList.Add(new ProgressVo(0, 3600, first));

        Registry.Remove(null);
        Registry.Remove(new NormalProgress());
        Assert.Equal(3, Registry.progressList.Count);
        Registry.Remove(first);

        Assert.Equal(new[] { second, first }, Registry.progressList.Select(vo => vo.progress));
    }

    [Fact]
    public void An_object_leaves_the_registry_on_the_first_tick_after_its_time_in_real_seconds()
    {
        var bar = Registry.Create(ProgressType.Normal, 0.3f)!;
        // A report short of 1 keeps the bar from leaving by completion, so elapsed time is what
        // removes it.
        bar.SetProgress(0.5f);
        var start = Registry.progressList.Single().startTime;
        var lastSeenAt = 0f;

        // The condition notes the time whenever the bar is still listed, so the two readings
        // enclose the limit: present below 0.3 s, gone at 0.3 s or later. The five seconds bound
        // the wait.
        Assert.True(host.RunUntilRealTime(() =>
        {
            if (Registry.progressList.Count == 0)
            {
                return true;
            }

            lastSeenAt = Time.RealTimeSinceStartup;
            return false;
        }, TimeSpan.FromSeconds(5)));

        var leftAt = Time.RealTimeSinceStartup;
        Assert.True(leftAt - start >= 0.3f);
        Assert.True(lastSeenAt - start < 0.3f);
        Assert.Equal(0.5f, bar.GetProgress());
    }
}
