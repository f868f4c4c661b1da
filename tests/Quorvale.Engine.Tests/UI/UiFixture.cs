using System.Numerics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

/// <summary>A headless engine with a 1280x720 canvas at scale 1 and the recording backend.</summary>
public class UiFixture : IDisposable
{
    public UiFixture()
    {
        EngineLog.WriteToConsole = false;
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Render = RenderSystem.For(Host.Engine);
        var canvasObject = new SceneObject(Host.World, "Canvas");
        canvasObject.AddComponent<UiRect>();
        Canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        Render.UpdateLayout();
    }

    public HeadlessHost Host { get; }

    public RenderSystem Render { get; }

    public Canvas Canvas { get; }

    public InputState Input => Render.Input;

    public NullRenderBackend Backend => (NullRenderBackend)Render.Backend;

    /// <summary>A rectangle placed by its centre, in pixels from its parent's top-left corner (screen pixels for the canvas).</summary>
    public UiRect Box(string name, Transform? parent, float centreX, float centreY, float width, float height)
    {
        var rect = UiObjects.CreateRect(name, parent ?? Canvas.Transform);
        rect.Anchor = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(centreX, -centreY);
        return rect;
    }

    public void Dispose() => Host.Dispose();
}
