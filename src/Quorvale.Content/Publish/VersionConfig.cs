/*
 * Turns a ContentProject into the bytes of the version configuration. Write builds a table of
 * setting values in three layers: the defaults from Items, then the project's own settings, then
 * the values derived from other project properties. It then emits the XML from top to bottom, with
 * WriteEntry filling in the attributes of a download entry and WriteLanguage writing one language
 * element. Invalid settings or languages raise ContentBuildException, so the caller gets either a
 * complete document or none.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Xml;
using Quorvale.Content.Project;

namespace Quorvale.Content.Publish;

/// <summary>Writes the version configuration XML a client fetches first: the 22 settings, the content addresses, the download entries and the update-screen texts.</summary>
public static class VersionConfig
{
    /// <summary>The 22 settings in the order clients read them, with their defaults; flags are written as "1" or "0".</summary>
    public static readonly IReadOnlyList<(string Name, string Default)> Items =
    [
        ("Channel_id_CS", "0"),
        ("ServerVersion", "v1.0.0"),
        ("VerCheckUrl", ""),
        ("AppUrl", ""),
        ("gameLoadResourceVer", ""),
        ("WebUrl", ""),
        ("WebUrl1", ""),
        ("WebUrl2", ""),
        ("IOSIsUSAToExamine", "0"),
        ("UpdateMode", "0"),
        ("company", "0"),
        ("AESEncryptBol", "0"),
        ("EncryptABBol", ""),
        ("payEnvironment", "0"),
        ("CreateOrderEnvironment", "0"),
        ("GetGoodsEnvironment", "0"),
        ("EmaillEnvironment", ""),
        ("FeedBackEnvironment", ""),
        ("DesignWidth", "1280"),
        ("DesignHeight", "720"),
        ("WriteLog", "0"),
        ("WriteToFile", "0"),
    ];

    /// <summary>Items the tool fills from the project's own properties; a project may not set them under "settings".</summary>
    private static readonly Dictionary<string, string> Derived = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gameLoadResourceVer"] = "contentVersion",
        ["WebUrl"] = "baseUrls",
        ["WebUrl1"] = "baseUrls",
        ["WebUrl2"] = "baseUrls",
        ["EncryptABBol"] = "encryptAssetBundles",
    };

    /// <summary>The built-in English texts of the update screen, "Lan1" to "Lan9".</summary>
    public static readonly IReadOnlyList<(string Key, string Text)> DefaultTexts =
    [
        ("Lan1", "Unable connect to the server,please check your internet connection and try again"),
        ("Lan2", "Failed to download resources, please check the  internet connection"),
        ("Lan3", ""),
        ("Lan4", "Download {0:N2}MB resources to enter the game."),
        ("Lan5", "Downloading..."),
        ("Lan6", "Unable connect to the server,please check your internet connection and try again"),
        ("Lan7", "YES"),
        ("Lan8", "CANCEL"),
        ("Lan9", "Download successful!"),
    ];

    /// <summary>English (system-language number 10) when a project lists no language.</summary>
    public const int EnglishLanguage = 10;

    /// <exception cref="ContentBuildException">A setting is unknown, derived, or not a plain value.</exception>
    public static byte[] Write(ContentProject project)
    {
        // Fills the three address slots, repeating the first address where the project gives
        // fewer: two addresses a and b become a, b, a. At least one base address is required,
        // since BaseUrls[0] is the fallback.
        var urls = Enumerable.Range(0, 3).Select(i => i < project.BaseUrls.Count ? project.BaseUrls[i] : project.BaseUrls[0]).ToArray();
        // Names compare without regard to case, so a project may write "designwidth"; the output
        // still uses the spelling in Items.
        var values = Items.ToDictionary(i => i.Name, i => i.Default, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in project.Settings)
        {
            if (!values.ContainsKey(name))
            {
                throw new ContentBuildException(ContentProject.FileName, $"unknown setting \"{name}\"; the settings are {string.Join(", ", Items.Where(i => !Derived.ContainsKey(i.Name)).Select(i => i.Name))}.");
            }

            // Refused rather than ignored, because the assignments after this loop would silently
            // replace the project's value.
            if (Derived.TryGetValue(name, out var from))
            {
                throw new ContentBuildException(ContentProject.FileName, $"setting \"{name}\" comes from \"{from}\"; set it there.");
            }

            // Numbers keep the text they have in the project, so 1.50 stays "1.50". Null, arrays
            // and objects have no plain text form here and are refused.
            values[name] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.True => "1",
                JsonValueKind.False => "0",
                _ => throw new ContentBuildException(ContentProject.FileName, $"setting \"{name}\" must be a text, a number or a flag."),
            };
        }

        // These come after the project's settings so that the derived values have the last word
        // over the defaults.
        values["gameLoadResourceVer"] = project.ContentVersion.ToString(CultureInfo.InvariantCulture);
        values["WebUrl"] = urls[0];
        values["WebUrl1"] = urls[1];
        values["WebUrl2"] = urls[2];
        values["EncryptABBol"] = project.EncryptAssetBundles ? "1" : "0";

        var memory = new MemoryStream();
        // No byte order mark and a fixed "\n" keep the bytes independent of the platform, which
        // matters because a signature covers the exact bytes. The writer buffers, so it has to be
        // disposed before the stream is read at the end.
        using (var xml = XmlWriter.Create(memory, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false), NewLineChars = "\n" }))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("configuration");
            xml.WriteStartElement("appSettings");
            // Walks Items rather than the dictionary because position carries meaning:
            // SignatureVerifier takes the content version from the fifth "add" element. Inserting
            // an item before "gameLoadResourceVer" would break that lookup.
            foreach (var (name, _) in Items)
            {
                xml.WriteStartElement("add");
                xml.WriteAttributeString("key", name);
                xml.WriteAttributeString("value", values[name]);
                xml.WriteEndElement();
            }

            xml.WriteEndElement();

            xml.WriteStartElement("AssetsBundle");
            xml.WriteAttributeString("url", urls[0]);
            xml.WriteAttributeString("backUrl1", urls[1]);
            xml.WriteAttributeString("backUrl2", urls[2]);
            xml.WriteAttributeString("ctrl", project.Ctrl);
            xml.WriteEndElement();

            xml.WriteStartElement("Main");
            WriteEntry(xml, project.Main, urls);
            xml.WriteEndElement();

            xml.WriteStartElement("gamelist");
            foreach (var game in project.Games)
            {
                xml.WriteStartElement("game");
                WriteEntry(xml, game, urls);
                // Attributes can be added only while the start tag is still open, so WriteEntry
                // must not write any child content before these two.
                xml.WriteAttributeString("isShow", game.IsShow ? "1" : "0");
                xml.WriteAttributeString("isAvailable", game.IsAvailable ? "1" : "0");
                xml.WriteEndElement();
            }

            xml.WriteEndElement();

            xml.WriteStartElement("appLanguage");
            // A project without languages gets a single entry holding only the index 10, and
            // WriteLanguage then fills in all nine built-in texts.
            var languages = project.Languages.Count > 0 ? project.Languages : [new Dictionary<string, JsonElement> { ["index"] = JsonSerializer.SerializeToElement(EnglishLanguage) }];
            foreach (var language in languages)
            {
                WriteLanguage(xml, language);
            }

            xml.WriteEndElement();
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Adds attributes to the element the caller has opened and will close. Each address falls back
    /// on its own, so an entry that sets only Url still gets the shared backup addresses. Only null
    /// triggers the fallback; an empty string is written as it is.
    /// </summary>
    private static void WriteEntry(XmlWriter xml, DownloadEntry entry, string[] urls)
    {
        xml.WriteAttributeString("name", entry.Name);
        xml.WriteAttributeString("url", entry.Url ?? urls[0]);
        xml.WriteAttributeString("backUrl1", entry.BackUrl1 ?? urls[1]);
        xml.WriteAttributeString("backUrl2", entry.BackUrl2 ?? urls[2]);
        xml.WriteAttributeString("abName", entry.AbName);
        xml.WriteAttributeString("gameName", entry.GameName);
    }

    private static void WriteLanguage(XmlWriter xml, Dictionary<string, JsonElement> language)
    {
        // The kind is tested before TryGetInt32, which throws on anything but a number. A fraction
        // such as 1.5 or a value beyond the int range makes it return false and ends in the same
        // error.
        if (!language.TryGetValue("index", out var index) || index.ValueKind != JsonValueKind.Number || !index.TryGetInt32(out var code))
        {
            throw new ContentBuildException(ContentProject.FileName, "every entry of \"languages\" needs a whole-number \"index\" (the system-language number).");
        }

        // Catches misspelt keys, which would otherwise be dropped while the built-in text appeared
        // in their place. The comparison is case-sensitive, so "lan1" is refused; only the first
        // unknown key is named.
        var unknown = language.Keys.FirstOrDefault(k => k != "index" && DefaultTexts.All(d => d.Key != k));
        if (unknown is not null)
        {
            throw new ContentBuildException(ContentProject.FileName, $"language {code}: unknown key \"{unknown}\"; the keys are index and Lan1 to Lan9.");
        }

        xml.WriteStartElement("language");
        xml.WriteAttributeString("index", code.ToString(CultureInfo.InvariantCulture));
        foreach (var (key, fallback) in DefaultTexts)
        {
            // An absent key takes the built-in text, while a text that is present wins even when
            // empty; any other kind of value is an error.
            var text = language.TryGetValue(key, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentBuildException(ContentProject.FileName, $"language {code}: \"{key}\" must be a text.") : fallback;
            xml.WriteAttributeString(key, text);
        }

        xml.WriteEndElement();
    }
}
