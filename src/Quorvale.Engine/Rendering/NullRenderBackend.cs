using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Rendering;

/// <summary>
/// The backend of headless runs and tests: keeps the frames it is given and, when pixels are read back,
/// paints their quads in software (glyphs as solid boxes of their colour) so captures still show the layout.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private const int MaxWaitingCommands = 100_000;

    private readonly Dictionary<RenderTexture, Texture> targets = new();
    private readonly Dictionary<RenderTexture, RenderPass> waiting = new();
    private readonly HashSet<RenderTexture> watched = new();

    /// <summary>The last frame drawn onto the screen, or null.</summary>
    public RenderFrame? LastFrame { get; private set; }

    public int FramesRendered { get; private set; }

    public void Render(RenderFrame frame)
    {
        if (frame.Passes.Exists(p => p.Target is null))
        {
            // Off-screen renders (captures) leave the screen as it was.
            LastFrame = frame;
            FramesRendered++;
        }

        // Render textures are painted only when pixels are read: a camera drawing into one every frame of a headless
        // run would otherwise cost a full software paint per frame. A texture's waiting drawing starts at its last
        // clear; a pass that shows another texture paints that one first.
        foreach (var pass in frame.Passes)
        {
            if (pass.Target is not { } target)
            {
                continue;
            }

            foreach (var command in pass.Commands)
            {
                if (command.Texture is RenderTexture shown && waiting.ContainsKey(shown))
                {
                    PaintWaiting();
                    break;
                }
            }

            if (!waiting.TryGetValue(target, out var drawing))
            {
                Watch(target);
                waiting[target] = drawing = new RenderPass(target, pass.ClearColor, pass.Label);
            }
            else if (pass.ClearColor is not null)
            {
                drawing.Reset(target, pass.ClearColor, pass.Label);
            }

            drawing.Commands.AddRange(pass.Commands);
            if (drawing.Commands.Count > MaxWaitingCommands)
            {
                PaintWaiting();
            }
        }
    }

    private void PaintWaiting()
    {
        foreach (var (target, drawing) in waiting)
        {
            if (!targets.TryGetValue(target, out var pixels))
            {
                targets[target] = pixels = new Texture(target.Width, target.Height);
            }

            SoftwarePainter.Paint(pixels, drawing, targets);
        }

        waiting.Clear();
    }

    // An unloaded texture's pixels and waiting drawing go with it.
    private void Watch(RenderTexture target)
    {
        if (watched.Add(target))
        {
            target.Unloaded += asset =>
            {
                var texture = (RenderTexture)asset;
                targets.Remove(texture);
                waiting.Remove(texture);
                watched.Remove(texture);
            };
        }
    }

    public Texture ReadPixels(RenderTexture? source, RectInt area)
    {
        PaintWaiting();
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
