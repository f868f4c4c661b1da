/*
 * Checks curve evaluation between keys and beyond them, along with key order and JSON storage. The
 * tests build small curves whose values can be worked out by hand and share no state.
 */
using System.Text.Json;
using Quorvale.Engine.Animation;

namespace Quorvale.Engine.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// Flat tangents at both ends give 3t² - 2t³ between 0 and 1: at 0.25 that is 0.1875 - 0.03125
    /// = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Flat_tangents_ease_in_and_out_between_keys(float time, float expected)
    {
        var curve = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void The_curve_leaves_and_reaches_keys_on_their_tangents()
    {
        // The arguments are time, value, incoming and outgoing tangent. The curve should leave the
        // first key with slope 3 and reach the last with slope -2, measured below over a tiny step
        // h.
        var curve = new Curve(new CurveKey(0, 1, 0, 3), new CurveKey(2, 4, -2, 0));
        const float h = 1e-3f;

        Assert.Equal(3f, (curve.Evaluate(h) - curve.Evaluate(0)) / h, 1);
        Assert.Equal(-2f, (curve.Evaluate(2) - curve.Evaluate(2 - h)) / h, 1);
        Assert.Equal(4f, curve.Evaluate(2), 5);
    }

    [Fact]
    public void Helpers_make_straight_and_constant_curves()
    {
        // The slope is 10 / 2 = 5 per unit of time, so 1.5 gives 10 + 0.5 * 5 = 12.5.
        var line = Curve.Linear(1, 10, 3, 20);
        var flat = Curve.Constant(0, 5, 7);

        Assert.Equal(12.5f, line.Evaluate(1.5f), 4);
        Assert.Equal(17.5f, line.Evaluate(2.5f), 4);
        Assert.Equal(7f, flat.Evaluate(3.3f), 5);
        Assert.Equal(7f, flat.Evaluate(-3f), 5);
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, 1.25f, 1f)]
    [InlineData(CurveWrap.Loop, 1.25f, 0.25f)]
    [InlineData(CurveWrap.Loop, 3.75f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.25f)]
    [InlineData(CurveWrap.Clamp, -0.5f, 0f)]
    [InlineData(CurveWrap.Loop, -0.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_continue_the_curve_outside_its_keys(CurveWrap wrap, float time, float expected)
    {
        // On this line the value equals the time, so the expected number is the wrapped time
        // itself. PingPong at 1.25 runs back from 1 to 0.75, and Loop at -0.25 enters from the end
        // at 0.75.
        var curve = Curve.Linear(0, 0, 1, 1);
        curve.PreWrap = wrap;
        curve.PostWrap = wrap;

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new Curve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 5));

        // Compared without a tolerance, as the held value must not drift at all.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_key_at_the_same_time_is_replaced()
    {
        var curve = new Curve();
        // A curve without keys evaluates to 0.
        Assert.Equal(0f, curve.Evaluate(1));

        curve.AddKey(2, 20);
        curve.AddKey(0, 0);
        Assert.Equal(20f, curve.Evaluate(7));
        // AddKey returns the index of the new key, here 1, between the keys at 0 and 2.
        Assert.Equal(1, curve.AddKey(1, 10));
        curve.AddKey(1, 11);

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(11f, curve.Evaluate(1));
    }

    [Fact]
    public void A_curve_survives_a_json_round_trip_with_its_wrap_modes()
    {
        // Keys are given out of order, so the stored order is tested too.
        var curve = new Curve(new CurveKey(1, 2, 0.5f, 0.5f), new CurveKey(0, 0, 1, 1)) { PostWrap = CurveWrap.PingPong };

        var json = JsonSerializer.Serialize(curve);
        var back = JsonSerializer.Deserialize<Curve>(json)!;

        Assert.Contains("\"PingPong\"", json);
        Assert.DoesNotContain("EndTime", json);
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(CurveWrap.PingPong, back.PostWrap);
        // 1.6 lies past the last key at 1, so both curves must go through their PingPong wrap.
        Assert.Equal(curve.Evaluate(1.6f), back.Evaluate(1.6f));
    }
}
