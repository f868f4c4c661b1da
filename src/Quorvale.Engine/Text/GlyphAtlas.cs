using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Text;

/// <summary>
/// Glyph pictures made on demand, the first time a font draws a character at a whole pixel size, and packed in rows
/// into a few shared pages (white, the glyph's coverage in alpha). When the pages are full they are emptied and the
/// glyphs in use are made again, so a long run of ever new characters keeps a bounded size.
/// </summary>
public sealed class GlyphAtlas
{
    private const int PageSize = 512;
    private const int MaxPages = 8;
    private const int Padding = 1;

    private readonly Dictionary<(TrueTypeFace Face, int Size, int Glyph), GlyphSlot> slots = new();
    private readonly List<Texture> pages = new();
    private readonly GlyphOutline outline = new();
    private readonly GlyphRasteriser rasteriser = new();
    private readonly HashSet<TrueTypeFace> damaged = new();
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    /// <summary>The pages made so far; the backends draw glyphs from them like any texture.</summary>
    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>The picture of a glyph at a whole pixel size (4..256), made now if it is new.</summary>
    public GlyphSlot Get(TrueTypeFace face, int glyph, int size)
    {
        size = Math.Clamp(size, 4, 256);
        if (slots.TryGetValue((face, size, glyph), out var slot))
        {
            return slot;
        }

        slot = Make(face, glyph, size);
        slots[(face, size, glyph)] = slot;
        return slot;
    }

    private GlyphSlot Make(TrueTypeFace face, int glyph, int size)
    {
        GlyphBitmap bitmap;
        try
        {
            outline.Read(face, glyph);
            bitmap = rasteriser.Fill(outline.Segments, size / (float)face.UnitsPerEm, face.UnitsPerEm);
        }
        catch (FormatException ex)
        {
            if (damaged.Add(face))
            {
                EngineLog.Warning($"Font '{face.Name}' has damaged glyphs, drawn blank (the first, glyph {glyph}: {ex.Message}).");
            }

            bitmap = GlyphBitmap.Empty;
        }

        if (bitmap.Width == 0 || bitmap.Width > PageSize - Padding || bitmap.Height > PageSize - Padding)
        {
            return new GlyphSlot(null, default, 0, 0, size);
        }

        var (page, x, y) = Place(bitmap.Width, bitmap.Height);
        for (var row = 0; row < bitmap.Height; row++)
        {
            var target = ((y + row) * PageSize + x) * 4;
            for (var column = 0; column < bitmap.Width; column++)
            {
                page.Pixels[target + column * 4 + 3] = bitmap.Coverage[row * bitmap.Width + column];
            }
        }

        page.MarkChanged();
        return new GlyphSlot(page, new Rect(x, y, bitmap.Width, bitmap.Height), bitmap.Left, bitmap.Top, size);
    }

    private (Texture Page, int X, int Y) Place(int width, int height)
    {
        if (pages.Count == 0 || shelfX + width + Padding > PageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (pages.Count == 0 || shelfY + height + Padding > PageSize)
        {
            NewPage();
        }

        var placed = (pages[^1], shelfX, shelfY);
        shelfX += width + Padding;
        shelfHeight = Math.Max(shelfHeight, height + Padding);
        return placed;
    }

    private void NewPage()
    {
        if (pages.Count == MaxPages)
        {
            // Slots already handed out for this frame keep pointing at their old pictures; next frame asks again.
            foreach (var page in pages)
            {
                page.Unload();
            }

            pages.Clear();
            slots.Clear();
            EngineLog.Debug($"The glyph pages were full ({MaxPages} of {PageSize}x{PageSize}) and start over.");
        }

        var made = new Texture(PageSize, PageSize) { Name = $"glyphs {pages.Count + 1}" };
        for (var i = 0; i < made.Pixels.Length; i += 4)
        {
            made.Pixels[i] = made.Pixels[i + 1] = made.Pixels[i + 2] = 255;
        }

        made.Sampling = TextureSampling.Bilinear;
        pages.Add(made);
        shelfX = shelfY = shelfHeight = 0;
    }
}

/// <summary>Where a glyph's picture sits in the atlas and how it stands against the pen on the baseline, at <see cref="Size"/> pixels.</summary>
public sealed record GlyphSlot(Texture? Page, Rect Source, int Left, int Top, int Size);
