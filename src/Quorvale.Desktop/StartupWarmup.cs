using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.UI;

namespace Quorvale.Desktop;

/// <summary>
/// Decodes the built-in start-up screens (their templates, pictures, atlas, font and sound) on a worker thread while
/// the main thread reads the settings and opens the window, and throws the results away: the first frame, which
/// builds the update screen for real, then finds the decoders compiled and the files in memory.
/// </summary>
/// <remarks>Only work that needs no window and touches no shared state runs here; the uploads to the GPU stay on the main thread.</remarks>
internal static class StartupWarmup
{
    public static void Begin() => Task.Run(DecodeStartScreens);

    private static void DecodeStartScreens()
    {
        var folder = Path.Combine(BuiltInResources.Root, PanelManager.BuiltInFolder);
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var asset = BuiltInResources.Load(PanelManager.BuiltInFolder + Path.GetFileName(file), typeof(Asset));
                if (asset is Font font)
                {
                    // The text layout reads the font's tables on first use; this copy's are dropped with it.
                    _ = FontMetrics.For(font);
                }

                BuiltInResources.Unload(asset);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            // The first frame decodes the same files again and reports what is wrong with them where it matters.
            EngineLog.Debug($"The start screens were not prepared ahead of the window: {ex.Message}");
        }
    }
}
