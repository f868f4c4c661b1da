using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;

namespace Quorvale.Desktop.Scripting;

/// <summary>Plays an input script into the engine's input state, step by step at the start of frames, as a pointer and keys would.</summary>
/// <remarks>
/// A tap on an object waits (up to <see cref="FindTimeoutSeconds"/>) until the object exists, is active and has a
/// size, so a script need not know how long a download or a panel takes. Every step is logged.
/// </remarks>
public sealed class InputPlayer : IFrameStage, IDisposable
{
    /// <summary>How long a tap waits for its object before it is given up with an error line.</summary>
    public const double FindTimeoutSeconds = 30;

    /// <summary>The log category of the player's lines.</summary>
    public const string Category = "input";

    private readonly IReadOnlyList<InputStep> steps;
    private int next;
    private double waitedSeconds;
    private int waitedFrames;
    private double findingFor;
    private volatile string? awaited;
    private volatile bool awaitedSeen;
    private DragInProgress? drag;

    public InputPlayer(InputScript script)
    {
        steps = script.Steps;
        EngineLog.LineWritten += Watch;
        Arm();
    }

    /// <summary>True once every step has been played.</summary>
    public bool Finished => next >= steps.Count && drag is null;

    public void BeginFrame(Engine.Engine engine)
    {
        var input = RenderSystem.For(engine).Input;
        if (drag is not null)
        {
            drag = drag.Advance(input, engine.Clock.DeltaTime);
            return;
        }

        while (next < steps.Count)
        {
            var step = steps[next];
            if (!DelayOver(step.Before, engine))
            {
                return;
            }

            if (!Perform(step, engine))
            {
                return;
            }

            next++;
            waitedSeconds = 0;
            waitedFrames = 0;
            findingFor = 0;
            Arm();
            if (next == steps.Count)
            {
                EngineLog.Info($"Input script: all {steps.Count} steps played.", Category);
            }
            if (drag is not null)
            {
                return;
            }
        }
    }

    public void Present(Engine.Engine engine)
    {
    }

    public void Dispose() => EngineLog.LineWritten -= Watch;

    private bool DelayOver(Delay delay, Engine.Engine engine)
    {
        if (waitedFrames < delay.Frames || waitedSeconds < delay.Seconds)
        {
            waitedFrames++;
            waitedSeconds += engine.Clock.DeltaTime;
            return false;
        }

        return true;
    }

    /// <summary>Plays one step; false while it must wait (for a text, or for its object).</summary>
    private bool Perform(InputStep step, Engine.Engine engine)
    {
        var input = RenderSystem.For(engine).Input;
        switch (step)
        {
            case InputStep.TapAt tap:
                input.PointerMove(tap.Position);
                input.Click(tap.Position);
                EngineLog.Info($"Input script: tap at ({tap.Position.X}, {tap.Position.Y}).", Category);
                return true;
            case InputStep.TapObject tap:
                if (CentreOf(engine, tap.Path) is { } centre)
                {
                    input.PointerMove(centre);
                    input.Click(centre);
                    EngineLog.Info($"Input script: tap {tap.Path} at ({centre.X:0}, {centre.Y:0}).", Category);
                    return true;
                }

                findingFor += engine.Clock.DeltaTime;
                if (findingFor < FindTimeoutSeconds)
                {
                    return false;
                }

                EngineLog.Error($"Input script: no active object '{tap.Path}' with a size appeared within {FindTimeoutSeconds} s; the tap is skipped.", Category);
                return true;
            case InputStep.Drag d:
                input.PointerMove(d.From);
                input.PointerDown(d.From);
                drag = new DragInProgress(d);
                EngineLog.Info($"Input script: drag from ({d.From.X}, {d.From.Y}) to ({d.To.X}, {d.To.Y}).", Category);
                return true;
            case InputStep.Press press:
                input.TapKey(press.Key);
                EngineLog.Info($"Input script: key {press.Key}.", Category);
                return true;
            case InputStep.WaitFor wait:
                if (!awaitedSeen)
                {
                    return false;
                }

                EngineLog.Info($"Input script: saw \"{wait.Text}\".", Category);
                return true;
            default:
                throw new InvalidOperationException($"Unknown input step {step}.");
        }
    }

    /// <summary>The screen position (pixels from the top left) of the centre of the object the path ends with, when it can be tapped.</summary>
    private static Vector2? CentreOf(Engine.Engine engine, string path)
    {
        var suffix = "/" + path.Trim('/');
        foreach (var root in engine.World.Roots)
        {
            foreach (var transform in root.Transform.SelfAndDescendants())
            {
                var target = transform.SceneObject;
                if (!target.ActiveInHierarchy || !("/" + transform.Path).EndsWith(suffix, StringComparison.Ordinal))
                {
                    continue;
                }

                if (target.GetComponent<UiRect>() is { } rect && rect.WorldRect is { Width: > 0, Height: > 0 } world)
                {
                    return new Vector2(world.X + (world.Width / 2), engine.Screen.Height - (world.Y + (world.Height / 2)));
                }
            }
        }

        return null;
    }

    /// <summary>Starts watching for the next step's text as soon as the step before it is done, so a line logged during its delay counts.</summary>
    private void Arm()
    {
        awaitedSeen = false;
        awaited = next < steps.Count && steps[next] is InputStep.WaitFor wait ? wait.Text : null;
    }

    private void Watch(LogLine line)
    {
        if (awaited is { } text && line.Category != Category && line.Message.Contains(text, StringComparison.Ordinal))
        {
            awaitedSeen = true;
        }
    }

    /// <summary>A drag under way: the pointer moves from its start to its end over the step's duration, then goes up.</summary>
    private sealed class DragInProgress(InputStep.Drag step)
    {
        private double seconds;
        private int frames;

        public DragInProgress? Advance(Engine.Input.InputState input, double deltaTime)
        {
            seconds += deltaTime;
            frames++;
            var t = step.Duration.Frames > 0 ? (double)frames / step.Duration.Frames : step.Duration.Seconds > 0 ? seconds / step.Duration.Seconds : 1;
            var at = Vector2.Lerp(step.From, step.To, (float)Math.Min(1, t));
            input.PointerMove(at);
            if (t < 1)
            {
                return this;
            }

            input.PointerUp(at);
            return null;
        }
    }
}
