using Quorvale.Engine.Assets;

namespace Quorvale.Engine.UI;

/// <summary>
/// The font text uses when a label names none: a font shipped beside the program, else a free system font,
/// else none (the engine's built-in metrics and the backend's own font).
/// </summary>
public static class DefaultFont
{
    private static readonly object Gate = new();
    private static Font? font;
    private static bool searched;

    /// <summary>Places searched, in order, after the program's own "Fonts" folder.</summary>
    public static IReadOnlyList<string> SystemCandidates { get; } =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeui.ttf"),
    ];

    /// <summary>The default font, or null when the machine has none of the candidates.</summary>
    public static Font? Get()
    {
        lock (Gate)
        {
            if (searched)
            {
                return font;
            }

            searched = true;
            font = Find();
            return font;
        }
    }

    /// <summary>Replaces the default (the shell sets the sample content's font this way).</summary>
    public static void Set(Font? value)
    {
        lock (Gate)
        {
            font = value;
            searched = true;
        }
    }

    private static Font? Find()
    {
        var own = Path.Combine(AppContext.BaseDirectory, "Fonts");
        var candidates = Directory.Exists(own)
            ? Directory.GetFiles(own, "*.ttf").Order(StringComparer.Ordinal).Concat(SystemCandidates)
            : SystemCandidates;
        foreach (var path in candidates)
        {
            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }

                var bytes = File.ReadAllBytes(path);
                FontMetrics.Read(bytes);
                return new Font(bytes) { Name = Path.GetFileNameWithoutExtension(path) };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
            {
                EngineLog.Warning($"Font '{path}' cannot be used: {ex.Message}");
            }
        }

        EngineLog.Info("No TrueType font found; text uses the engine's built-in font.");
        return null;
    }
}
