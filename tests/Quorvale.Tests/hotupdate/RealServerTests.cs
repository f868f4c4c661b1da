/*
 * Builds the sample hall with ContentBuilder, serves it from a python3 process and takes a new
 * HotUpdateClient through each first start. The server is started before Publish, because the
 * build needs base addresses and the port is only known once the server runs. FirstStart accepts
 * the download prompt and waits for success or a tip, then FirstStartFiles compares the files on
 * disk with the manifest's MD5 sums. The runs of one test share the published folder and the log,
 * but each has its own data folder.
 */
using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary>
/// First starts of the sample hall against servers no one here wrote: <c>python3 -m http.server</c> (a short
/// backlog, one request per connection), the same with dead addresses beside it, and behind a proxy that resets,
/// refuses, goes silent or cuts off a share of the requests. While one content address answers, a start completes.
/// </summary>
public sealed class RealServerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-real-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    private string Published => Path.Combine(root, "published");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [SkippableFact]
    public void Ten_first_starts_against_python_s_server_all_complete()
    {
        using var python = PythonHttpServer.Start(Published);
        Publish(python.BaseUrl + "/" + PublishedContent.ContentPath);
        for (var run = 1; run <= 10; run++)
        {
            FirstStart(python.BaseUrl, run);
        }
    }

    [SkippableFact]
    public void With_one_live_address_of_three_behind_python_s_server_every_start_completes()
    {
        using var python = PythonHttpServer.Start(Published);
        // Each call takes a port that was released a moment ago, so a dead address refuses
        // connections at once instead of leaving them to time out.
        string Dead() => $"http://127.0.0.1:{PythonHttpServer.FreePort()}/{PublishedContent.ContentPath}";
        Publish(Dead(), python.BaseUrl + "/" + PublishedContent.ContentPath, Dead());
        for (var run = 1; run <= 5; run++)
        {
            FirstStart(python.BaseUrl, run);
        }
    }

    [SkippableFact]
    public void Resets_refusals_silences_and_cut_bodies_on_a_share_of_requests_never_reach_the_tip_while_one_address_answers()
    {
        using var python = PythonHttpServer.Start(Published);
        // The seed changes from one test run to the next, so the faults fall on different requests
        // and a failure may not repeat.
        using var proxy = new FaultProxy(python.Port, share: 0.2, seed: Environment.TickCount);
        Publish(proxy.BaseUrl + "/" + PublishedContent.ContentPath, $"http://127.0.0.1:{PythonHttpServer.FreePort()}/{PublishedContent.ContentPath}");
        for (var run = 1; run <= 3; run++)
        {
            // The configuration comes straight from the server; the content addresses are the proxy and a dead one.
            FirstStart(python.BaseUrl, run, options => options.WebTimeoutSeconds = 2);
        }

        // Without a spoiled request the three starts would pass and prove nothing about faults.
        Assert.True(proxy.Faults > 0, $"the proxy spoiled none of {proxy.Requests} requests");
        Assert.True(log.Contains("Retrying "), "no retry was logged");
    }

    private void Publish(params string[] baseUrls) =>
        ContentBuilder.Build(SampleSource(), Published, new BuildOptions { BaseUrls = baseUrls });

    /// <summary>
    /// The run number names the data folder, so no run finds files that an earlier one downloaded.
    /// </summary>
    private void FirstStart(string serverUrl, int run, Action<EngineOptions>? configure = null)
    {
        using var c = new HotUpdateClient(serverUrl, Path.Combine(root, "data-" + run), Path.Combine(root, "shipped"), configure: configure);
        // A tip ends this wait too, so a start that fails early is reported below with its errors
        // and not as a timeout.
        c.WaitUntil(() => c.Screen.Has("LOAD_DATA_TIPS") || c.Screen.Has("UpdateTips"), $"run {run} never asked to download");
        if (c.Screen.Has("LOAD_DATA_TIPS"))
        {
            c.Game.OnLoadNewUpdate();
        }

        c.WaitUntil(() => c.Screen.Has("UpdateSucceed") || c.Screen.Has("UpdateTips"), $"run {run} never ended");
        if (c.Screen.Has("UpdateTips"))
        {
            Assert.Fail($"run {run} ended with the tip \"{c.Screen.Last("UpdateTips")}\"; errors: {string.Join(" | ", Errors())}");
        }

        FirstStartFiles(run);
    }

    private void FirstStartFiles(int run)
    {
        var data = Util.DataPath;
        var (entries, problems) = Engine.Content.ManifestReader.Read(File.ReadAllText(data + "files.txt"));
        Assert.Empty(problems);
        foreach (var entry in entries)
        {
            Assert.True(Util.md5file(data + entry.name) == entry.md5, $"run {run}: {entry.name} is not as the manifest says");
        }
    }

    private IEnumerable<string> Errors()
    {
        // The lines are copied by ToArray while the lock is held; returning the lazy query would
        // read the log after the lock was released.
        lock (log.Lines)
        {
            return log.Errors.TakeLast(8).ToArray();
        }
    }

    private static string SampleSource()
    {
        // Climbs from the test binaries to the nearest folder holding Quorvale.slnx, so the sample
        // is found whatever the build output's depth.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return Path.Combine(dir.FullName, "samples", "hall");
            }
        }

        throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
    }
}
