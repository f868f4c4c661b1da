/*
 * Builds a ViewportRoll from a JSON template and runs it for one frame, to show that object
 * references, numbers and curves in the template reach the widget's fields. The component type is
 * registered before the template is parsed and instantiated, and Init then turns the referenced
 * columns into records that Run can move.
 */
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;

namespace Quorvale.Tests.widgets;

public sealed class ViewportRollTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_template_gives_the_widget_its_columns_page_height_and_speed_curves()
    {
        ComponentTypes.Register(typeof(ViewportRoll));
        var template = TemplateFormat.Parse(
            """
            {"root": {"name": "Reels", "components": [{"type": "UiRect"}, {"type": "ViewportRoll", "fields": {
              "viewportList": [{"object": "A", "component": "UiRect"}, {"object": "B", "component": "UiRect"}],
              "pageHeight": 50,
              "speedCurve": {"Keys": [{"Time": 0, "Value": 0.5}, {"Time": 1, "Value": 0.5}]},
              "stopSpeedCurve": {"Keys": [{"Time": 0, "Value": 1}, {"Time": 1, "Value": 0.25}]}}}],
             "children": [
              {"name": "A", "components": [{"type": "UiRect"}], "children": [{"name": "a0", "components": [{"type": "UiRect"}]}, {"name": "a1", "components": [{"type": "UiRect"}]}]},
              {"name": "B", "components": [{"type": "UiRect"}], "children": [{"name": "b0", "components": [{"type": "UiRect"}]}]}]}}
            """,
            "reels.json");
        var roll = template.Instantiate().GetComponent<ViewportRoll>()!;

        roll.Init(ViewportRollDirection.UP);
        roll.Run(0, 0.1f);
        host.RunFrame();

        Assert.Equal(["A", "B"], roll.voList!.Select(v => v.viewport.Name));
        Assert.Equal([2, 1], roll.voList!.Select(v => v.childList.Count));
        // A page of 50 in 0.1 s is 500 units a second, or 10 in a step of 0.02 s; the speed
        // curve's constant 0.5 halves that to 5.
        Assert.Equal(5f, roll.voList![0].runDistance);
        Assert.Equal(0.25f, roll.stopSpeedCurve!.Evaluate(1));
    }
}
