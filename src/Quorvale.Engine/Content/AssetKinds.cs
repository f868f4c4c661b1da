using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Content;

/// <summary>The naming convention shared by content sources, bundles and built-in resources.</summary>
public static class AssetKinds
{
    /// <summary>The kind a source file's name announces ("x.atlas.json", "x.mat.json", "x.png", ...).</summary>
    public static AssetKind FromFileName(string fileName)
    {
        var name = fileName.ToLowerInvariant();
        return name switch
        {
            _ when name.EndsWith(".scene.json", StringComparison.Ordinal) => AssetKind.Scene,
            _ when name.EndsWith(".atlas.json", StringComparison.Ordinal) => AssetKind.Atlas,
            _ when name.EndsWith(".sprite.json", StringComparison.Ordinal) => AssetKind.Sprite,
            _ when name.EndsWith(".mat.json", StringComparison.Ordinal) => AssetKind.Material,
            _ when name.EndsWith(".json", StringComparison.Ordinal) => AssetKind.Template,
            _ when name.EndsWith(".png", StringComparison.Ordinal) => AssetKind.Texture,
            _ when name.EndsWith(".wav", StringComparison.Ordinal) || name.EndsWith(".ogg", StringComparison.Ordinal) => AssetKind.Audio,
            _ when name.EndsWith(".ttf", StringComparison.Ordinal) => AssetKind.Font,
            _ => AssetKind.Text,
        };
    }

    /// <summary>The asset name of a source file: its name without the kind's extension ("Lobby.json" gives "Lobby", "Game.lua.bytes" gives "Game.lua").</summary>
    public static string AssetName(string fileName)
    {
        var file = Path.GetFileName(fileName);
        foreach (var suffix in new[] { ".scene.json", ".atlas.json", ".sprite.json", ".mat.json" })
        {
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return file[..^suffix.Length];
            }
        }

        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The CLR type a kind loads as.</summary>
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneTemplate),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Atlas => typeof(SpriteAtlas),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Material => typeof(Material),
        AssetKind.Manifest => typeof(BundleManifest),
        _ => typeof(TextAsset),
    };

    /// <summary>True when an entry of this kind can be handed out as the requested type (a texture also serves as a whole-picture sprite).</summary>
    public static bool Serves(AssetKind kind, Type requested) =>
        requested.IsAssignableFrom(TypeOf(kind)) || (kind == AssetKind.Texture && requested == typeof(Sprite));
}
