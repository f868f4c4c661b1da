/*
 * Cycles the direct children collected on the first frame between shown and hidden. OnFrame adds
 * frame time to curTime, and step selects which phase's end to test; Show begins the visible phase
 * and EndShowing closes it. Each transition subtracts the elapsed phase's length rather than
 * zeroing curTime, so overshoot carries into the next phase.
 */
using System.Numerics;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Shows its children for a while, hides them for a while plus a random pause, and shows them again at new places, forever.</summary>
public sealed class Fireworks : Component
{
    public float duration;

    public float coolDown;

    public float waitTime;

    public float curTime;

    public List<SceneObject> gos = new();

    public int step;

    public float wait;

    private const int Init = 0;
    private const int Showing = 1;
    private const int Waiting = 2;

    protected override void OnFirstFrame()
    {
        gos.Clear();
        foreach (var child in Transform.Children)
        {
            gos.Add(child.SceneObject);
        }
    }

    protected override void OnFrame()
    {
        curTime += (float)World.Engine.Clock.DeltaTime;
        switch (step)
        {
            case Init when curTime > waitTime:
                curTime -= waitTime;
                Show();
                // A long frame can use up duration as well, so the end is tested at once.
                EndShowing();
                break;
            // With duration 2 and wait 1.5, the children stay hidden until curTime passes 3.5.
            case Waiting when curTime > duration + wait:
                curTime -= duration + wait;
                Show();
                break;
            case Showing:
                EndShowing();
                break;
        }
    }

    private void Show()
    {
        foreach (var go in gos)
        {
            go.SetActive(true);
        }

        step = Showing;
    }

    private void EndShowing()
    {
        if (curTime <= duration)
        {
            return;
        }

        curTime -= duration;
        foreach (var go in gos)
        {
            var p = go.Transform.LocalPosition;
            // Picks x between -400 and 450 for the next showing; y and z stay.
            go.Transform.LocalPosition = new Vector3(-400f + (float)Random.Shared.NextDouble() * 850f, p.Y, p.Z);
            go.SetActive(false);
        }

        wait = (float)Random.Shared.NextDouble() * coolDown;
        step = Waiting;
    }
}
