/*
 * Checks LuaBehaviour as the link between a panel's controls and its script. A test opens a panel,
 * adds boxes under the names the script expects, calls a function of the AbcPanel table to bind
 * them, and then sends simulated input through the stage. The Lua callbacks write to a journal
 * that C# reads back, so the order of its lines is part of what is asserted. Other tests cover the
 * function references LuaBehaviour holds: when they are released, and what the remaining listeners
 * do then.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaBehaviourTests : IDisposable
{
    /// <summary>
    /// Bind looks its targets up by name, so the seven children (three buttons, Check, Volume, List
    /// and Hold) must exist under the panel before it is called; a missing one stops the script
    /// with a Lua error. Sounding leaves out the sound flag while Silent and Loud pass false and
    /// true, which covers the default and both explicit values. The callbacks write one journal
    /// line each, starting with a word for their kind.
    /// </summary>
    private const string PanelScript = """
        AbcPanel = {}
        local function child(panel, name) return panel.Transform:Find(name).SceneObject end
        local function note(...) Journal:Add(table.concat({...}, ' ')) end

        function AbcPanel.Bind(behaviour, panel)
          behaviour:AddClick(child(panel, 'Sounding'), function(go) note('click', go.Name) end)
          behaviour:AddClick(child(panel, 'Silent'), function(go) note('click', go.Name) end, false)
          behaviour:AddClick(child(panel, 'Loud'), function(go) note('click', go.Name) end, true)
          behaviour:AddToggle(child(panel, 'Check'), function(go, isOn) note('toggle', go.Name, tostring(isOn)) end)
          behaviour:AddSlider(child(panel, 'Volume'), function(go, value) note('slider', go.Name, string.format('%.2f', value)) end)
          behaviour:AddScrollRect(child(panel, 'List'), function(go, pos) note('scroll', go.Name, string.format('%.2f %.2f', pos.X, pos.Y)) end)
          behaviour:AddLongPress(child(panel, 'Hold'), function(go) note('long', go.Name) end)
          behaviour:AddPressDown(panel, function(go) note('down', go.Name) end)
          behaviour:AddPressUp(panel, function(go) note('up', go.Name) end)
        end

        function AbcPanel.Frames(behaviour, label)
          behaviour:AddUpdateFunc(function(dt) note('frame', label, string.format('%.3f', dt)) end)
          behaviour:AddFixedUpdateFunc(function(dt) note('fixed', label, string.format('%.3f', dt)) end)
        end

        function AbcPanel.OnClick(go) note('OnClick', go and go.Name or 'none') end

        GlobalListener = {}
        function GlobalListener.OnApplicationExitGame(code) note('exit', math.floor(code)) end
        """;

    private readonly PanelStage stage = new(("Logic/AbcPanel.lua", PanelScript));

    public void Dispose() => stage.Dispose();

    private List<string> Journal => stage.Journal;

    /// <summary>
    /// The default name equals the script's table, which OnClick and OnClickEvent rely on to find
    /// their Lua function. The size fills a 1280 by 720 area, and x moves the centre sideways.
    /// </summary>
    private (SceneObject Panel, LuaBehaviour Behaviour) OpenPanel(string name = "AbcPanel", float x = 640)
    {
        var panel = stage.Box(name, null, x, 360, 1280, 720).SceneObject;
        return (panel, panel.AddComponent<LuaBehaviour>());
    }

    /// <summary>
    /// Builds a view 200 high over content 1000 high, anchored to the top, which leaves 800 to
    /// scroll. Clamping without inertia makes a wheel step land at once on a fixed position, so the
    /// journal can hold exact numbers.
    /// </summary>
    private static ScrollView MakeList(PanelStage stage, Transform panel)
    {
        var view = stage.Box("List", panel, 900, 200, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        var content = UiObjects.CreateRect("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        scroll.Content = content;
        return scroll;
    }

    [Fact]
    public void Scripts_hear_clicks_toggles_sliders_scrolls_long_presses_and_presses_with_the_arguments_of_each_kind()
    {
        var (panel, behaviour) = OpenPanel();
        // The centres fall at x = 100, 250 and 400, which is where the clicks below aim.
        var buttons = new[] { "Sounding", "Silent", "Loud" }.Select((n, i) => stage.Box(n, panel.Transform, 100 + 150 * i, 100).SceneObject).ToArray();
        stage.Box("Check", panel.Transform, 100, 250);
        stage.Box("Volume", panel.Transform, 400, 250, 400, 40);
        stage.Box("Hold", panel.Transform, 100, 400);
        MakeList(stage, panel.Transform);
        stage.Call("AbcPanel.Bind", behaviour, panel);
        stage.Host.RunFrame();
        // The list reports its starting position during the first frame. Dropping that line leaves
        // the ones caused by input, and Remove does nothing if the line is absent.
        Journal.Remove("scroll List 0.00 1.00");

        // Bound objects that lacked the control get one.
        Assert.All(buttons, b => Assert.NotNull(b.GetComponent<Button>()));
        Assert.NotNull(panel.Transform.Find("Check")!.SceneObject.GetComponent<Toggle>());
        Assert.NotNull(panel.GetComponent<ButtonPressDown>());

        stage.Click(100, 100);
        stage.Click(250, 100);
        stage.Click(400, 100);
        stage.Click(100, 250);
        // The slider is 400 wide around x = 400 and so runs from 200 to 600; a click at 300 is a
        // quarter of the way, hence 0.25.
        stage.Click(300, 250);
        // The vertical position falls from 1.00 to 0.95, which is about 40 of the 800 that can be
        // scrolled.
        stage.Input.Scroll(new Vector2(900, 200), new Vector2(0, 2));
        stage.Host.RunFrame();
        stage.Input.PointerDown(new Vector2(100, 400));
        // Holding for 0.6 s is long enough to count as a long press; the release that follows adds
        // no line.
        stage.Host.RunFor(0.6);
        stage.Input.PointerUp(new Vector2(100, 400));
        stage.Host.RunFrame();
        // Hits the panel where no child lies. The presses on the children above did not reach the
        // panel, so its down and up lines appear here alone.
        stage.Click(640, 600);

        Assert.Equal(
        [
            "click Sounding", "click Silent", "click Loud", "toggle Check true", "slider Volume 0.25",
            "scroll List 0.00 0.95", "long Hold", "down AbcPanel", "up AbcPanel",
        ], Journal);
        // Three clicks, one toggle, one slider and one long press are recorded. Scroll and press
        // bindings are not kept in these four tables.
        Assert.Equal(6, behaviour.buttons.Count + behaviour.Toggles.Count + behaviour.Sliders.Count + behaviour.longPress.Count);
    }

    [Fact]
    public void Sounding_clicks_play_system_click_before_the_script_and_find_the_sound_manager_only_when_first_clicked()
    {
        var (panel, behaviour) = OpenPanel();
        foreach (var (name, i) in new[] { "Sounding", "Silent", "Loud" }.Select((n, i) => (n, i)))
        {
            stage.Box(name, panel.Transform, 100 + 150 * i, 100);
        }

        stage.Call("AbcPanel.Bind", behaviour, panel);
        Assert.Null(behaviour.smanager);

        // Registered after binding: a lookup at binding time would have found nothing.
        var sound = Facade.Instance.AddManagerComponent<SoundManager>(new SceneObject(stage.Host.World, "Sound"), ManagerName.Sound)!;
        sound.ClipSource = new JournalClips(Journal);
        stage.Host.RunFrame();

        // The silent button is clicked first to show that it neither plays a sound nor looks the
        // manager up.
        stage.Click(250, 100);
        Assert.Null(behaviour.smanager);
        Assert.False(sound.SFXAudioSource.IsPlaying);

        stage.Click(100, 100);
        Assert.Same(sound, behaviour.smanager);
        Assert.True(sound.SFXAudioSource.IsPlaying);
        // The clip is created with a length of 0.3, so half a second lets it run out. The source
        // playing again below must then come from the Loud click.
        stage.Host.RunFor(0.5);
        Assert.False(sound.SFXAudioSource.IsPlaying);

        stage.Click(400, 100);
        Assert.True(sound.SFXAudioSource.IsPlaying);
        // The sound line comes before the first sounding click and appears once, so the second
        // sounding click reuses the loaded clip.
        Assert.Equal(["click Silent", "sound sound/system_click", "click Sounding", "click Loud"], Journal);
    }

    [Theory]
    [InlineData("AddClick", "click")]
    [InlineData("AddToggle", "toggle")]
    [InlineData("AddSlider", "slider")]
    [InlineData("AddLongPress", "long-press")]
    public void A_second_binding_of_a_recorded_kind_on_one_object_is_a_Lua_error_and_attaches_nothing(string bind, string kind)
    {
        var (panel, behaviour) = OpenPanel();
        var target = stage.Box("Target", panel.Transform, 100, 100).SceneObject;
        stage.Lua!.Machine!["behaviour"] = behaviour;
        stage.Lua.Machine["target"] = target;

        // In this raw string the double braces insert the method name and single braces would stay
        // literal. The second binding runs inside pcall, which returns false and an error object
        // whose InnerException carries the message from the C# side.
        var result = stage.Lua.Machine.DoString($$"""
            behaviour:{{bind}}(target, function() Journal:Add('first') end)
            local ok, err = pcall(function() behaviour:{{bind}}(target, function() Journal:Add('second') end) end)
            return ok, err.InnerException.Message
            """);

        Assert.Equal(false, result![0]);
        Assert.Contains($"already has a {kind} binding", (string)result[1]!);
        // The refused call must fail before it touches the control, so the listener of the first
        // binding has to be the sole one.
        var listeners = bind switch
        {
            "AddClick" => target.GetComponent<Button>()!.OnClick.ListenerCount,
            "AddToggle" => target.GetComponent<Toggle>()!.OnValueChanged.ListenerCount,
            "AddSlider" => target.GetComponent<Slider>()!.OnValueChanged.ListenerCount,
            _ => target.GetComponent<ButtonLongPress>()!.onLongPress.ListenerCount,
        };
        Assert.Equal(1, listeners);
    }

    [Fact]
    public void Remove_and_clear_release_the_references_but_leave_the_listeners_which_then_call_nothing()
    {
        var (panel, behaviour) = OpenPanel();
        foreach (var (name, i) in new[] { "Sounding", "Silent", "Loud" }.Select((n, i) => (n, i)))
        {
            stage.Box(name, panel.Transform, 100 + 150 * i, 100);
        }

        var check = stage.Box("Check", panel.Transform, 100, 250).SceneObject;
        stage.Box("Volume", panel.Transform, 400, 250, 400, 40);
        stage.Box("Hold", panel.Transform, 100, 400);
        MakeList(stage, panel.Transform);
        stage.Call("AbcPanel.Bind", behaviour, panel);
        // The references are taken out before removal, because the tables no longer hold them
        // afterwards and IsReleased could not be checked.
        var toggleFunc = behaviour.Toggles.Values.Single();
        var clickFuncs = behaviour.buttons.Values.ToArray();

        behaviour.RemoveToggle(check);
        Assert.True(toggleFunc.IsReleased);
        Assert.Empty(behaviour.Toggles);
        // Removing twice, removing null and removing an object that was never bound as a slider
        // are all accepted silently.
        behaviour.RemoveToggle(check);
        behaviour.RemoveToggle(null);
        behaviour.RemoveSlider(check);

        behaviour.ClearClick();
        Assert.Empty(behaviour.buttons);
        Assert.All(clickFuncs, f => Assert.True(f.IsReleased));

        stage.Host.RunFrame();
        Journal.Remove("scroll List 0.00 1.00");
        stage.Click(100, 100);
        stage.Click(100, 250);
        // The control keeps its listener after the removal, so the click does reach it. The
        // listener finds its function released and must return without a journal line or a logged
        // error.
        Assert.Equal(1, check.GetComponent<Toggle>()!.OnValueChanged.ListenerCount);
        Assert.Empty(Journal);
        Assert.DoesNotContain(stage.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The arguments are checked before a control is attached, so a target bound with nil ends up
    /// with neither a Button nor a Toggle.
    /// </summary>
    [Fact]
    public void Binding_with_no_object_or_no_function_does_nothing()
    {
        var (panel, behaviour) = OpenPanel();
        var target = stage.Box("Target", panel.Transform, 100, 100).SceneObject;
        stage.Lua!.Machine!["behaviour"] = behaviour;
        stage.Lua.Machine["target"] = target;
        stage.Lua.Machine.DoString("""
            behaviour:AddClick(nil, function() end)
            behaviour:AddClick(target, nil)
            behaviour:AddToggle(target, nil)
            behaviour:AddPressDown(nil, function() end)
            """);

        Assert.Empty(behaviour.buttons);
        Assert.Empty(behaviour.Toggles);
        Assert.Null(target.GetComponent<Button>());
        Assert.Null(target.GetComponent<Toggle>());
    }

    [Fact]
    public void One_Escape_press_with_three_panels_open_reaches_the_scripts_three_times_each_after_that_panels_frame_function()
    {
        var panels = new[] { "APanel", "BPanel", "CPanel" }.Select((n, i) => OpenPanel(n, 100 + 300 * i)).ToArray();
        foreach (var (panel, behaviour) in panels)
        {
            stage.Call("AbcPanel.Frames", behaviour, panel.Name);
        }

        // Runs one frame ahead and clears its lines, so the journal then covers exactly the frame
        // with the key press.
        stage.Host.RunFrame();
        Journal.Clear();
        stage.Input.TapKey(Key.Escape);
        stage.Host.RunFrame();

        // Fixed steps run for the three panels before any frame update. Each panel then checks the
        // key itself, right after its own frame function, so the single global listener is called
        // three times.
        Assert.Equal(
        [
            "fixed APanel 0.020", "fixed BPanel 0.020", "fixed CPanel 0.020",
            "frame APanel 0.020", "exit 1", "frame BPanel 0.020", "exit 1", "frame CPanel 0.020", "exit 1",
        ], Journal);

        Journal.Clear();
        // The two ways of removing a function are compared: a Remove call for the fixed step and a
        // null for the frame update.
        panels[1].Behaviour.RemoveFixedUpdateFunc();
        panels[2].Behaviour.AddUpdateFunc(null);
        stage.Input.TapKey(Key.Home);
        stage.Host.RunFrame();
        // CPanel has lost its frame function but still checks the keys, which gives the last "exit
        // 2" with no frame line before it. Home is passed on as code 2, Escape as 1.
        Assert.Equal(["fixed APanel 0.020", "fixed CPanel 0.020", "frame APanel 0.020", "exit 2", "frame BPanel 0.020", "exit 2", "exit 2"], Journal);
    }

    [Fact]
    public void Teardown_logs_the_destroy_line_after_all_four_tables_are_empty_and_destruction_does_the_same()
    {
        var (panel, behaviour) = OpenPanel();
        foreach (var (name, i) in new[] { "Sounding", "Silent", "Loud" }.Select((n, i) => (n, i)))
        {
            stage.Box(name, panel.Transform, 100 + 150 * i, 100);
        }

        stage.Box("Check", panel.Transform, 100, 250);
        stage.Box("Volume", panel.Transform, 400, 250, 400, 40);
        stage.Box("Hold", panel.Transform, 100, 400);
        MakeList(stage, panel.Transform);
        stage.Call("AbcPanel.Bind", behaviour, panel);
        // Copied before the teardown, which empties the tables, so that release can be checked on
        // the six functions themselves.
        var held = behaviour.buttons.Values.Concat(behaviour.Toggles.Values).Concat(behaviour.Sliders.Values).Concat(behaviour.longPress.Values).ToArray();
        var seen = new List<int>();
        // Runs while the destroy line is being written and records how many bindings are left at
        // that moment. A zero therefore proves that the tables were emptied before the line was
        // logged.
        void Watch(LogLine line)
        {
            if (line.Message.Contains("~AbcPanel was destroy!", StringComparison.Ordinal))
            {
                seen.Add(behaviour.buttons.Count + behaviour.Toggles.Count + behaviour.Sliders.Count + behaviour.longPress.Count);
            }
        }

        EngineLog.LineWritten += Watch;
        try
        {
            behaviour.Teardown();
            Assert.Equal([0], seen);
            Assert.Equal(6, held.Length);
            Assert.All(held, f => Assert.True(f.IsReleased));

            // Destruction goes through the same steps although the tables are already empty, so
            // the line is logged a second time, again with zero bindings.
            SceneObject.Destroy(panel);
            stage.Host.RunFrame();
            Assert.Equal([0, 0], seen);
        }
        finally
        {
            // LineWritten is a static event, so a handler left behind would outlive this test and
            // go on receiving lines from later ones.
            EngineLog.LineWritten -= Watch;
        }
    }

    [Fact]
    public void The_template_click_operations_call_the_panel_tables_OnClick_with_no_argument_or_the_clicked_object()
    {
        var (panel, behaviour) = OpenPanel();
        var close = stage.Box("Close", panel.Transform, 100, 100).SceneObject;
        // Called directly, without input or a binding. OnClick passes no argument, so go is nil in
        // Lua and the script writes "none"; OnClickEvent passes the object and its name is
        // written.
        behaviour.OnClick();
        behaviour.OnClickEvent(close);
        Assert.Equal(["OnClick none", "OnClick Close"], Journal);
    }

    /// <summary>Clips named after what was asked for; each load is written to the journal.</summary>
    private sealed class JournalClips(List<string> journal) : IAudioClipSource
    {
        /// <summary>
        /// The journal line is written when a clip is loaded and not when it plays, so it also
        /// shows how many loads took place. The clip has no sample data; its length is given
        /// explicitly.
        /// </summary>
        public AudioClip? LoadAudioClip(string bundleName, string name)
        {
            journal.Add($"sound {bundleName}/{name}");
            return new AudioClip([], AudioFormat.Wav, 1, 8000, 0.3) { Name = name };
        }
    }
}
