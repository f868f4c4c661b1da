using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Tests.HotUpdate;

/// <summary>What a content server publishes, written by the test: the version configuration, "files.txt" and the files.</summary>
public sealed class PublishedContent
{
    /// <summary>Where the built-in Android address set looks for the configuration, below the server's root.</summary>
    public const string ConfigPath = "QuorvaleResThree/AndroidGameLoadFileTw.xml";

    /// <summary>The content base below the server's root.</summary>
    public const string ContentPath = "QuorvaleResThree/Android/";

    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public PublishedContent(string root)
    {
        Root = root;
        Directory.CreateDirectory(Path.Combine(root, ContentPath));
    }

    public string Root { get; }

    /// <summary>The server's address; "{base}" in <see cref="ContentUrls"/> stands for its content base.</summary>
    public string ServerUrl { get; set; } = "";

    public string ContentBase => ServerUrl + "/" + ContentPath;

    public int ContentVersion { get; set; } = 1;

    /// <summary>Newest application version (item 1).</summary>
    public string ServerVersion { get; set; } = "v1.0.1";

    /// <summary>Item 9: "1" checks the application version.</summary>
    public string UpdateMode { get; set; } = "1";

    /// <summary>The three content bases (items 5 to 7); all the server's content base unless set.</summary>
    public string[]? ContentUrls { get; set; }

    public bool ByteOrderMark { get; set; }

    /// <summary>Bytes of an XML comment added to the configuration, to make it as large as a test needs.</summary>
    public int ConfigPadding { get; set; }

    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>Publishes a file of the main content; its bytes are a pattern of the given length unless given.</summary>
    public byte[] Add(string name, int length, byte[]? bytes = null)
    {
        bytes ??= Pattern(name, length);
        files[name] = bytes;
        WriteServed(name, bytes);
        return bytes;
    }

    /// <summary>Changes what the server sends for a file without changing the manifest.</summary>
    public void WriteServed(string name, byte[] bytes)
    {
        var path = Path.Combine(Root, ContentPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A sub-game: its files below its folder and its manifest (a file of the main content).</summary>
    public void AddSubGame(string manifestName, params (string name, int length)[] entries)
    {
        var folder = manifestName.ToLowerInvariant() + "/";
        var lines = new StringBuilder();
        foreach (var (name, length) in entries)
        {
            var bytes = Pattern(folder + name, length);
            WriteServed(folder + name, bytes);
            lines.Append(ManifestLine(name, bytes));
        }

        Add(manifestName + ".txt", 0, Encoding.UTF8.GetBytes(lines.ToString()));
    }

    /// <summary>Writes "files.txt" over every published file, plus any extra lines, then the configuration.</summary>
    public void Publish(params string[] extraLines)
    {
        var manifest = new StringBuilder();
        foreach (var (name, bytes) in files)
        {
            manifest.Append(ManifestLine(name, bytes));
        }

        foreach (var line in extraLines)
        {
            manifest.Append(line).Append('\n');
        }

        File.WriteAllText(Path.Combine(Root, ContentPath, "files.txt"), manifest.ToString());
        WriteConfig();
    }

    public static string ManifestLine(string name, byte[] bytes) =>
        $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}\n";

    public static byte[] Pattern(string seed, int length)
    {
        var bytes = new byte[length];
        var salt = seed.GetHashCode(StringComparison.Ordinal);
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 31 + salt + (i >> 7));
        }

        return bytes;
    }

    private void WriteConfig()
    {
        var urls = (ContentUrls ?? ["{base}", "{base}", "{base}"]).Select(url => url.Replace("{base}", ContentBase, StringComparison.Ordinal)).ToArray();
        string[] items =
        [
            "7", ServerVersion, "Welcome|check|0", "http://127.0.0.1/none/game_1.2.apk", ContentVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            urls[0], urls[1], urls[2], "0", UpdateMode, "3", "0", "0", "1", "1", "1", "mail.example", "feedback.example", "1280", "720", "0", "0",
        ];
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<configuration>\n  <appSettings>\n");
        for (var i = 0; i < items.Length; i++)
        {
            xml.Append($"    <add key=\"item{i}\" value=\"{items[i]}\" />\n");
        }

        xml.Append("  </appSettings>\n");
        xml.Append("  <Main name=\"Main\" url=\"u\" backUrl1=\"b1\" backUrl2=\"b2\" abName=\"main\" gameName=\"Hall\" />\n");
        xml.Append("  <gamelist>\n    <game name=\"Reels\" url=\"u\" backUrl1=\"b1\" backUrl2=\"b2\" isShow=\"1\" isAvailable=\"1\" abName=\"reels\" gameName=\"Reels\" />\n  </gamelist>\n");
        if (ConfigPadding > 0)
        {
            xml.Append("  <!--").Append('x', ConfigPadding).Append("-->\n");
        }

        xml.Append("</configuration>\n");
        var bytes = Encoding.UTF8.GetBytes(xml.ToString());
        if (ByteOrderMark)
        {
            bytes = [0xEF, 0xBB, 0xBF, .. bytes];
        }

        File.WriteAllBytes(Path.Combine(Root, ConfigPath), bytes);
    }
}
