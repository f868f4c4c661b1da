namespace Quorvale.Engine.Rendering;

/// <summary>
/// The backend of headless runs and tests: keeps the frames it is given and, when pixels are read back,
/// paints their quads in software (glyphs as solid boxes of their colour) so captures still show the layout.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private const int MaxPendingPasses = 64;

    private readonly Dictionary<RenderTexture, Texture> targets = new();
    private readonly List<RenderPass> pending = new();

    /// <summary>The last frame drawn onto the screen, or null.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public int FramesRendered { get; private set; }

    public void PollInput(Engine engine, Input.InputState input)
    {
    }

    public void Render(RenderFrame frame)
    {
        if (frame.Passes.Any(p => p.Target is null))
        {
            // Off-screen renders (captures) leave the screen as it was.
            LastFrame = frame;
            FramesRendered++;
        }

        // Render textures are painted only when pixels are read: a camera drawing into one every frame of a headless
        // run would otherwise cost a full software paint per frame. A clearing pass makes the earlier ones moot,
        // unless another pass still waiting draws that texture.
        foreach (var pass in frame.Passes.Where(p => p.Target is not null))
        {
            var target = pass.Target!;
            if (pass.ClearColor is not null && !pending.Any(p => p.Target != target && Draws(p, target)))
            {
                pending.RemoveAll(p => p.Target == target);
            }

            pending.Add(pass);
        }

        if (pending.Count > MaxPendingPasses)
        {
            PaintPending();
        }
    }

    private static bool Draws(RenderPass pass, RenderTexture texture) => pass.Commands.Any(c => ReferenceEquals(c.Texture, texture));

    private void PaintPending()
    {
        foreach (var pass in pending)
        {
            var target = pass.Target!;
            if (!targets.TryGetValue(target, out var pixels))
            {
                targets[target] = pixels = new Texture(target.Width, target.Height);
                target.Unloaded += asset =>
                {
                    targets.Remove((RenderTexture)asset);
                    pending.RemoveAll(p => p.Target == asset);
                };
            }

            SoftwarePainter.Paint(pixels, pass, targets);
        }

        pending.Clear();
    }

    public Texture ReadPixels(RenderTexture? source, RectInt area)
    {
        PaintPending();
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
