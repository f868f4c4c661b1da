using System.Runtime.CompilerServices;
using Quorvale.Engine.Diagnostics;
using Quorvale.Engine.Input;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// The drawing and pointer side of one engine: at the start of each frame sends the frame's pointer happenings to
/// the controls, and near the end lays out the canvases and draws the cameras and the UI.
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
        engine.Profiler.AddGauge("draw calls", () => LastFrame is { } drawn ? drawn.Passes.Sum(p => p.Commands.Count) : 0);
        engine.Profiler.AddGauge("textures", () => (Backend as IRenderStatistics)?.TextureCount ?? 0);
        engine.Profiler.AddGauge("texture MB", () => ((Backend as IRenderStatistics)?.TextureBytes ?? 0) / 1048576.0);
    }

    public IRenderBackend Backend { get; private set; }

    /// <summary>The engine's input, whose pointer happenings this system hands to the controls.</summary>
    public InputState Input => engine.Input;

    public EventSystem Events { get; }

    private readonly RenderFrame frame = new(0, 0);
    private readonly List<Camera> cameras = new();
    private readonly List<Canvas> rootCanvases = new();
    private readonly UiDrawScratch uiScratch = new();

    /// <summary>The frame drawn last (null before the first); the same object is filled again by every frame.</summary>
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
        UiTree.RootCanvases(engine.World, rootCanvases);
        foreach (var canvas in rootCanvases)
        {
            if (canvas.DockedRight)
            {
                canvas.FitScreen(engine.DockedWidth, engine.Screen.Height, left: engine.Screen.Width);
            }
            else
            {
                canvas.FitScreen(engine.Screen.Width, engine.Screen.Height);
            }
        }

        rootCanvases.Clear();

        if (!LayoutDirty)
        {
            return;
        }

        LayoutDirty = false;
        UiLayout.Run(engine.World);
        LayoutDirty = false;
    }

    /// <summary>Builds the frame (cameras, then the UI over them) without drawing it.</summary>
    /// <remarks>The frame object is reused: it holds the latest build until the next one.</remarks>
    public RenderFrame BuildFrame()
    {
        UpdateLayout();
        // The frame is the whole window: the game's screen, and beside it the strip of a docked panel.
        frame.Reset(engine.Screen.Width + engine.DockedWidth, engine.Screen.Height);
        engine.World.FindComponents(cameras);
        SortByDepth(cameras);
        var screenCleared = false;
        foreach (var camera in cameras)
        {
            var clears = camera.ClearFlags != CameraClearFlags.Nothing && camera.ClearFlags != CameraClearFlags.DepthOnly;
            if (camera.TargetTexture is null && !screenCleared && !clears)
            {
                frame.AddPass(null, BackgroundColor, "background");
            }

            var pass = frame.AddPass(camera.TargetTexture, clears ? camera.BackgroundColor : null, camera.SceneObject.Name);
            camera.Draw(engine.World, pass.Target is null ? engine.Screen.Width : pass.Target.Width, pass.Target is null ? frame.Height : pass.Target.Height, pass.Commands);
            screenCleared |= camera.TargetTexture is null;
        }

        var ui = frame.AddPass(null, screenCleared ? null : BackgroundColor, "UI");
        UiTree.Draw(engine.World, frame.Height, ui.Commands, uiScratch);
        cameras.Clear();
        return frame;
    }

    // Stable, so cameras of equal depth keep their creation order; there are only ever a few.
    private static void SortByDepth(List<Camera> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var camera = list[i];
            var j = i - 1;
            for (; j >= 0 && list[j].Depth > camera.Depth; j--)
            {
                list[j + 1] = list[j];
            }

            list[j + 1] = camera;
        }
    }

    void IFrameStage.BeginFrame(Engine e)
    {
        var pointers = e.Input.PointersThisFrame;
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
        e.Smoothing.Apply(e.IntoNextFixedStep);
        try
        {
            var profiler = e.Profiler.Enabled ? e.Profiler : null;
            profiler?.EndPhase(FramePhase.Late);
            LastFrame = BuildFrame();
            profiler?.EndPhase(FramePhase.Layout);
            try
            {
                Backend.Render(LastFrame);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "Drawing the frame failed");
            }

            profiler?.EndPhase(FramePhase.Draw);
        }
        finally
        {
            e.Smoothing.Clear();
        }
    }
}
