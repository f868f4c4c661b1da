using System.Security.Cryptography;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Web;

namespace Quorvale.Tests.HotUpdate;

/// <summary>
/// A streamed download cut off mid-transfer and asked for again at once, as a pause or a reset does, against nginx:
/// the rest comes as a range while the file is unchanged, the whole file when it changed.
/// </summary>
public sealed class NginxResumeTests : IDisposable
{
    private const int Size = 40 << 20;

    // The throttled address sends this much at full speed, then trickles.
    private const int FastPart = 32 << 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-nginx-resume-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private NginxServer? nginx;

    public NginxResumeTests()
    {
        EngineLog.WriteToConsole = false;
        Directory.CreateDirectory(Published);
        host = new HeadlessHost(new EngineOptions { DataFolder = Path.Combine(root, "data") });
    }

    private string Published => Path.Combine(root, "published");

    private string AccessLog => Path.Combine(root, "nginx", "access.log");

    public void Dispose()
    {
        host.Dispose();
        nginx?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private static byte[] Body(int seed)
    {
        var body = new byte[Size];
        new Random(seed).NextBytes(body);
        return body;
    }

    /// <summary>Starts a transfer from the throttled address and aborts it once part of the body is in the target.</summary>
    private void Interrupt(DownloadTarget target)
    {
        var first = WebRequest.Download(nginx!.BaseUrl + "/slow/pack.lo", target);
        first.Send();
        Assert.True(host.RunUntilRealTime(() => first.DownloadedBytes >= FastPart || first.IsDone, Patience), "the throttled transfer never got going");
        Assert.False(first.IsDone, "the throttled transfer ended before it could be cut off");
        first.Dispose();
    }

    private void Serve(byte[] body)
    {
        File.WriteAllBytes(Path.Combine(Published, "pack.lo"), body);
        nginx = NginxServer.Start(Published, Path.Combine(root, "nginx"), $"location /slow/ {{ alias {Published}/; limit_rate_after {FastPart}; limit_rate 64k; }}");
    }

    private WebRequest DownloadAgain(DownloadTarget target)
    {
        var again = WebRequest.Download(nginx!.BaseUrl + "/pack.lo", target);
        again.Send();
        Assert.True(host.RunUntilRealTime(() => again.IsDone, Patience), "the second attempt never finished");
        return again;
    }

    private string[] Statuses() => File.ReadAllLines(AccessLog).Select(line => line.Split('"')[2].Trim().Split(' ')[0]).ToArray();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interrupted_download_resumes_with_a_range_unless_the_file_changed_in_between(bool changed)
    {
        var body = Body(1);
        Serve(body);
        var target = new DownloadTarget(Path.Combine(root, "data", ".pack.lo.part.tmp"));

        Interrupt(target);
        if (changed)
        {
            body = Body(2);
            File.WriteAllBytes(Path.Combine(Published, "pack.lo"), body);
            File.SetLastWriteTimeUtc(Path.Combine(Published, "pack.lo"), DateTime.UtcNow.AddMinutes(1));
        }

        // Asked for again at once, while the aborted attempt may still hold the partial file.
        var again = DownloadAgain(target);

        Assert.Equal((WebRequestResult.Success, ""), (again.Result, again.Error));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), again.BodyMd5);
        Assert.Equal(body, File.ReadAllBytes(target.FilePath));
        Assert.Equal(changed ? "200" : "206", Statuses()[^1]);
        if (changed)
        {
            Assert.Equal(0, target.ResumedBytes);
        }
        else
        {
            Assert.InRange(target.ResumedBytes, 1, Size - 1);
        }
    }

    [SkippableFact]
    public void A_resumed_attempt_aborted_while_it_reads_back_the_partial_file_does_not_stand_in_the_way_of_the_next()
    {
        var body = Body(3);
        Serve(body);
        var target = new DownloadTarget(Path.Combine(root, "data", ".pack.lo.part.tmp"));
        Interrupt(target);

        // The resumed attempt first hashes the tens of megabytes already in place; cut it off in the middle of that.
        var resumed = WebRequest.Download(nginx!.BaseUrl + "/pack.lo", target);
        resumed.Send();
        Thread.Sleep(15);
        resumed.Dispose();
        var again = DownloadAgain(target);

        Assert.Equal((WebRequestResult.Success, ""), (again.Result, again.Error));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), again.BodyMd5);
        Assert.True(target.ResumedBytes > 0, "the partial file was not resumed");
    }
}
