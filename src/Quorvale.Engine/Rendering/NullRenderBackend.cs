namespace Quorvale.Engine.Rendering;

/// <summary>
/// The backend of headless runs and tests: keeps the frames it is given and, when pixels are read back,
/// paints their quads in software (glyphs as solid boxes of their colour) so captures still show the layout.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly Dictionary<RenderTexture, Texture> targets = new();

    /// <summary>The last frame drawn onto the screen, or null.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public int FramesRendered { get; private set; }

    public void PollInput(Engine engine, Input.InputState input)
    {
    }

    public void Render(RenderFrame frame)
    {
        if (frame.Passes.Exists(p => p.Target is null))
        {
            // Off-screen renders (captures) leave the screen as it was.
            LastFrame = frame;
            FramesRendered++;
        }

        foreach (var pass in frame.Passes)
        {
            if (pass.Target is not { } target)
            {
                continue;
            }

            if (!targets.TryGetValue(target, out var pixels))
            {
                targets[target] = pixels = new Texture(target.Width, target.Height);
                target.Unloaded += asset => targets.Remove((RenderTexture)asset);
            }

            SoftwarePainter.Paint(pixels, pass, targets);
        }
    }

    public Texture ReadPixels(RenderTexture? source, RectInt area)
    {
        Texture full;
        if (source is not null)
        {
            full = targets.TryGetValue(source, out var t) ? t : new Texture(source.Width, source.Height);
        }
        else
        {
            var frame = LastFrame ?? throw new InvalidOperationException("No frame has been drawn yet.");
            full = new Texture(frame.Width, frame.Height);
            foreach (var pass in frame.Passes.Where(p => p.Target is null))
            {
                SoftwarePainter.Paint(full, pass, targets);
            }
        }

        return SoftwarePainter.Crop(full, area);
    }
}
