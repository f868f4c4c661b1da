using Quorvale.Engine.Rendering;
using Quorvale.Engine.UI;
using Raylib_cs;
using EngineFont = Quorvale.Engine.Assets.Font;
using RlFont = Raylib_cs.Font;

namespace Quorvale.Desktop.Rendering;

/// <summary>
/// TrueType fonts rasterised by raylib per whole pixel size, holding the glyphs the drawn text needs;
/// a font is rasterised again when text asks for a character it does not hold yet.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;
    private static readonly int[] Basic = Enumerable.Range(32, 95).ToArray();
    private readonly Dictionary<(EngineFont Font, int Size), Loaded> loaded = new();

    /// <summary>Makes sure every font and size of the commands holds their characters.</summary>
    public void Prepare(IEnumerable<DrawCommand> commands)
    {
        var needed = new Dictionary<(EngineFont, int), HashSet<int>>();
        foreach (var c in commands)
        {
            if (c.Kind != DrawKind.Glyph || Resolve(c.Font) is not { } font)
            {
                continue;
            }

            var key = (font, SizeOf(font, c.FontSize));
            if (!needed.TryGetValue(key, out var set))
            {
                needed[key] = set = new HashSet<int>();
            }

            set.Add(c.Codepoint);
        }

        foreach (var (key, codepoints) in needed)
        {
            if (loaded.TryGetValue(key, out var have) && codepoints.IsSubsetOf(have.Codepoints))
            {
                continue;
            }

            var all = new HashSet<int>(Basic);
            all.UnionWith(codepoints);
            if (have is not null)
            {
                all.UnionWith(have.Codepoints);
                Raylib.UnloadFont(have.Font);
            }

            var array = all.Order().ToArray();
            var rl = Raylib.LoadFontFromMemory(".ttf", key.Item1.TtfBytes, key.Item2, array, array.Length);
            Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
            loaded[key] = new Loaded(rl, all);
        }
    }

    /// <summary>The rasterised font for a command, and the size to draw it at.</summary>
    public (RlFont Font, float Size) Get(EngineFont? font, float pixelSize)
    {
        if (Resolve(font) is { } f && loaded.TryGetValue((f, SizeOf(f, pixelSize)), out var l))
        {
            return (l.Font, pixelSize * EmHeight(f));
        }

        return (Raylib.GetFontDefault(), pixelSize);
    }

    public void Dispose()
    {
        foreach (var l in loaded.Values)
        {
            Raylib.UnloadFont(l.Font);
        }

        loaded.Clear();
    }

    private static EngineFont? Resolve(EngineFont? font) => font is { IsUnloaded: false } ? font : DefaultFont.Get();

    /// <summary>The rasterised size: raylib sizes a font by its ascent-to-descent height, the text layout by its em.</summary>
    private static int SizeOf(EngineFont font, float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize * EmHeight(font)), MinSize, MaxSize);

    private static float EmHeight(EngineFont font)
    {
        var m = FontMetrics.For(font);
        var height = m.Ascender - m.Descender;
        return height > 0 ? height : 1f;
    }

    private sealed record Loaded(RlFont Font, HashSet<int> Codepoints);
}
