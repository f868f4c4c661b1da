namespace Quorvale.Engine.Text;

/// <summary>
/// The fonts that draw the characters a label's own font lacks (Chinese, Japanese, Korean, symbols...): every font in
/// the program's "Fonts" folder, then the free fonts of the machine with wide coverage. Each is read only when a
/// character is first missing, and kept.
/// </summary>
public static class FontFallbacks
{
    private static readonly object Gate = new();
    private static readonly List<TrueTypeFace> Loaded = new();
    private static Queue<string>? pending;

    /// <summary>Machine fonts tried after the program's own, in order.</summary>
    public static IReadOnlyList<string> SystemCandidates { get; } =
    [
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "simhei.ttf"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialuni.ttf"),
    ];

    /// <summary>The face and glyph that draw a code point: the primary's own, else the first fallback that has it, else the primary's missing-glyph box.</summary>
    public static (TrueTypeFace? Face, int Glyph) Find(TrueTypeFace? primary, int codepoint)
    {
        if (primary is not null && primary.GlyphIndex(codepoint) is var own and > 0)
        {
            return (primary, own);
        }

        return FindFallback(codepoint) is { } fallback ? (fallback, fallback.GlyphIndex(codepoint)) : (primary, 0);
    }

    /// <summary>The first fallback face that has a glyph for the code point, or null.</summary>
    public static TrueTypeFace? FindFallback(int codepoint)
    {
        lock (Gate)
        {
            foreach (var face in Loaded)
            {
                if (face.HasGlyph(codepoint))
                {
                    return face;
                }
            }

            pending ??= new Queue<string>(Candidates());
            while (pending.TryDequeue(out var path))
            {
                if (Load(path) is not { } face)
                {
                    continue;
                }

                Loaded.Add(face);
                if (face.HasGlyph(codepoint))
                {
                    return face;
                }
            }

            return null;
        }
    }

    private static IEnumerable<string> Candidates()
    {
        var own = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var ownFonts = Directory.Exists(own) ? Directory.GetFiles(own, "*.ttf").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
        return ownFonts.Concat(SystemCandidates).Distinct(StringComparer.Ordinal).ToList();
    }

    private static TrueTypeFace? Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var face = TrueTypeFace.Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            EngineLog.Debug($"Fallback font '{path}' read: {face.CodepointCount} characters.");
            return face;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            EngineLog.Warning($"Fallback font '{path}' cannot be used: {ex.Message}");
            return null;
        }
    }
}
