/*
 * Checks that the curve of an AniCurve component survives being read from a template and can be
 * evaluated from a Lua script, with expected values that follow from straight lines between the
 * keys.
 */
using Quorvale.Engine.Animation;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.widgets;

public sealed class AniCurveTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_curve_set_on_the_template_is_the_one_scripts_evaluate()
    {
        // Registered before parsing so that the type name in the JSON can be resolved.
        ComponentTypes.Register(typeof(AniCurve));
        var template = TemplateFormat.Parse(
            """
            {"root": {"name": "coin", "components": [{"type": "AniCurve", "fields": {"curve": {
              "Keys": [{"Time": 0, "Value": 1}, {"Time": 0.5, "Value": 1.4}, {"Time": 1, "Value": 1}],
              "PostWrap": "PingPong"}}}]}}
            """,
            "coin.json");

        var curve = template.Instantiate().GetComponent<AniCurve>()!.curve;

        Assert.Equal(1.4f, curve.Evaluate(0.5f), 4);
        // A quarter lies midway between the keys 1 and 1.4, hence 1.2.
        Assert.Equal(1.2f, curve.Evaluate(0.25f), 4);
        // Ping-pong runs backwards after the last key at 1, so 1.25 mirrors to 0.75.
        Assert.Equal(curve.Evaluate(0.75f), curve.Evaluate(1.25f), 4);
    }

    [Fact]
    public void A_script_reads_the_curve_and_evaluates_it_with_lua_numbers()
    {
        using var machine = new LuaMachine();
        var carrier = new SceneObject("coin").AddComponent<AniCurve>();
        // The line runs from value 1 at time 0 to value 3 at time 2, so time 1 gives 2 and time
        // 0.5 gives 1.5.
        carrier.curve = Curve.Linear(0, 1, 2, 3);
        machine["coin"] = carrier;

        var results = machine.DoString("local c = coin.curve; return c:Evaluate(1), c:Evaluate(0.5), c.EndTime");

        // Converting to double makes the comparison independent of the numeric type Lua hands
        // back.
        Assert.Equal(new object?[] { 2.0, 1.5, 2.0 }, results!.Select(r => System.Convert.ToDouble(r)).Cast<object?>().ToArray());
    }
}
