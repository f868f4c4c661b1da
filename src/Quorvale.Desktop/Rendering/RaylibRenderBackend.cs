/*
 * Turns a frame's draw commands into raylib calls and keeps the GPU copies of the pictures they
 * use. Render draws passes that have a target first, then the remaining ones to the window; both
 * go through DrawPass, which sends each command to DrawGlyph or DrawQuad. GPU objects are made on
 * first use by TextureOf and TargetOf and stored in the asset's BackendHandle, while the uploaded
 * list records them until Release frees them, either when the asset unloads or on Dispose.
 * ReadPixels needs an earlier frame that drew on the screen, unless it is given a render texture.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Rendering;
using Raylib_cs;
using EngineColor = Quorvale.Engine.Color;
using EngineRect = Quorvale.Engine.Rect;
using EngineTexture = Quorvale.Engine.Assets.Texture;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames in the window with raylib: camera passes with a target into their render textures, the
/// rest straight onto the screen. Reading the screen back (screenshots) draws the last frame again off-screen.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IRenderStatistics, IDisposable
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>A picture drawn smaller than this share of its pixels gets its smaller copies made and blended.</summary>
    private const float MipmapBelow = 0.75f;

    private readonly GlyphPlacement glyphs = new();
    /// <summary>
    /// Assets whose BackendHandle was made here and must be freed here. The off-screen frame
    /// picture is not among them, so it is missing from the texture statistics and is unloaded
    /// separately.
    /// </summary>
    private readonly List<Asset> uploaded = new();
    private RlRenderTexture frame;
    private bool hasFrame;
    /// <summary>
    /// Kept by reference, not copied, so a later read of the screen draws whatever this object
    /// holds by then.
    /// </summary>
    private RenderFrame? lastFrame;

    public void Render(RenderFrame renderFrame)
    {
        var drawsOnScreen = false;
        // Target passes are finished before BeginDrawing, so a screen pass can show a render
        // texture filled in the same frame even when its pass comes later in the list.
        foreach (var pass in renderFrame.Passes)
        {
            if (pass.Target is null)
            {
                drawsOnScreen = true;
                continue;
            }

            DrawInto(TargetOf(pass.Target), pass);
        }

        if (!drawsOnScreen)
        {
            // An off-screen render (a capture): the window keeps showing the last frame.
            return;
        }

        lastFrame = renderFrame;
        Raylib.BeginDrawing();
        DrawScreenPasses(renderFrame);
        Raylib.EndDrawing();
    }

    public EngineTexture ReadPixels(RenderTexture? source, RectInt area)
    {
        if (source is null && lastFrame is null)
        {
            throw new InvalidOperationException("No frame has been drawn yet.");
        }

        if (source is null)
        {
            // The redraw has to come before the frame picture is picked below, since it may
            // replace that picture with one of another size.
            RedrawLastFrame();
        }

        var target = source is null ? frame : TargetOf(source);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures hold their bottom row first; after the flip, row 0 is the top, which
            // is what Crop counts from.
            Raylib.ImageFlipVertical(&image);
            // The copy below takes four bytes per pixel, so the image must be in that layout
            // before its data is read.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var full = new EngineTexture(image.Width, image.Height);
            Marshal.Copy((nint)image.Data, full.Pixels, 0, full.Pixels.Length);
            if (source is null)
            {
                // The window is opaque whatever alpha the blending left in the off-screen picture.
                for (var i = 3; i < full.Pixels.Length; i += 4)
                {
                    full.Pixels[i] = 255;
                }
            }

            return Crop(full, area);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        // Release removes the asset from the list, so the loop walks a copy.
        foreach (var asset in uploaded.ToArray())
        {
            Release(asset);
        }

        if (hasFrame)
        {
            Raylib.UnloadRenderTexture(frame);
            hasFrame = false;
        }
    }

    private void DrawInto(RlRenderTexture target, RenderPass pass)
    {
        Raylib.BeginTextureMode(target);
        if (pass.ClearColor is { } clear)
        {
            // A target holds colours weighted by coverage, so its clear colour is weighted too:
            // white at alpha 0.5 clears to 0.5 in all four channels. Screen passes clear with the
            // plain colour.
            Raylib.ClearBackground(ToRl(Premultiplied(clear)));
        }

        DrawPass(pass);
        Raylib.EndTextureMode();
    }

    private void DrawScreenPasses(RenderFrame renderFrame)
    {
        // Gives the screen a defined background when no pass has a clear colour. A later pass that
        // does have one wipes what earlier passes drew.
        Raylib.ClearBackground(RlColor.Black);
        foreach (var pass in renderFrame.Passes)
        {
            if (pass.Target is not null)
            {
                continue;
            }

            if (pass.ClearColor is { } clear)
            {
                Raylib.ClearBackground(ToRl(clear));
            }

            DrawPass(pass);
        }
    }

    // Frames go straight to the window; a read of the screen draws the last frame again into a picture of its own.
    private void RedrawLastFrame()
    {
        EnsureFrameTarget(lastFrame!.Width, lastFrame.Height);
        Raylib.BeginTextureMode(frame);
        // Draws the screen passes alone; render textures they show appear with their present
        // contents, not those of the time the frame was first drawn.
        DrawScreenPasses(lastFrame);
        Raylib.EndTextureMode();
    }

    private void DrawPass(RenderPass pass)
    {
        BeginCoverageBlending();
        EngineRect? scissor = null;
        foreach (var command in pass.Commands)
        {
            // Scissor calls are made just where the clip differs from the previous command's, so a
            // run of commands with one clip shares a single scissor area.
            if (command.Clip != scissor)
            {
                if (scissor is not null)
                {
                    Raylib.EndScissorMode();
                }

                scissor = command.Clip;
                if (scissor is { } c)
                {
                    // A negative size becomes 0, which hides everything drawn under the clip.
                    Raylib.BeginScissorMode((int)MathF.Round(c.X), (int)MathF.Round(c.Y), Math.Max(0, (int)MathF.Round(c.Width)), Math.Max(0, (int)MathF.Round(c.Height)));
                }
            }

            if (command.Kind == DrawKind.Glyph)
            {
                DrawGlyph(command);
            }
            else
            {
                DrawQuad(command);
            }
        }

        // A scissor left on would also limit the next pass, including its clear.
        if (scissor is not null)
        {
            Raylib.EndScissorMode();
        }

        Raylib.EndBlendMode();
    }

    private void DrawQuad(DrawCommand command)
    {
        var d = command.Destination;
        var dest = new Rectangle(d.X, d.Y, d.Width, d.Height);
        var color = ToRl(command.Color);
        switch (command.Texture)
        {
            case EngineTexture t:
                var s = command.Source;
                // Must run before Mipmapped and WrapFor, which cast the BackendHandle that this
                // call makes sure exists.
                var texture = TextureOf(t);
                // Either side is enough to trigger it: a part 100 pixels wide drawn 74 wide uses
                // the smaller copies, drawn 75 wide it does not.
                if (t.Sampling == TextureSampling.Smooth && (d.Width < s.Width * MipmapBelow || d.Height < s.Height * MipmapBelow))
                {
                    texture = Mipmapped(t);
                }

                WrapFor(t, s);

                Raylib.DrawTexturePro(texture, new Rectangle(s.X, s.Y, s.Width, s.Height), dest, Vector2.Zero, 0, color);
                break;
            case RenderTexture rt:
                var r = command.Source;
                // Render textures are stored bottom row first, their colours already weighted by their coverage.
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                // The negative height flips the picture upright. With a height of 100, rows 10 to
                // 40 from the top are stored as rows 60 to 90, so the source starts at 60 with
                // height -30. The tint is weighted by its alpha because this blend mode does not
                // multiply colour by alpha itself.
                Raylib.DrawTexturePro(TargetOf(rt).Texture, new Rectangle(r.X, rt.Height - r.Y - r.Height, r.Width, -r.Height), dest, Vector2.Zero, 0, ToRl(Premultiplied(command.Color)));
                // The commands that follow in the pass expect the coverage blending again.
                BeginCoverageBlending();
                break;
            default:
                Raylib.DrawRectangleRec(dest, color);
                break;
        }
    }

    /// <summary>
    /// Blends colour as usual but adds up coverage in the alpha channel, so a picture drawn into a clear render
    /// texture keeps its translucent edges instead of losing them twice; such a picture holds colours weighted by
    /// coverage and is drawn with <see cref="BlendMode.AlphaPremultiply"/>.
    /// </summary>
    private static void BeginCoverageBlending()
    {
        // The factors are set first because BeginBlendMode puts them into effect. Alpha becomes
        // source + destination * (1 - source): 0.5 drawn on clear gives 0.5, where the usual
        // factors would give 0.25, and a second 0.5 on top gives 0.75.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static EngineColor Premultiplied(EngineColor c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private void DrawGlyph(in DrawCommand command)
    {
        var color = ToRl(command.Color);
        var bold = command.Style.HasFlag(FontStyle.Bold);
        if (glyphs.Place(command, out var page, out var s, out var d, out var noFace))
        {
            // Comes after Place, which may have made the glyph's picture just now; the version
            // check in TextureOf decides whether the page is sent to the GPU again.
            var texture = TextureOf(page);
            var source = new Rectangle(s.X, s.Y, s.Width, s.Height);
            Raylib.DrawTexturePro(texture, source, new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, color);
            // The shift is a 24th of the font size but at least one pixel: size 12 moves by 1,
            // size 48 by 2.
            if (bold)
            {
                // One font file serves every style: bold is the glyph drawn again a little to the right.
                Raylib.DrawTexturePro(texture, source, new Rectangle(d.X + MathF.Max(1f, command.FontSize / 24f), d.Y, d.Width, d.Height), Vector2.Zero, 0, color);
            }
        }
        else if (noFace)
        {
            // Reached without a font face. A glyph that has a face but no picture takes neither
            // branch and draws nothing.
            var at = new Vector2(command.Destination.X, command.Destination.Y);
            Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), command.Codepoint, at, command.FontSize, color);
        }
    }

    private void EnsureFrameTarget(int width, int height)
    {
        // Repeated reads at one size reuse the picture; a new size replaces it.
        if (hasFrame && frame.Texture.Width == width && frame.Texture.Height == height)
        {
            return;
        }

        if (hasFrame)
        {
            Raylib.UnloadRenderTexture(frame);
        }

        frame = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        hasFrame = true;
    }

    public int TextureCount => uploaded.Count;

    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var asset in uploaded)
            {
                // Counts four bytes per pixel, multiplying before dividing to keep whole numbers
                // exact: 256 by 256 gives 262144 bytes, or 349525 with smaller copies.
                bytes += asset.BackendHandle switch
                {
                    // A picture's smaller copies add a third to its pixels.
                    GpuTexture gpu => (long)gpu.Texture.Width * gpu.Texture.Height * 4 * (gpu.Texture.Mipmaps > 1 ? 4 : 3) / 3,
                    GpuTarget target => (long)target.Target.Texture.Width * target.Target.Texture.Height * 4,
                    _ => 0,
                };
            }

            return bytes;
        }
    }

    private Texture2D TextureOf(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    // Reads as many pixels as the texture was created with, so the array must
                    // still have that size.
                    Raylib.UpdateTexture(gpu.Texture, pixels);
                }

                gpu.Version = texture.Version;
                if (gpu.Texture.Mipmaps > 1)
                {
                    // The update replaces the full-size level alone; the smaller copies would go
                    // on showing the old picture.
                    Raylib.GenTextureMipmaps(ref gpu.Texture);
                }
            }

            return gpu.Texture;
        }

        Texture2D uploadedTexture;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The image merely borrows the pinned managed pixels, so it must not be passed to
            // UnloadImage.
            uploadedTexture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploadedTexture, texture.Sampling == TextureSampling.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // Matches the initial false of GpuTexture.Repeats, which WrapFor relies on to skip
        // needless changes.
        Raylib.SetTextureWrap(uploadedTexture, TextureWrap.Clamp);
        texture.BackendHandle = new GpuTexture(uploadedTexture) { Version = texture.Version };
        Track(texture);
        return uploadedTexture;
    }

    /// <summary>
    /// A part inside the picture stops at its edge, so blending never brings in the opposite edge; a part reaching
    /// past it repeats the picture (tiling, scrolled textures).
    /// </summary>
    private static void WrapFor(EngineTexture texture, EngineRect source)
    {
        var gpu = (GpuTexture)texture.BackendHandle!;
        // On a picture 64 wide, a part ending at 64 is clamped and one ending at 65 repeats.
        var repeats = source.X < 0 || source.Y < 0 || source.XMax > texture.Width || source.YMax > texture.Height;
        if (repeats != gpu.Repeats)
        {
            Raylib.SetTextureWrap(gpu.Texture, repeats ? TextureWrap.Repeat : TextureWrap.Clamp);
            gpu.Repeats = repeats;
        }
    }

    /// <summary>The picture with its smaller copies, made the first time it is drawn smaller than its pixels.</summary>
    private Texture2D Mipmapped(EngineTexture texture)
    {
        var gpu = (GpuTexture)texture.BackendHandle!;
        if (gpu.Texture.Mipmaps <= 1)
        {
            // Writes the new level count into the stored texture, so this block is skipped next
            // time and TextureOf knows to refresh the copies.
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        }

        return gpu.Texture;
    }

    private RlRenderTexture TargetOf(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuTarget target)
        {
            return target.Target;
        }

        var made = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        texture.BackendHandle = new GpuTarget(made);
        Track(texture);
        return made;
    }

    private void Track(Asset asset)
    {
        // The list entry and the event subscription belong together: Release undoes both, whether
        // the asset's unloading or Dispose calls it.
        uploaded.Add(asset);
        asset.Unloaded += Release;
    }

    private void Release(Asset asset)
    {
        switch (asset.BackendHandle)
        {
            case GpuTexture gpu:
                Raylib.UnloadTexture(gpu.Texture);
                break;
            case GpuTarget target:
                Raylib.UnloadRenderTexture(target.Target);
                break;
        }

        // With the handle cleared, a later draw of the asset uploads it afresh instead of using a
        // freed texture.
        asset.BackendHandle = null;
        asset.Unloaded -= Release;
        uploaded.Remove(asset);
    }

    private static EngineTexture Crop(EngineTexture full, RectInt area)
    {
        if (area.X == 0 && area.Y == 0 && area.Width == full.Width && area.Height == full.Height)
        {
            return full;
        }

        // The start is moved inside the picture first, then the size is cut to what remains, at
        // least one pixel. In a picture 100 wide, X 90 with width 20 gives 10 columns, and X 150
        // gives the last column.
        var x0 = Math.Clamp(area.X, 0, full.Width - 1);
        var y0 = Math.Clamp(area.Y, 0, full.Height - 1);
        var w = Math.Clamp(area.Width, 1, full.Width - x0);
        var h = Math.Clamp(area.Height, 1, full.Height - y0);
        var result = new EngineTexture(w, h);
        for (var y = 0; y < h; y++)
        {
            Array.Copy(full.Pixels, ((y0 + y) * full.Width + x0) * 4, result.Pixels, y * w * 4, w * 4);
        }

        return result;
    }

    private static RlColor ToRl(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Out-of-range values are cut to 0 or 1 before scaling, so the cast cannot wrap round; 0.5
    /// gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private sealed class GpuTexture(Texture2D texture)
    {
        /// <summary>
        /// A field rather than a property, because GenTextureMipmaps takes it by ref and updates it
        /// in place.
        /// </summary>
        public Texture2D Texture = texture;

        public int Version { get; set; }

        /// <summary>Whether the picture repeats past its edges (it is clamped to them while false).</summary>
        public bool Repeats { get; set; }
    }

    private sealed class GpuTarget(RlRenderTexture target)
    {
        public RlRenderTexture Target { get; } = target;
    }
}
