/*
 * Fetches the version configuration, spreads its values over AppConst, DownloadUrlManager and
 * AppLanguage, and derives the content address list and the application-version check from them.
 * Control runs from LoadVersionConfig through DoLoadVersionCount and OnVersionConfigLoaded to
 * SplitVersionConfig, which calls onVersionConfigLoadDone only after the whole document was read;
 * a failure sends UpdateTips instead. InitWebList and CheckBigNewVersion read AppConst, so they
 * belong after a successful read. The static helpers at the end join addresses and paths by plain
 * concatenation.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Quorvale.Engine;

namespace Quorvale;

/// <summary>Version configuration, content-server address list and application-version check.</summary>
public sealed partial class ResourceUpdate
{
    /// <summary>Download attempts of the configuration.</summary>
    public const int MAX_VERSION_CONFIG_LOAD_COUNT = 3;

    public const string Lan1Default = "Unable connect to the server,please check your internet connection and try again";

    public int versionConfigLoadCount;

    public Action? onVersionConfigLoadDone;

    /// <summary>The content-server addresses.</summary>
    public readonly AutoRemoveURL webURL = new();

    public bool hasInit;

    /// <summary>The address from which the last main manifest was fetched.</summary>
    public string latestURL = "";

    public void LoadVersionConfig(string configURL, Action? onVersionConfigLoadDone)
    {
        // Reset here and not in DoLoadVersionCount, so a new run gets its full number of attempts
        // while retries keep counting.
        versionConfigLoadCount = 0;
        this.onVersionConfigLoadDone = onVersionConfigLoadDone;
        // The query is added once, so all attempts of a run use the same address.
        DoLoadVersionCount(GetConfigURL(configURL));
    }

    /// <summary>One download attempt of the configuration.</summary>
    public void DoLoadVersionCount(string configURL)
    {
        // Counted before the request, so the first failure already sees 1: failures 1 and 2 are
        // retried, failure 3 is reported.
        versionConfigLoadCount++;
        loader.Load(configURL, null, LoaderType.HTTP_GET, data => OnVersionConfigLoaded(configURL, data), null, true);
    }

    private void OnVersionConfigLoaded(string configURL, LoaderData data)
    {
        if (data.isDone && data.data is byte[] bytes)
        {
            var text = Encoding.UTF8.GetString(bytes);
            // UTF-8 decoding keeps a leading byte order mark as a character, and the XML reader
            // would reject it when reading from a string.
            if (text.Length > 0 && text[0] == '\uFEFF')
            {
                text = text[1..];
            }

            SplitVersionConfig(text);
            return;
        }

        EngineLog.Error($"Version configuration {configURL} failed (attempt {versionConfigLoadCount} of {MAX_VERSION_CONFIG_LOAD_COUNT}): {data.error}");
        if (versionConfigLoadCount < MAX_VERSION_CONFIG_LOAD_COUNT)
        {
            Defer(() => DoLoadVersionCount(configURL));
            return;
        }

        // The run ends here without calling onVersionConfigLoadDone.
        facade.SendMessage("UpdateTips", Text("Lan1", Lan1Default));
    }

    /// <summary>Reads a configuration text into the configuration table, the download entries and the language texts.</summary>
    /// <remarks>
    /// A document the reader cannot use (not XML, an item or attribute missing, a number that is not one) cannot
    /// carry the run on: it is logged and reported like an unreachable configuration, so the retry button starts over.
    /// </remarks>
    public void SplitVersionConfig(string configContent)
    {
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            // A document with a DTD raises an XmlException, which is handled below, and no
            // external resource is resolved.
            using (var reader = XmlReader.Create(new StringReader(configContent), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            {
                document.Load(reader);
            }

            // The order matters: ReadAssetsBundle overwrites the three web addresses that
            // ReadAppSettings has just set. Each step writes straight into shared state, so values
            // read before a failure stay in place.
            ReadAppSettings(document);
            ReadAssetsBundle(document);
            ReadMain(document);
            // Numbering starts at 1 because ReadMain registers its entry with index 0.
            if (document.SelectSingleNode("/configuration/gamelist") is { FirstChild: { } firstGame })
            {
                AddGameConfig(firstGame, 1);
            }

            if (document.SelectSingleNode("/configuration/appLanguage") is { } languages)
            {
                // Cleared only when the element is present: an empty appLanguage removes the
                // texts, a missing one leaves the earlier texts in place.
                AppLanguage.Instance.ClearAll();
                if (languages.FirstChild is { } firstLanguage)
                {
                    AddLanguageConfig(firstLanguage, 0);
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or FormatException or OverflowException or InvalidDataException or System.Xml.XPath.XPathException)
        {
            EngineLog.Error("Version configuration unreadable: " + ex.Message);
            facade.SendMessage("UpdateTips", Text("Lan1", Lan1Default));
            return;
        }

        // Called outside the try block, so an exception from the rest of the run is not reported
        // as an unreadable configuration.
        onVersionConfigLoadDone?.Invoke();
    }

    /// <summary>Reads the game list from its first child node on; the index counts every child node, element or not.</summary>
    public void AddGameConfig(XmlNode xn, int i)
    {
        // The index advances for skipped nodes too: an element, a comment and an element get 1, 2
        // and 3, and only 1 and 3 are registered.
        for (XmlNode? node = xn; node is not null; node = node.NextSibling, i++)
        {
            if (node is not XmlElement element)
            {
                continue;
            }

            var name = Attribute(element, "name");
            // Missing text attributes are passed on as null, or as "" for the name, but a missing
            // or non-numeric isShow or isAvailable rejects the document.
            DownloadUrlManager.Instance.SetGameData(
                name ?? "",
                Attribute(element, "gameName"),
                Attribute(element, "url"),
                Attribute(element, "backUrl1"),
                Attribute(element, "backUrl2"),
                Attribute(element, "abName"),
                i,
                ParseInt(Attribute(element, "isShow"), "gamelist isShow") == 1,
                ParseInt(Attribute(element, "isAvailable"), "gamelist isAvailable") == 1);
        }
    }

    /// <summary>Reads the language list from its first child node on: Lan1 to Lan9 per language code.</summary>
    public void AddLanguageConfig(XmlNode xn, int i)
    {
        for (XmlNode? node = xn; node is not null; node = node.NextSibling, i++)
        {
            if (node is not XmlElement element)
            {
                continue;
            }

            var code = ParseInt(Attribute(element, "index"), "appLanguage index");
            for (var key = 1; key <= 9; key++)
            {
                var name = "Lan" + key;
                // One missing text rejects the whole document; an attribute that is present but
                // empty is accepted.
                var text = Attribute(element, name) ?? throw new InvalidDataException($"appLanguage entry {code} lacks the attribute {name}");
                AppLanguage.Instance.SetLanguage(code, name, text);
            }
        }
    }

    private static void ReadAppSettings(XmlDocument document)
    {
        var items = document.SelectNodes("/configuration/appSettings/add");
        // A document without these items leaves the current settings untouched. One to 21 items
        // are rejected, and items beyond the 22nd are ignored.
        if (items is null || items.Count == 0)
        {
            return;
        }

        if (items.Count < 22)
        {
            throw new InvalidDataException($"appSettings holds {items.Count} items, 22 are needed");
        }

        var values = new string[22];
        for (var i = 0; i < 22; i++)
        {
            // Items are taken by position, not by key, so inserting or reordering one shifts the
            // meaning of those after it. A missing value attribute reads as "", which text
            // settings accept and Int rejects.
            values[i] = ((XmlElement)items[i]!).GetAttribute("value");
        }

        // Platform 3 is the one for which CheckBigNewVersion compares the iOS versions.
        var ios = Util.GetRunPlatform() == 3;
        int Int(int i) => ParseInt(values[i], "appSettings item " + i);
        // Only the exact text "1" is true; "true" or an empty value gives false without an error.
        bool Flag(int i) => values[i] == "1";

        AppConst.Channel_id_CS = Int(0);
        if (ios)
        {
            AppConst.IOSServerVersion = values[1];
            AppConst.VerCheckUrlIos = values[2];
            AppConst.IOSUrl = values[3];
        }
        else
        {
            AppConst.AndroidServerVersion = values[1];
            AppConst.VerCheckUrlAndroid = values[2];
            AppConst.AndroidApkUrl = values[3];
        }

        AppConst.gameLoadResourceVer = Int(4);
        AppConst.WebUrl = values[5];
        AppConst.WebUrl1 = values[6];
        AppConst.WebUrl2 = values[7];
        // Copied before ReadAssetsBundle runs, so these two keep the appSettings addresses even
        // when an AssetsBundle element replaces WebUrl1 and WebUrl2.
        AppConst.gameLuauseStr1 = AppConst.WebUrl1;
        AppConst.gameLuauseStr2 = AppConst.WebUrl2;
        AppConst.IOSIsUSAToExamine = Int(8);
        AppConst.UpdateMode = Flag(9);
        AppConst.company = Int(10);
        AppConst.AESEncryptBol = Int(11);
        AppConst.EncryptABBol = Flag(12);
        AppConst.payEnvironment = Int(13);
        AppConst.CreateOrderEnvironment = Int(14);
        AppConst.GetGoodsEnvironment = Int(15);
        AppConst.EmaillEnvironment = values[16];
        AppConst.FeedBackEnvironment = values[17];
        AppConst.DesignWidth = Int(18);
        AppConst.DesignHeight = Int(19);
        AppConst.WriteLog = Int(20);
        AppConst.WriteToFile = Int(21);
    }

    private static void ReadAssetsBundle(XmlDocument document)
    {
        if (document.SelectSingleNode("/configuration/AssetsBundle") is not XmlElement element)
        {
            return;
        }

        // GetAttribute returns "" for a missing attribute, so an AssetsBundle element without
        // backUrl1 empties that address instead of keeping the earlier one.
        AppConst.WebUrl = element.GetAttribute("url");
        AppConst.WebUrl1 = element.GetAttribute("backUrl1");
        AppConst.WebUrl2 = element.GetAttribute("backUrl2");
        DownloadUrlManager.Instance.ctrlName = element.GetAttribute("ctrl");
    }

    private static void ReadMain(XmlDocument document)
    {
        if (document.SelectSingleNode("/configuration/Main") is not XmlElement element)
        {
            return;
        }

        // The key is the element's own name, "Main", not its name attribute, which goes into the
        // data.
        DownloadUrlManager.Instance.SetGameData(
            element.Name,
            new ConfigData(
                Attribute(element, "name"),
                Attribute(element, "gameName"),
                Attribute(element, "url"),
                Attribute(element, "backUrl1"),
                Attribute(element, "backUrl2"),
                Attribute(element, "abName"),
                0,
                true,
                true));
    }

    /// <summary>
    /// Returns null for a missing attribute and "" for an empty one, a difference that
    /// XmlElement.GetAttribute hides and AddLanguageConfig relies on.
    /// </summary>
    private static string? Attribute(XmlElement element, string name) => element.GetAttributeNode(name)?.Value;

    /// <summary>
    /// Accepts a sign and surrounding spaces, so " 12 " gives 12. Null, "", "1.5" and numbers
    /// outside the int range throw a FormatException, which SplitVersionConfig turns into a message
    /// to the player.
    /// </summary>
    private static int ParseInt(string? text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{what} is \"{text}\", not a whole number");

    /// <summary>True when a newer application version must be installed first.</summary>
    public bool CheckBigNewVersion()
    {
        if (!AppConst.UpdateMode)
        {
            return false;
        }

        // Only the running platform's pair of versions is parsed. Equal versions, a newer
        // installed one and unlisted platforms all give false.
        return Util.GetRunPlatform() switch
        {
            1 or 5 => GetCurGameVersion(AppConst.PCCurVersion) < GetCurGameVersion(AppConst.PCServerVersion),
            2 => GetCurGameVersion(AppConst.AndroidCurVersion) < GetCurGameVersion(AppConst.AndroidServerVersion),
            3 => GetCurGameVersion(AppConst.IOSCurVersion) < GetCurGameVersion(AppConst.IOSServerVersion),
            _ => false,
        };
    }

    /// <summary>A version text as the number its digits form: "v1.0.1" gives 101.</summary>
    public static int GetCurGameVersion(string versionStr) =>
        ParseInt(versionStr.Replace(".", "", StringComparison.Ordinal).Replace("v", "", StringComparison.Ordinal), "version");

    /// <summary>Fills the address list once per process, from the first configuration read.</summary>
    public void InitWebList()
    {
        // Without this guard every content check would add the same addresses again.
        if (hasInit)
        {
            return;
        }

        webURL.AddURL(AppConst.WebUrl);
        webURL.AddURL(AppConst.WebUrl1);
        webURL.AddURL(AppConst.WebUrl2);
        hasInit = true;
    }

    /// <summary>
    /// Called before a fresh draw in LoadSingleGame, because earlier manifest attempts may have
    /// emptied the list.
    /// </summary>
    public void ResetWebList() => webURL.Reset();

    /// <summary>Draws an address; when every address has been drawn, tells the player ("Lan6") and returns null.</summary>
    public string? GetURL()
    {
        // Callers can simply stop on null, since the player has been told by then.
        if (webURL.GetURL() is { } url)
        {
            return url;
        }

        EngineLog.Error("No content address left to try: every address of the list has been drawn");
        facade.SendMessage("UpdateTips", Text("Lan6", Lan1Default));
        return null;
    }

    /// <summary>
    /// The tick count changes the query from run to run, so a cache does not answer with an older
    /// configuration.
    /// </summary>
    public static string GetConfigURL(string configURL) => configURL + "?v=" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds the extension itself: "base/" and "files" give "base/files.txt?v=" plus the stamp. The
    /// address must already end in a slash.
    /// </summary>
    public static string GetFilesWebURL(string url, string fileName, string random) => url + fileName + ".txt?v=" + random;

    /// <summary>
    /// Unlike GetFilesWebURL this adds no extension, because manifest names already carry theirs.
    /// </summary>
    public static string GetResourceURL(string defaultURL, string subFolderPath, string fileName, string random) =>
        defaultURL + subFolderPath + fileName + "?v=" + random;

    /// <summary>
    /// No separator is inserted, so the data path and any non-empty subfolder must end with one:
    /// "data/", "fish/" and "a.ab" give "data/fish/a.ab".
    /// </summary>
    public static string GetLocalPath(string dataPath, string subFolderPath, string fileName) => dataPath + subFolderPath + fileName;

    public static string GetLocalPackagePath(string folder, string subFolderPath, string fileName) => folder + subFolderPath + fileName;
}
