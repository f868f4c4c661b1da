/*
 * Adds a starter sub-game to a content source folder. Create first runs its checks on the name,
 * the project and the existing files, and prepares the new project text in memory; only then does
 * it write the panel, the picture, the script and finally the project file. AddGameEntry, helped
 * by MatchingBracket, inserts the entry into the project as text, since parsing and serialising it
 * again would lose its comments and layout. PanelTemplate and Script must agree on names: the
 * script looks up the "BackButton" that the template defines.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quorvale.Content.Project;

namespace Quorvale.Content.Scaffold;

/// <summary>Creates a new sub-game in a content source: its bundle folder with a panel and a picture, its script, and its entry in the project.</summary>
/// <remarks>
/// The result builds, gets a tile in the hall (the hall makes one per listed game) and opens from it with no other
/// edit: the hall runs the script Logic/NAME and calls NAME.Open(), which creates the panel NAMEPanel from the
/// bundle name.lo (lower case), published in the sub-game's own folder and downloaded when the tile is first tapped.
/// </remarks>
public static partial class SubGameScaffold
{
    /// <summary>The files the scaffold writes, relative to the source folder.</summary>
    public sealed record Result(string Name, IReadOnlyList<string> Files);

    /// <exception cref="ContentBuildException">The name is not usable, or already taken in this source.</exception>
    public static Result Create(string sourceFolder, string name)
    {
        // Comes first because the name goes unescaped into paths, the JSON entry and Lua code
        // below; a wider pattern would call for escaping in those places.
        if (!GameName().IsMatch(name))
        {
            throw new ContentBuildException(name, "a sub-game name starts with a capital letter and holds only letters and digits (it names the script's Lua table), for example Poker.");
        }

        // The generated script begins with "NAME = NAME or {}" and then defines Open, OnCreated
        // and Back on that table, so a name such as Hall would add to or replace functions of the
        // hall's own table.
        if (Taken.Contains(name))
        {
            throw new ContentBuildException(name, $"'{name}' is a name the hall's own scripts use; choose another.");
        }

        var project = ContentProject.Load(sourceFolder);
        // Case is ignored because SubGame.Folder lowers the name: "Poker" and "POKER" would both
        // be published to "poker/".
        if (project.Games.Any(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ContentBuildException(ContentProject.FileName, $"a sub-game named '{name}' is already listed under \"games\".");
        }

        var lower = name.ToLowerInvariant();
        var bundleFolder = $"games/{name}/{lower}";
        var script = $"lua/Logic/{name}.lua";
        // The whole games/NAME folder counts as taken, even if the project does not list it.
        // Path.Exists finds files as well as folders.
        foreach (var taken in new[] { $"games/{name}", script })
        {
            if (Path.Exists(Path.Combine(sourceFolder, taken)))
            {
                throw new ContentBuildException(taken, "already exists; the new sub-game would overwrite it.");
            }
        }

        // Looks at every depth below "bundles". The existence test comes first because enumerating
        // a folder that is absent throws.
        if (Directory.Exists(Path.Combine(sourceFolder, "bundles")) &&
            Directory.EnumerateDirectories(Path.Combine(sourceFolder, "bundles"), lower, SearchOption.AllDirectories).Any())
        {
            throw new ContentBuildException(name, $"the hall already has a bundle named {lower}.lo; a sub-game's bundle needs a name of its own.");
        }

        var projectText = File.ReadAllText(Path.Combine(sourceFolder, ContentProject.FileName));
        var entry = $"{{ \"name\": \"{name}\", \"abName\": \"{lower}\", \"gameName\": \"{lower}\", \"isShow\": true, \"isAvailable\": true }}";
        // Computed before anything is written, so a project without a usable "games" list fails
        // while the source is still untouched.
        var updated = AddGameEntry(projectText, entry);

        var files = new List<string>();
        // Creates missing parent folders, replaces a file that is already there, and records the
        // relative path, so Result.Files lists the files in the order they were written.
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(sourceFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add(relative);
        }

        Write($"{bundleFolder}/{name}Panel.json", Encoding.UTF8.GetBytes(PanelTemplate(name, lower)));
        // The panel's Image refers to this picture as its asset, by file name without the
        // extension; rename the two together.
        Write($"{bundleFolder}/{lower}bg.png", PlaceholderPicture.Png(64, 64, (0x1E, 0x3A, 0x5F), (0x0B, 0x14, 0x24)));
        Write(script, Encoding.UTF8.GetBytes(Script(name, bundleFolder)));
        // Written last, so the project does not list the sub-game until its files exist.
        File.WriteAllText(Path.Combine(sourceFolder, ContentProject.FileName), updated, new UTF8Encoding(false));
        files.Add(ContentProject.FileName);
        return new Result(name, files);
    }

    /// <summary>The project text with one more entry at the end of its "games" list; the rest (comments included) stays as written.</summary>
    private static string AddGameEntry(string project, string entry)
    {
        var key = project.IndexOf("\"games\"", StringComparison.Ordinal);
        // A missing key must not reach IndexOf as a start position, since a negative start throws;
        // both failures end up as -1.
        var open = key < 0 ? -1 : project.IndexOf('[', key);
        if (open < 0)
        {
            throw new ContentBuildException(ContentProject.FileName, "has no \"games\" list to add the sub-game to; add \"games\": [] first.");
        }

        // Steps back from the closing bracket over white space to the end of the list's content.
        // For "[]" that is the opening bracket itself, so no comma is added; for "[ {...} ]" it is
        // the closing brace, and a comma goes right after it.
        var close = MatchingBracket(project, open);
        var last = close - 1;
        while (last > open && char.IsWhiteSpace(project[last]))
        {
            last--;
        }

        var indent = "    ";
        var separator = last == open ? "" : ",";
        return project[..(last + 1)] + separator + "\n" + indent + entry + "\n  " + project[close..];
    }

    /// <summary>
    /// Returns the index of the "]" that closes the "[" at the given position, which must hold that
    /// bracket so that the depth starts at 1. Brackets inside strings and "//" comments do not
    /// count: in ["a]", 1] the first "]" is passed over.
    /// </summary>
    private static int MatchingBracket(string text, int open)
    {
        var depth = 0;
        var inString = false;
        for (var i = open; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\')
                {
                    // Skips the escaped character, so that \" does not end the string.
                    i++;
                }
                else if (c == '"')
                {
                    inString = false;
                }

                continue;
            }

            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                // Moves to the line break, or to the end of the text when the comment is on the
                // last line; in that case the loop ends and the list is reported as not closed.
                i = text.IndexOf('\n', i) is var end && end < 0 ? text.Length : end;
                continue;
            }

            switch (c)
            {
                case '"':
                    inString = true;
                    break;
                case '[':
                    depth++;
                    break;
                // The guard itself lowers the depth, so this happens for an inner bracket too,
                // even though no case then runs. In [[1],2] the depth goes 1, 2, 1, 0 and the
                // result is index 6.
                case ']' when --depth == 0:
                    return i;
            }
        }

        throw new ContentBuildException(ContentProject.FileName, "its \"games\" list is not closed.");
    }

    /// <summary>
    /// Builds the panel as JSON nodes, leaving quoting and escaping to the serializer. A node can
    /// have only one parent, so the helpers create new objects on every call.
    /// </summary>
    private static string PanelTemplate(string name, string lower)
    {
        static JsonObject Rect(double[] min, double[] max, double[] size, double[] position, double[]? pivot = null)
        {
            var fields = new JsonObject
            {
                ["anchorMin"] = new JsonArray(min.Select(v => (JsonNode)v).ToArray()),
                ["anchorMax"] = new JsonArray(max.Select(v => (JsonNode)v).ToArray()),
                ["sizeDelta"] = new JsonArray(size.Select(v => (JsonNode)v).ToArray()),
                ["anchoredPosition"] = new JsonArray(position.Select(v => (JsonNode)v).ToArray()),
            };
            // Without a pivot the field is left out of the JSON altogether; of the rectangles
            // below, only the back button's sets one.
            if (pivot is not null)
            {
                fields["pivot"] = new JsonArray(pivot.Select(v => (JsonNode)v).ToArray());
            }

            return new JsonObject { ["type"] = "UiRect", ["fields"] = fields };
        }

        static JsonObject Text(string text, int size, string colour) => new()
        {
            ["type"] = "TextLabel",
            ["fields"] = new JsonObject { ["text"] = text, ["fontSize"] = size, ["color"] = colour, ["alignment"] = "MiddleCenter" },
        };

        var root = new JsonObject
        {
            ["name"] = name + "Panel",
            ["components"] = new JsonArray(
                Rect([0, 0], [1, 1], [0, 0], [0, 0]),
                new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["sprite"] = new JsonObject { ["asset"] = lower + "bg" } } }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Title", ["components"] = new JsonArray(Rect([0, 1], [1, 1], [0, 80], [0, -60]), Text(name, 52, "#FAE678FF")) },
                new JsonObject { ["name"] = "Hint", ["components"] = new JsonArray(Rect([0, 0.5], [1, 0.5], [0, 60], [0, 0]), Text($"Your sub-game: edit lua/Logic/{name}.lua and its pictures.", 26, "#DDE6F0FF")) },
                new JsonObject
                {
                    ["name"] = "BackButton",
                    ["components"] = new JsonArray(
                        Rect([0, 1], [0, 1], [200, 72], [30, -30], [0, 1]),
                        new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["color"] = "#2E6BD9FF" } },
                        new JsonObject { ["type"] = "Button" }),
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "Label", ["components"] = new JsonArray(Rect([0, 0], [1, 1], [0, 0], [0, 0]), Text("Back", 28, "#FFFFFFFF")) }),
                }),
        };
        return new JsonObject { ["root"] = root }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// With the "$$" prefix only doubled braces are filled in, so Lua's own {} stays as written:
    /// for Poker the first statement becomes "Poker = Poker or {}", which keeps an existing table
    /// if the script runs again. Open passes OnCreated as the callback; that stores the panel which
    /// Back later destroys before showing the hall.
    /// </summary>
    private static string Script(string name, string bundleFolder) => $$"""
        -- {{name}}: a sub-game of the hall. The hall downloads it when its tile is first tapped, runs this script and
        -- calls {{name}}.Open(). Its panel is the template {{bundleFolder}}/{{name}}Panel.json.
        {{name}} = {{name}} or {}

        function {{name}}.Open()
            LuaHelper.GetPanelManager():CreatePanel("{{name}}", {{name}}.OnCreated)
        end

        function {{name}}.OnCreated(panel)
            {{name}}.panel = panel
            local behaviour = Ui.Behaviour(panel)
            behaviour:AddClick(Ui.Find(panel, "BackButton"), {{name}}.Back)
            print("{{name}} ready")
        end

        function {{name}}.Back()
            SceneObject.Destroy({{name}}.panel)
            {{name}}.panel = nil
            Hall.Show()
        end

        """;

    // Tables the hall's scripts and the shell define as globals.
    private static readonly HashSet<string> Taken = new(StringComparer.Ordinal)
    {
        "Main", "Game", "Network", "Hall", "Ui", "GlobalListener", "Util", "AppConst", "LuaHelper", "ReflectionHelper",
        "SceneObject", "Looper",
    };

    /// <summary>
    /// One ASCII capital, then up to 31 ASCII letters or digits: "P" and "Poker21" match, "poker"
    /// and "3Cards" do not.
    /// </summary>
    [GeneratedRegex("^[A-Z][A-Za-z0-9]{0,31}$")]
    private static partial Regex GameName();
}
