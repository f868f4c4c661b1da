/*
 * Checks TextRoll by stepping a headless host and reading the label's text back as a number after
 * each frame. The Roll helper starts a roll, runs frames and returns the values shown, which the
 * tests compare with the start and target. The constructor runs one frame after adding the
 * component, so a roll starts on a widget that has already been through a frame.
 */
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.widgets;

public sealed class TextRollTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 1.0 / 30 };
    private readonly TextRoll roll;

    public TextRollTests()
    {
        roll = new SceneObject(host.World, "Win").AddComponent<TextRoll>();
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>The values shown frame by frame until the roll ends (or for two seconds).</summary>
    private List<long> Roll(long from, long to)
    {
        roll.ChangeText(from, to);
        var shown = new List<long>();
        // The count test forces one frame even if no roll has begun, so shown[^1] has a value.
        for (var frame = 0; frame < 60 && (roll.m_IsBegin || shown.Count == 0); frame++)
        {
            host.RunFrame();
            shown.Add(long.Parse(roll.Text, System.Globalization.CultureInfo.InvariantCulture));
        }

        return shown;
    }

    [Theory]
    [InlineData(0L, 1000L)]
    [InlineData(1000L, 0L)]
    [InlineData(-40L, 2L)]
    [InlineData(3_000_000_000L, 9_000_000_000L)]
    [InlineData(9_000_000_000L, -3_000_000_000L)]
    public void A_roll_moves_steadily_towards_its_target_never_passes_it_and_ends_on_it_in_about_half_a_second(long from, long to)
    {
        var shown = Roll(from, to);

        Assert.False(roll.m_IsBegin);
        Assert.Equal(to, shown[^1]);
        Assert.Equal(to > from, roll.m_IsAdd);
        var ordered = to > from ? shown.Order() : shown.OrderDescending();
        Assert.Equal(ordered, shown);
        Assert.All(shown, v => Assert.InRange(v, Math.Min(from, to), Math.Max(from, to)));
        // At 30 frames a second, half a second is 15 frames; up to three more are accepted.
        Assert.InRange(shown.Count, 15, 18);
    }

    [Fact]
    public void A_roll_to_the_value_shown_keeps_showing_it_and_a_new_roll_replaces_one_in_progress()
    {
        // Equal ends never finish the roll, so the helper runs its full 60 frames here and
        // m_IsBegin is still true afterwards.
        Assert.Equal([5, 5, 5], Roll(5, 5).Take(3));
        Assert.True(roll.m_IsBegin);

        roll.ChangeText(0, 100_000);
        host.RunFrames(3);
        Assert.Equal([10, 10, 10], Roll(10, 10).Take(3));
    }
}
