using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvale.Content.Publish;

namespace Quorvale.Content.Project;

/// <summary>The project file of a content source: where the server publishes, the version configuration's values and the sub-games.</summary>
public sealed class ContentProject
{
    /// <summary>The project file's name in the source folder.</summary>
    public const string FileName = "content.json";

    /// <summary>Path of the version configuration below the published folder.</summary>
    public string ConfigPath { get; set; } = "QuorvaleResThree/AndroidGameLoadFileTw.xml";

    /// <summary>The content base path below the published folder; ends with "/".</summary>
    public string ContentPath { get; set; } = "QuorvaleResThree/Android/";

    /// <summary>One to three content base addresses (items WebUrl, WebUrl1, WebUrl2); fewer repeat the first.</summary>
    public List<string> BaseUrls { get; set; } = [];

    /// <summary>Scramble the bundles and announce it in the configuration.</summary>
    public bool EncryptAssetBundles { get; set; } = true;

    /// <summary>The scrambling key, decimal or "0x" hexadecimal; the reader's key must be the same.</summary>
    public string EncryptKey { get; set; } = "0x3c59d2b4";

    /// <summary>The content version announced to clients; raise it to make them compare their files again.</summary>
    public int ContentVersion { get; set; } = 1;

    /// <summary>Values of the configuration's other items, by their names (see <see cref="VersionConfig.Items"/>).</summary>
    public Dictionary<string, JsonElement> Settings { get; set; } = new();

    /// <summary>Name of the main control announced with the content addresses.</summary>
    public string Ctrl { get; set; } = "Main";

    public DownloadEntry Main { get; set; } = new() { Name = "Main" };

    /// <summary>The sub-games; each one's bundles come from games/&lt;name&gt;/ of the source.</summary>
    public List<SubGame> Games { get; set; } = [];

    /// <summary>Texts of the update screen per system-language number; missing keys take the built-in English texts.</summary>
    public List<Dictionary<string, JsonElement>> Languages { get; set; } = [];

    /// <summary>Component types the engine does not define (the shell's, for example), with the fields templates may set.</summary>
    public Dictionary<string, List<string>> Components { get; set; } = new();

    public uint Key(string file) =>
        Quorvale.Engine.Content.ContentScrambler.TryParseKey(EncryptKey, out var key) ? key : throw new ContentBuildException(file, $"\"encryptKey\" is not a number: use decimal or 0x hexadecimal.");

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <exception cref="ContentBuildException">The file is missing or not a valid project.</exception>
    public static ContentProject Load(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
        {
            throw new ContentBuildException(FileName, "missing: every content source needs a project file.");
        }

        ContentProject project;
        try
        {
            project = JsonSerializer.Deserialize<ContentProject>(File.ReadAllText(path), Options) ?? throw new JsonException("the file is empty (null).");
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException(FileName, $"invalid JSON{(ex.LineNumber is { } line ? $" at line {line + 1}" : "")}: {ex.Message}", ex);
        }

        if (!project.ContentPath.EndsWith('/'))
        {
            project.ContentPath += "/";
        }

        if (project.BaseUrls.Count is 0 or > 3)
        {
            throw new ContentBuildException(FileName, "\"baseUrls\" needs one to three content base addresses.");
        }

        project.Key(FileName);
        var twice = project.Games.GroupBy(g => g.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            throw new ContentBuildException(FileName, $"sub-game '{twice.Key}' is listed twice (names differ by more than case, since clients fold them to one folder).");
        }

        foreach (var game in project.Games)
        {
            if (string.IsNullOrWhiteSpace(game.Name) || game.Name.IndexOfAny(['/', '\\', '.']) >= 0)
            {
                throw new ContentBuildException(FileName, $"sub-game name '{game.Name}' must be a plain folder name.");
            }
        }

        return project;
    }
}
