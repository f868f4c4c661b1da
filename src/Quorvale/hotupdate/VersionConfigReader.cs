using System.Globalization;
using System.Xml;

namespace Quorvale;

/// <summary>
/// Reads a version configuration document into the configuration table, the download entries and the language texts.
/// </summary>
public static class VersionConfigReader
{
    /// <summary>Reads the five optional places of the document, in order.</summary>
    /// <exception cref="XmlException">The text is not XML.</exception>
    /// <exception cref="FormatException">A value that must be a number is not one.</exception>
    /// <exception cref="InvalidDataException">An item or attribute the reader needs is missing.</exception>
    public static void Read(string configContent) => Apply(Parse(configContent));

    /// <summary>The document, parsed but not yet applied.</summary>
    /// <exception cref="XmlException">The text is not XML.</exception>
    public static XmlDocument Parse(string configContent)
    {
        var document = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(configContent), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        try
        {
            document.Load(reader);
        }
        catch (ArgumentException ex)
        {
            // The document model refuses some declarations the reader lets through ("<?xml version='1.x'?>").
            throw new XmlException("the document is not well-formed XML: " + ex.Message, ex);
        }

        return document;
    }

    /// <summary>The content version the document announces (item 4), or null when it has no settings items.</summary>
    /// <exception cref="FormatException">The item is not a whole number.</exception>
    public static int? ContentVersion(XmlDocument document) =>
        document.SelectNodes("/configuration/appSettings/add") is { Count: > 4 } items
            ? ParseInt(((XmlElement)items[4]!).GetAttribute("value"), "appSettings item 4")
            : null;

    /// <summary>Reads the five optional places of a parsed document into the configuration, in order.</summary>
    /// <exception cref="FormatException">A value that must be a number is not one.</exception>
    /// <exception cref="InvalidDataException">An item or attribute the reader needs is missing.</exception>
    public static void Apply(XmlDocument document)
    {
        ReadAppSettings(document);
        ReadAssetsBundle(document);
        ReadMain(document);
        if (document.SelectSingleNode("/configuration/gamelist") is { FirstChild: { } firstGame })
        {
            AddGameConfig(firstGame, 1);
        }

        if (document.SelectSingleNode("/configuration/appLanguage") is { } languages)
        {
            AppLanguage.Instance.ClearAll();
            if (languages.FirstChild is { } firstLanguage)
            {
                AddLanguageConfig(firstLanguage, 0);
            }
        }
    }

    /// <summary>Reads the game list from its first child node on; the index counts every child node, element or not.</summary>
    public static void AddGameConfig(XmlNode xn, int i)
    {
        for (XmlNode? node = xn; node is not null; node = node.NextSibling, i++)
        {
            if (node is not XmlElement element)
            {
                continue;
            }

            var name = Attribute(element, "name");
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
    public static void AddLanguageConfig(XmlNode xn, int i)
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
                var text = Attribute(element, name) ?? throw new InvalidDataException($"appLanguage entry {code} lacks the attribute {name}");
                AppLanguage.Instance.SetLanguage(code, name, text);
            }
        }
    }

    private static void ReadAppSettings(XmlDocument document)
    {
        var items = document.SelectNodes("/configuration/appSettings/add");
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
            values[i] = ((XmlElement)items[i]!).GetAttribute("value");
        }

        var ios = Util.GetRunPlatform() == 3;
        int Int(int i) => ParseInt(values[i], "appSettings item " + i);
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

    private static string? Attribute(XmlElement element, string name) => element.GetAttributeNode(name)?.Value;

    internal static int ParseInt(string? text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{what} is \"{text}\", not a whole number");
}
