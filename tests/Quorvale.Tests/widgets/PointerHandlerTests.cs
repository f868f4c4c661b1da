/*
 * Feeds pointer input to a headless stage and checks the UI handlers that react to it: long press,
 * click, press and hover feedback, drag, scale curve, tab switch and shaped button. The usual path
 * is to place a box, add the handler, run one frame so that it is live, then feed input and run
 * further frames, since input is dealt with as frames run. Results are read from component state,
 * from C# listeners or from the journal that the Lua listener writes. The last test loads handler
 * settings from a template and uses no pointer at all.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.widgets;

public sealed class PointerHandlerTests : IDisposable
{
    /// <summary>
    /// Receives the drag phases under the global name that the drag handler calls. The journal line
    /// carries the phase as a whole number, such as 'drag 1'.
    /// </summary>
    private const string ListenerScript = """
        GlobalListener = {}
        function GlobalListener.UIDragHandle(phase) Journal:Add('drag ' .. math.floor(phase)) end
        """;

    private readonly PanelStage stage = new(("Logic/Listener.lua", ListenerScript));

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Sets up a box to hold and a list of the moments at which the long press was raised, counted
    /// from the press. The listener reads downAt only when it fires, so Down has to be called after
    /// this method and before time is run. Rounding to two decimals lets the results be compared
    /// with values such as 0.5.
    /// </summary>
    private (ButtonLongPress Press, List<double> Raised) LongPress(bool repeat)
    {
        var press = stage.Box("Hold", null, 200, 200).SceneObject.AddComponent<ButtonLongPress>();
        press.isRepeat = repeat;
        var raised = new List<double>();
        press.onLongPress.AddListener(() => raised.Add(Math.Round(stage.Host.Engine.Clock.Time - downAt, 2)));
        stage.Host.RunFrame();
        return (press, raised);
    }

    /// <summary>
    /// Clock time of the latest press, written by Down and read by the listener made in LongPress.
    /// </summary>
    private double downAt;

    // Input fed between frames happens at the time of the last frame: that is when the press starts.
    private void Down(float x, float y)
    {
        downAt = stage.Host.Engine.Clock.Time;
        stage.Input.PointerDown(new Vector2(x, y));
        stage.Host.RunFrame();
    }

    /// <summary>
    /// The component's own timing is used: first raise after 0.5 s, then one every 0.2 s. Held for
    /// 1.0 s with repeat on, that gives 0.5, 0.7 and 0.9, and the next at 1.1 is cut off by the
    /// release. The extra second afterwards shows that nothing more is raised.
    /// </summary>
    [Theory]
    [InlineData(0.4, false, new double[0])]
    [InlineData(0.6, false, new[] { 0.5 })]
    [InlineData(1.0, true, new[] { 0.5, 0.7, 0.9 })]
    public void A_long_press_raises_after_the_hold_time_and_at_the_repeat_rate_until_released(double held, bool repeat, double[] expected)
    {
        var (_, raised) = LongPress(repeat);
        Down(200, 200);
        stage.Host.RunFor(held);
        stage.Input.PointerUp(new Vector2(200, 200));
        stage.Host.RunFor(1);

        Assert.Equal(expected, raised);
    }

    /// <summary>
    /// The pointer stays down but leaves the box before the hold time is up. A full second then
    /// passes, twice the hold time, without a raise.
    /// </summary>
    [Fact]
    public void Moving_off_the_object_cancels_the_pending_long_press()
    {
        var (_, raised) = LongPress(repeat: false);
        Down(200, 200);
        stage.Input.PointerMove(new Vector2(600, 600));
        stage.Host.RunFor(1);

        Assert.Empty(raised);
    }

    /// <summary>
    /// The component is disabled about 0.2 s into the hold and has a frame to run in that state.
    /// The pointer is not released, so a press that survived would be raised during the second
    /// after enabling.
    /// </summary>
    [Fact]
    public void Disabling_the_component_cancels_the_pending_long_press_so_enabling_it_again_raises_nothing()
    {
        var (press, raised) = LongPress(repeat: false);
        Down(200, 200);
        stage.Host.RunFor(0.2);
        press.Enabled = false;
        stage.Host.RunFrame();
        press.Enabled = true;
        stage.Host.RunFor(1);

        Assert.False(press.IsPending);
        Assert.Empty(raised);
    }

    /// <summary>
    /// Get returns the handler already on the object, whether asked by object or by transform. The
    /// first click has no listener and must produce exactly one error line; after that, clicks are
    /// heard from pointer 0 and pointer 1 alike.
    /// </summary>
    [Fact]
    public void The_click_handler_calls_its_listeners_with_the_object_ignores_two_finger_clicks_and_reports_a_click_nobody_hears()
    {
        var target = stage.Box("Shop", null, 200, 200).SceneObject;
        var handler = UIClickHandler.Get(target, "ignored");
        Assert.Same(handler, UIClickHandler.Get(target.Transform));
        stage.Host.RunFrame();
        stage.Click(200, 200);
        Assert.Single(stage.Lines, l => l.Level == LogLevel.Error && l.Message == "系统暂未开放");

        var heard = new List<string>();
        handler.onPointerClick += (go, e) => heard.Add($"{go.Name} {e.PointerId}");
        stage.Click(200, 200);
        stage.Click(200, 200, pointerId: 1);
        // Pointer 2 goes down away from the box and stays down, so the next click is made with two
        // pointers active. It must not be heard, which leaves two entries in the list, not three.
        stage.Input.PointerDown(new Vector2(700, 500), pointerId: 2);
        stage.Host.RunFrame();
        stage.Click(200, 200, pointerId: 1);
        Assert.Equal(["Shop 0", "Shop 1"], heard);

        handler.RemoveAllHandler(isDestroy: true);
        // The component's removal is checked only after a frame has run.
        stage.Host.RunFrame();
        Assert.Null(target.GetComponent<UIClickHandler>());
    }

    /// <summary>
    /// Pressing multiplies x and y by 1.05 and leaves z alone. The depth of 3 makes a mistake
    /// visible: uniform scaling would give 3.15.
    /// </summary>
    [Fact]
    public void Press_feedback_shows_the_highlight_and_scales_flat_keeping_depth_but_not_on_an_inactive_object()
    {
        var button = stage.Box("Button", null, 200, 200).SceneObject;
        var glow = new SceneObject(stage.Host.World, "Glow");
        glow.SetActive(false);
        button.Transform.LocalScale = new Vector3(1, 1, 3);
        var effect = button.AddComponent<ButtonEffect>();
        effect.Image = glow;
        stage.Host.RunFrame();

        Down(200, 200);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(new Vector3(1.05f, 1.05f, 3), button.Transform.LocalScale);
        stage.Input.PointerUp(new Vector2(200, 200));
        stage.Host.RunFrame();
        Assert.False(glow.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 3), button.Transform.LocalScale);

        button.SetActive(false);
        // Calls the handler directly on the inactive button. The event data is null, so the
        // handler must return without reading it and must change neither glow nor scale.
        effect.OnPointerDown(null!);
        Assert.False(glow.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 3), button.Transform.LocalScale);
    }

    /// <summary>
    /// The scale goes to the button's TargetGraphic, here a separate child box, and to all three
    /// axes, unlike the press feedback. Moving the pointer away restores it to one.
    /// </summary>
    [Fact]
    public void Hover_grows_the_buttons_target_graphic_while_the_pointer_is_over_it()
    {
        var rect = stage.Box("Button", null, 200, 200);
        var graphic = stage.Box("Face", rect.Transform, 50, 30).SceneObject.GetComponent<Image>()!;
        rect.SceneObject.AddComponent<Button>().TargetGraphic = graphic;
        rect.SceneObject.AddComponent<ButtonHover>();
        stage.Host.RunFrame();

        stage.Input.PointerMove(new Vector2(200, 200));
        stage.Host.RunFrame();
        Assert.Equal(new Vector3(1.05f), graphic.Transform.LocalScale);
        stage.Input.PointerMove(new Vector2(700, 600));
        stage.Host.RunFrame();
        Assert.Equal(Vector3.One, graphic.Transform.LocalScale);
    }

    /// <summary>
    /// One press, one move of 20 and one release must yield four calls: 1 for begin, 2 for drag, 3
    /// for drop and 4 for end. Scripts depend on these numbers and on their order.
    /// </summary>
    [Fact]
    public void Drag_gestures_reach_the_scripts_as_begin_drag_drop_and_end()
    {
        stage.Box("Card", null, 200, 200).SceneObject.AddComponent<ButtonDragHandle>();
        stage.Host.RunFrame();

        Down(200, 200);
        stage.Input.PointerMove(new Vector2(220, 200));
        stage.Host.RunFrame();
        stage.Input.PointerUp(new Vector2(220, 200));
        stage.Host.RunFrame();

        Assert.Equal(["drag 1", "drag 2", "drag 3", "drag 4"], stage.Journal);
    }

    /// <summary>
    /// The curve runs from 0.2 over a peak of 1.4 to 1.1, so stopping a step early would leave a
    /// value other than 1.1.
    /// </summary>
    [Fact]
    public void The_scale_curve_ends_exactly_on_its_last_value_and_stops_and_a_reset_returns_to_its_first()
    {
        var obj = new SceneObject(stage.Host.World, "Badge");
        var scale = obj.AddComponent<ButtonScale>();
        scale.fadeScale = new Curve(new CurveKey(0, 0.2f), new CurveKey(0.5f, 1.4f), new CurveKey(1, 1.1f));
        scale.fadeDuration = 0.5f;
        stage.Host.RunFrame();

        scale.Run();
        Assert.True(scale.IsRunning);
        // Run applies the start of the curve at once, without waiting for a frame. A small range
        // is allowed because the curve follows real time, which is also why the wait below is a
        // real-time one.
        Assert.InRange(obj.Transform.LocalScale.X, 0.2f, 0.3f);
        Assert.True(stage.Host.RunUntilRealTime(() => !scale.IsRunning, TimeSpan.FromSeconds(10)));
        Assert.Equal(new Vector3(1.1f), obj.Transform.LocalScale);

        // Set only after the run has ended, so that disabling is what takes the scale from 1.1
        // back to the curve's first value, 0.2.
        scale.autoDisableReset = true;
        scale.Enabled = false;
        Assert.Equal(new Vector3(0.2f), obj.Transform.LocalScale);
    }

    /// <summary>
    /// The switch is handed no references and works on the hierarchy built here, with the check
    /// mark under the background and the label directly under the tab. No frame is run after IsOn
    /// changes, so both objects must switch within the assignment itself.
    /// </summary>
    [Fact]
    public void A_tab_switch_shows_the_check_mark_and_hides_the_label_when_on_and_the_reverse_when_off()
    {
        var tab = stage.Box("Tab", null, 200, 200).SceneObject;
        var checkmark = UiObjects.CreateRect("Checkmark", UiObjects.CreateRect("Background", tab.Transform).Transform).SceneObject;
        var label = UiObjects.CreateRect("Label", tab.Transform).SceneObject;
        var toggle = tab.AddComponent<Toggle>();
        tab.AddComponent<ToggleGroupSwitch>();
        stage.Host.RunFrame();

        toggle.IsOn = true;
        Assert.Equal((true, false), (checkmark.ActiveSelf, label.ActiveSelf));
        toggle.IsOn = false;
        Assert.Equal((false, true), (checkmark.ActiveSelf, label.ActiveSelf));
    }

    [Fact]
    public void A_shaped_button_takes_hits_only_where_its_picture_is_opaque_and_counts_its_clicks()
    {
        // The picture's left half is clear, its right half opaque; the box spans x 150..250 on screen.
        var picture = new Texture(2, 1);
        picture.SetPixel(0, 0, new Color(1, 1, 1, 0));
        picture.SetPixel(1, 0, new Color(1, 1, 1, 1));
        var obj = stage.Box("Star", null, 200, 200).SceneObject;
        // The two pixels are stretched over the 100-wide box, so each covers 50: x from 150 to 200
        // is clear and from 200 to 250 is opaque.
        obj.GetComponent<Image>()!.Sprite = new Sprite(picture, new Rect(0, 0, 2, 1));
        var text = stage.Box("Count", null, 600, 200).SceneObject.AddComponent<TextLabel>();
        var button = obj.AddComponent<IrregularButton>();
        button.text = text;
        obj.AddComponent<Button>().OnClick.AddListener(button.OnButtonClicked);
        stage.Host.RunFrame();

        // Falls in the clear half, so the button must not receive it. The next click, at 225, then
        // reads as the first, which shows that this one was not counted.
        stage.Click(175, 200);
        Assert.Equal("", text.Text);
        stage.Click(225, 200);
        Assert.Equal("第1次按下按钮", text.Text);
        stage.Click(240, 190);
        Assert.Equal("第2次按下按钮", text.Text);
    }

    /// <summary>
    /// The values differ from those the handlers use when nothing is set, such as a 0.5 s hold and
    /// a press scale of 1.05, so a field that was not read from the template would show up.
    /// </summary>
    [Fact]
    public void Handler_settings_come_from_an_object_template()
    {
        // The template names its components by type name, so the assembly holding them is
        // registered before the text is parsed.
        ComponentTypes.RegisterAssembly(typeof(ButtonLongPress).Assembly);
        var template = TemplateFormat.Parse(
            """
            {"root": {"name": "Chip", "components": [
              {"type": "ButtonLongPress", "fields": {"holdTime": 1.5, "isRepeat": true, "repeatRate": 0.1}},
              {"type": "ButtonEffect", "fields": {"isChangeScale": false, "Image": {"object": "Glow"}, "num": 1.2}},
              {"type": "ButtonScale", "fields": {"fadeDuration": 0.25, "autoEnableRun": true,
                "fadeScale": {"Keys": [{"Time": 0, "Value": 0.5}, {"Time": 1, "Value": 2}]}}}],
              "children": [{"name": "Glow"}]}}
            """,
            "chip.json");

        var chip = template.Instantiate();
        var press = chip.GetComponent<ButtonLongPress>()!;
        var effect = chip.GetComponent<ButtonEffect>()!;
        var scale = chip.GetComponent<ButtonScale>()!;

        Assert.Equal((1.5f, true, 0.1f), (press.holdTime, press.isRepeat, press.repeatRate));
        Assert.Equal((false, 1.2f), (effect.isChangeScale, effect.num));
        // The Image reference is written as an object name, and Glow is declared only later in the
        // template. It must resolve to the child of this very instance.
        Assert.Same(chip.Transform.Find("Glow")!.SceneObject, effect.Image);
        Assert.Equal((0.25f, true, 2f), (scale.fadeDuration, scale.autoEnableRun, scale.fadeScale.Evaluate(1)));
    }
}
