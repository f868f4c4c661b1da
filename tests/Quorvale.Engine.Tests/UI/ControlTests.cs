/*
 * Drives the toggle, slider and dropdown with simulated pointer input and checks their values,
 * their change events and the graphics they control. Tests build a control from fixture boxes,
 * attach listeners that collect notifications in a list, send input in screen pixels and run a
 * frame before asserting. Click positions follow from the centres and sizes given to the boxes, so
 * moving a box means recomputing them. One further test covers finding a component by type name.
 */
using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public sealed class ControlTests : UiFixture
{
    private Toggle MakeToggle(string name, float x, ToggleGroup? group)
    {
        var rect = Box(name, null, x, 100, 50, 50);
        rect.SceneObject.AddComponent<Image>();
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        // The check mark is centred by 25, 25, half of its 50 by 50 parent. The toggle shows or
        // hides it through Graphic.Enabled.
        toggle.Graphic = Box("Check", rect.Transform, 25, 25, 20, 20).SceneObject.AddComponent<Image>();
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// The object carries a label but no Image, so a known type that is absent and an unknown name
    /// both give null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("TextLabel", true)]
    [InlineData("Image", false)]
    [InlineData("NoSuchType", false)]
    public void A_component_is_found_by_the_name_templates_use(string typeName, bool found)
    {
        var label = Box("Label", null, 100, 100, 50, 50).SceneObject.AddComponent<TextLabel>();

        Assert.Equal(found ? label : null, label.SceneObject.GetComponent(typeName));
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var group = new SceneObject(Host.World, "Group").AddComponent<ToggleGroup>();
        var a = MakeToggle("A", 100, group);
        var b = MakeToggle("B", 200, group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(on => changes.Add("a" + on));
        b.OnValueChanged.AddListener(on => changes.Add("b" + on));
        Host.RunFrame();

        Input.Click(new Vector2(100, 100));
        Host.RunFrame();
        Input.Click(new Vector2(200, 100));
        Host.RunFrame();
        Input.Click(new Vector2(200, 100));
        Host.RunFrame();

        // Clicking B first turns A off and then B on, which fixes the order of the events. The
        // second click on B adds nothing, because the group refuses to lose its last active toggle
        // until AllowSwitchOff is set.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
        Assert.True(b.IsOn);
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);

        group.AllowSwitchOff = true;
        Input.Click(new Vector2(200, 100));
        Host.RunFrame();
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_slider_takes_its_value_from_the_pointer_clamps_and_rounds_and_moves_its_fill()
    {
        var rect = Box("Slider", null, 300, 300, 200, 20);
        rect.SceneObject.AddComponent<Image>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = UiObjects.CreateRect("Fill", rect.Transform);
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Host.RunFrame();

        // The track is 200 wide around x = 300, so it spans 200 to 400. Pointer x 250 is a quarter
        // of the way, giving 2.5 of 10; 350 gives 7.5; 900 lies beyond the end and clamps to 10.
        // Releasing at the same place reports no further value.
        Input.PointerDown(new Vector2(250, 300));
        Input.PointerMove(new Vector2(350, 300));
        Input.PointerMove(new Vector2(900, 300));
        Input.PointerUp(new Vector2(900, 300));
        Host.RunFrame();
        Assert.Equal([2.5f, 7.5f, 10f], values);
        Assert.Equal(200, slider.FillRect.Size.X, 3);

        slider.WholeNumbers = true;
        // Rounding turns 3.4 into 3, so the fill is 0.3 * 200 = 60 wide. This assignment is the
        // fourth notification; SetValueWithoutNotify then clamps -5 to 0 and leaves the count at
        // 4.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, slider.NormalizedValue, 3);
        Assert.Equal(60, slider.FillRect.Size.X, 3);
        slider.SetValueWithoutNotify(-5);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(4, values.Count);
    }

    [Fact]
    public void A_dropdown_opens_its_options_and_a_click_on_one_chooses_it_and_closes_the_list()
    {
        var rect = Box("Choice", null, 300, 100, 200, 40);
        var below = Box("Below", null, 300, 200, 400, 100);
        below.SceneObject.AddComponent<Image>();
        // This image covers y 150 to 250, where the open list will lie, and comes last among its
        // siblings. The click on a row succeeds only if the list is placed in front of it.
        below.Transform.SetAsLastSibling();
        rect.SceneObject.AddComponent<Image>();
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = Box("Caption", rect.Transform, 100, 20, 200, 40).SceneObject.AddComponent<TextLabel>();
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Host.RunFrame();
        // Adding options is enough to show the first one in the caption; the later check for a
        // single entry, 2, shows that this raised no change event.
        Assert.Equal("Red", dropdown.CaptionText.Text);

        Input.Click(new Vector2(300, 100));
        Host.RunFrame();
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(3, dropdown.Items.Count);

        // Rows of 40 below the control: the third row's centre is 20 + 2 * 40 + 20 below its bottom edge.
        Input.Click(new Vector2(300, 120 + 100));
        Host.RunFrame();
        Assert.Equal([2], chosen);
        Assert.Equal("Blue", dropdown.CaptionText.Text);
        Assert.False(dropdown.IsExpanded);
    }
}
