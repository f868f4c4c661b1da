using Quorvale.Engine;

namespace Quorvale.Tests.HotUpdate;

/// <summary>
/// The application paused in the middle of the update's download, against nginx: the interrupted file stops counting,
/// and after the resume it continues with a range from where its partial file stopped, its bytes counted once.
/// </summary>
public sealed class NginxPauseTests : IDisposable
{
    private const int LargeSize = 8 << 20;

    // The large file comes at full speed up to here, then trickles, so the pause finds it half done.
    private const int FastPart = 4 << 20;
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-nginx-pause-" + Guid.NewGuid().ToString("N"));

    public NginxPauseTests()
    {
        EngineLog.WriteToConsole = false;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [SkippableFact]
    public void A_pause_mid_file_resumes_it_with_a_range_and_counts_its_bytes_once()
    {
        var content = new PublishedContent(Path.Combine(root, "published"));
        var nginxFolder = Path.Combine(root, "nginx");
        using var nginx = NginxServer.Start(content.Root, nginxFolder, $"location /{PublishedContent.ContentPath}hall/ {{ limit_rate_after {FastPart}; limit_rate 32k; }}");
        content.ServerUrl = nginx.BaseUrl;
        content.Add("lua/lua.lo", 300_000);
        content.Add("hall/hall.lo", LargeSize);
        content.Publish();
        var total = 300_000L + LargeSize;

        using var c = new HotUpdateClient(nginx.BaseUrl, Path.Combine(root, "data"), Path.Combine(root, "shipped"));
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        var staged = Util.DataPath + ContentStage.FolderName + "/";
        var partial = staged + "hall/.hall.lo.part.tmp";
        c.WaitUntil(() => File.Exists(staged + "lua/lua.lo") && File.Exists(partial) && new FileInfo(partial).Length >= FastPart, "the large file never got half way");

        c.Game.OnApplicationPause(true);
        c.Settle();
        Assert.Equal(FirstStart.MiB(300_000), (float)c.Screen.Last("UpdateCurFileSize")!, 5);
        Assert.False(File.Exists(Util.DataPath + "hall/hall.lo"), "nothing is put in place while paused");

        c.Game.OnApplicationPause(false);
        c.WaitFor("UpdateSucceed");

        var sizes = c.Screen.Received.Where(m => m.Name == "UpdateCurFileSize").Select(m => (float)m.Body!).ToList();
        Assert.InRange(sizes.Max(), 0f, FirstStart.MiB(total) * 1.000001f);
        Assert.Equal(FirstStart.MiB(total), sizes[^1], 5);
        var hall = File.ReadAllLines(Path.Combine(nginxFolder, "access.log")).Where(l => l.Contains("/hall/hall.lo", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, hall.Count);
        Assert.Contains("\" 206 ", hall[1], StringComparison.Ordinal);
        FirstStart.AssertDiskMatchesManifest(content);
    }
}
