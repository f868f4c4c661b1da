using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Rendering;

/// <summary>What fixed steps move is drawn where it is at the drawn moment; everything else sees the stepped place.</summary>
public sealed class MotionSmoothingTests : UiFixture
{
    [Fact]
    public void A_box_moved_by_fixed_steps_is_drawn_between_steps_while_the_scene_keeps_the_stepped_place()
    {
        var box = Box("Box", null, 100, 100, 10, 10);
        box.SceneObject.AddComponent<Image>();
        var mover = box.SceneObject.AddComponent<Mover>();
        Host.Engine.RunFrame(0);

        // 0.03 s: one fixed step of 0.02 has run (the box went 20 px) and the clock is half-way into the next.
        Host.Engine.RunFrame(0.03);
        Assert.Equal(new Vector2(120, -100), box.AnchoredPosition);
        Assert.Equal(110f, DrawnLeft(), 0.01f);

        // 0.005 s more: no step runs, the drawing goes on towards where the box is; the box itself stays put.
        Host.Engine.RunFrame(0.005);
        Assert.Equal(115f, DrawnLeft(), 0.01f);
        Assert.Equal(new Vector2(120, -100), box.AnchoredPosition);

        // A jump during a step is drawn at the new place at once, not passed through.
        mover.JumpTo = 400;
        Host.Engine.RunFrame(0.015);
        Assert.Equal(400f, DrawnLeft(), 0.01f);
    }

    [Fact]
    public void An_object_made_during_a_fixed_step_is_drawn_where_the_step_placed_it()
    {
        var spawner = new SceneObject(Host.World, "Spawner").AddComponent<Spawner>();
        spawner.Canvas = Canvas.Transform;
        spawner.Fixture = this;
        Host.Engine.RunFrame(0);

        Host.Engine.RunFrame(0.03);

        Assert.Equal(300f, DrawnLeft(), 0.01f);
    }

    private float DrawnLeft()
    {
        var command = Render.LastFrame!.Passes.SelectMany(p => p.Commands).Single(c => c.Owner?.Name == "Box");
        return command.Destination.X + command.Destination.Width / 2;
    }

    private sealed class Spawner : Component
    {
        public Transform? Canvas { get; set; }

        public UiFixture? Fixture { get; set; }

        protected override void OnFixedStep()
        {
            if (Fixture is null)
            {
                return;
            }

            Fixture.Box("Box", Canvas, 300, 100, 10, 10).SceneObject.AddComponent<Image>();
            Fixture = null;
        }
    }

    private sealed class Mover : Component
    {
        public float? JumpTo { get; set; }

        private bool Stopped { get; set; }

        protected override void OnFixedStep()
        {
            var rect = SceneObject.Rect();
            if (Stopped)
            {
                return;
            }

            if (JumpTo is { } x)
            {
                rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
                Transform.Jumped();
                Stopped = true;
                return;
            }

            rect.AnchoredPosition += new Vector2(20, 0);
        }
    }
}
