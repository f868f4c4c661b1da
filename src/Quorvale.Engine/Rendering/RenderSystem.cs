using System.Runtime.CompilerServices;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// The drawing and pointer side of one engine: reads input through the backend at the start of each frame,
/// sends pointer events to the controls, and near the end lays out the canvases and draws the cameras and the UI.
/// </summary>
public sealed class RenderSystem : IFrameStage
{
    private static readonly ConditionalWeakTable<Engine, RenderSystem> Systems = new();
    private readonly Engine engine;

    private RenderSystem(Engine engine, IRenderBackend backend)
    {
        this.engine = engine;
        Backend = backend;
        Events = new EventSystem(engine.World);
        engine.AddStage(this);
    }

    public IRenderBackend Backend { get; private set; }

    public InputState Input { get; } = new();

    public EventSystem Events { get; }

    /// <summary>The frame drawn last (null before the first).</summary>
    public RenderFrame? LastFrame { get; private set; }

    /// <summary>Colour of the screen where no camera draws.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    internal bool LayoutDirty { get; set; } = true;

    /// <summary>The render system of an engine, made with a recording backend on first use.</summary>
    public static RenderSystem For(Engine engine) => Systems.GetValue(engine, e => new RenderSystem(e, new NullRenderBackend()));

    /// <summary>Makes <paramref name="backend"/> draw the engine's frames (the window, for the desktop program).</summary>
    public static RenderSystem Install(Engine engine, IRenderBackend backend)
    {
        var system = For(engine);
        system.Backend = backend;
        return system;
    }

    internal static void MarkLayoutDirty(Engine engine)
    {
        if (Systems.TryGetValue(engine, out var system))
        {
            system.LayoutDirty = true;
        }
    }

    /// <summary>Lays out every canvas now instead of waiting for the frame's drawing.</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in UiTree.RootCanvases(engine.World))
        {
            canvas.FitScreen(engine.Screen.Width, engine.Screen.Height);
        }

        if (!LayoutDirty)
        {
            return;
        }

        LayoutDirty = false;
        UiLayout.Run(engine.World);
        LayoutDirty = false;
    }

    /// <summary>Builds the frame (cameras, then the UI over them) without drawing it.</summary>
    public RenderFrame BuildFrame()
    {
        UpdateLayout();
        var frame = new RenderFrame(engine.Screen.Width, engine.Screen.Height);
        var cameras = engine.World.FindComponents<Camera>().OrderBy(c => c.Depth).ToList();
        var screenCleared = false;
        foreach (var camera in cameras)
        {
            var clears = camera.ClearFlags != CameraClearFlags.Nothing && camera.ClearFlags != CameraClearFlags.DepthOnly;
            if (camera.TargetTexture is null && !screenCleared && !clears)
            {
                frame.Passes.Add(new RenderPass(null, BackgroundColor, "background"));
            }

            var pass = new RenderPass(camera.TargetTexture, clears ? camera.BackgroundColor : null, camera.SceneObject.Name);
            camera.Draw(engine.World, pass.Target is null ? frame.Width : pass.Target.Width, pass.Target is null ? frame.Height : pass.Target.Height, pass.Commands);
            frame.Passes.Add(pass);
            screenCleared |= camera.TargetTexture is null;
        }

        var ui = new RenderPass(null, screenCleared ? null : BackgroundColor, "UI");
        UiTree.Draw(engine.World, frame.Height, ui.Commands);
        frame.Passes.Add(ui);
        return frame;
    }

    void IFrameStage.BeginFrame(Engine e)
    {
        try
        {
            Backend.PollInput(e, Input);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "Reading input failed");
        }

        var pointers = Input.BeginFrame();
        if (pointers.Count == 0)
        {
            return;
        }

        UpdateLayout();
        Events.ScreenHeight = e.Screen.Height;
        Events.Process(pointers);
    }

    void IFrameStage.Present(Engine e)
    {
        // Tweens move before the picture is taken, whichever stage was added first.
        Tweens.TweenRunner.For(e).Tick();
        Events.ScreenHeight = e.Screen.Height;
        var frame = BuildFrame();
        LastFrame = frame;
        try
        {
            Backend.Render(frame);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, "Drawing the frame failed");
        }
    }
}
