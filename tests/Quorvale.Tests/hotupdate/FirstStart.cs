using System.Security.Cryptography;

namespace Quorvale.Tests.HotUpdate;

/// <summary>The first start of a sample hall, shared by the runs against Kestrel and against nginx.</summary>
public static class FirstStart
{
    /// <summary>Two script packages, a bundle and an empty text file: 1,234,567 bytes in all.</summary>
    public static void PublishHall(PublishedContent content)
    {
        content.Add("lua/lua.lo", 200_000);
        content.Add("lua/lua_logic.lo", 34_567);
        content.Add("hall/hall.lo", 1_000_000);
        content.Add("notes.txt", 0);
        content.Publish();
    }

    public static float MiB(long bytes) => bytes * 0.0009765625f * 0.0009765625f;

    /// <summary>
    /// Question with the exact size, nothing fetched before OK, then the messages in order, the version stored and
    /// every file on disk as the manifest says.
    /// </summary>
    public static void Run(HotUpdateClient c, PublishedContent content, Action assertNothingFetchedYet)
    {
        c.WaitFor("LOAD_DATA_TIPS");
        c.Settle();

        Assert.Equal(["SET_LANGUAGE", "LOAD_DATA_TIPS"], c.Screen.Story());
        Assert.Equal(MiB(1_234_567), (float)c.Screen.Last("LOAD_DATA_TIPS")!);
        assertNothingFetchedYet();
        Assert.False(File.Exists(Util.DataPath + "files.txt"), "the new manifest becomes the kept one only with its files");

        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");

        Assert.Equal(
            ["SET_LANGUAGE", "LOAD_DATA_TIPS", "ShowHeadBarCtrol", "PLAYMUSIC", "UpdateMessageCount", "SHOWTIPWORDS", "UpdateSucceed"],
            c.Screen.Story());
        Assert.Equal(4, c.Screen.Last("UpdateMessageCount"));
        Assert.Equal(MiB(1_234_567), (float)c.Screen.Last("UpdateMessageFileSize")!, 5);
        Assert.Equal(MiB(1_234_567), (float)c.Screen.Last("UpdateCurFileSize")!, 5);
        Assert.Equal(1f, c.Screen.Last("UpdateMessage"));
        var fractions = c.Screen.Received.Where(m => m.Name == "UpdateMessage").Select(m => (float)m.Body!).ToList();
        Assert.Equal(fractions.Order(), fractions);
        Assert.Equal("Download successful!", c.Screen.Last("UpdateSucceed"));
        Assert.Equal(1, c.Engine.Settings.GetInt("GameVerValue"));
        AssertDiskMatchesManifest(content);

        var data = Util.DataPath;
        Assert.False(Directory.Exists(data + ContentStage.FolderName), "nothing is left staged once the version is in");
        Assert.Equal(data + "hall/hall.lo", c.Game.GetResourcePath("HALL.lo"));
        Assert.Equal([data + "lua/lua.lo", data + "lua/lua_logic.lo"], c.Game.GetLuaPathList().Order(StringComparer.Ordinal));
    }

    /// <summary>Every published file is on disk with the manifest's digest, and no temporary file is left.</summary>
    public static void AssertDiskMatchesManifest(PublishedContent content)
    {
        var data = Util.DataPath;
        foreach (var (name, bytes) in content.Files)
        {
            var path = data + name;
            Assert.True(File.Exists(path), name + " is missing on disk");
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Util.md5file(path));
        }

        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
    }
}
