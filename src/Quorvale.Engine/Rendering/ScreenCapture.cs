using System.Runtime.CompilerServices;

namespace Quorvale.Engine.Rendering;

/// <summary>Writes the screen to a PNG file once the current frame has been drawn; the file appears after that frame.</summary>
public static class ScreenCapture
{
    private static readonly ConditionalWeakTable<Engine, CaptureStage> Stages = new();

    /// <summary>Asks for the screen of the frame being built to be written to <paramref name="path"/> (relative paths are below the data folder).</summary>
    public static void CaptureScreenshot(string path)
    {
        var engine = Engine.Current;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(engine.Device.PersistentDataFolder, path);
        Stages.GetValue(engine, e =>
        {
            var stage = new CaptureStage();
            e.AddStage(stage);
            return stage;
        }).Requests.Enqueue(full);
    }

    /// <summary>Runs after the renderer's stage, so it reads the frame just drawn.</summary>
    private sealed class CaptureStage : IFrameStage
    {
        public Queue<string> Requests { get; } = new();

        public void BeginFrame(Engine engine)
        {
        }

        public void Present(Engine engine)
        {
            while (Requests.TryDequeue(out var path))
            {
                try
                {
                    var picture = RenderSystem.For(engine).Backend.ReadPixels(null, new RectInt(0, 0, engine.Screen.Width, engine.Screen.Height));
                    CameraCapture.SavePng(picture, path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    EngineLog.Error($"The screenshot {path} could not be written: {ex.Message}");
                }
            }
        }
    }
}
