/*
 * Checks what SceneCopier.Instantiate does with a small UI tree. The source cell refers to objects
 * inside itself, to a group outside and to a delegate, and the test compares the copy with the
 * source for each. It then activates the copy to check what happens at creation.
 */
using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Scene;

public sealed class SceneCopierTests : UiFixture
{
    /// <summary>A component with what a copy must keep, share or leave fresh.</summary>
    public sealed class Marks : Component
    {
        public int count;
        public string label = "";
        public List<SceneObject> targets = new();
        public Toggle? partner;
        public Action? listener;
        /// <summary>
        /// Stays at -1 until OnCreated stores the count it finds, which tells whether the fields
        /// were filled in before that call.
        /// </summary>
        public int createdWith = -1;

        protected override void OnCreated() => createdWith = count;
    }

    [Fact]
    public void A_copy_keeps_the_tree_its_settings_and_placement_and_points_its_own_references_at_the_copy()
    {
        // Stands outside the copied tree, so the copy must refer to this same group.
        var group = new SceneObject(Host.World, "Group").AddComponent<ToggleGroup>();
        var cell = Box("Cell", null, 300, 200, 120, 40);
        cell.SceneObject.Layer = 5;
        cell.Transform.LocalScale = new Vector3(2, 2, 1);
        var check = Box("Check", cell.Transform, 10, 10, 8, 8);
        var toggle = cell.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check.SceneObject.AddComponent<Image>();
        toggle.Group = group;
        var marks = cell.SceneObject.AddComponent<Marks>();
        marks.count = 7;
        marks.label = "seven";
        marks.targets.Add(check.SceneObject);
        marks.partner = toggle;
        marks.listener = () => { };
        // The copy is made from an inactive source and starts inactive too.
        cell.SceneObject.SetActive(false);
        var list = Box("List", null, 600, 300, 300, 300);

        var copy = SceneCopier.Instantiate(cell.SceneObject, list.Transform);

        Assert.Equal(("Cell", 5, false), (copy.Name, copy.Layer, copy.ActiveSelf));
        Assert.Same(list.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.Equal(cell.AnchoredPosition, copy.Rect().AnchoredPosition);
        Assert.Equal(new Vector2(120, 40), copy.Rect().Size);
        var copiedCheck = copy.Transform.Find("Check")!.SceneObject;
        var copiedToggle = copy.GetComponent<Toggle>()!;
        // References into the copied tree must lead to the copy's own objects, not back to the
        // source.
        Assert.Same(copiedCheck.GetComponent<Image>(), copiedToggle.Graphic);
        Assert.Same(group, copiedToggle.Group);
        var copiedMarks = copy.GetComponent<Marks>()!;
        Assert.Equal((7, "seven"), (copiedMarks.count, copiedMarks.label));
        Assert.Equal([copiedCheck], copiedMarks.targets);
        // The list is a new one, so adding to the copy's targets leaves the source's alone.
        Assert.NotSame(marks.targets, copiedMarks.targets);
        Assert.Same(copiedToggle, copiedMarks.partner);
        Assert.Null(copiedMarks.listener);

        copy.SetActive(true);
        // The source's component was created while its count was 0, so 7 can only come from the
        // copy's own OnCreated, run after its fields were set.
        Assert.Equal(7, copiedMarks.createdWith);
        // Holding the group reference is not enough: the active copy must also be among the
        // group's toggles.
        Assert.Contains(copiedToggle, group.Toggles);
    }
}
