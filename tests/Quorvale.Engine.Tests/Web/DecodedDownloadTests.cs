using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Web;

/// <summary>Downloads whose bodies become pictures or bundles through the installed decoders.</summary>
public sealed class DecodedDownloadTests : IClassFixture<WebServerFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TestWebServer server;
    private readonly HeadlessHost host;

    public DecodedDownloadTests(WebServerFixture fixture)
    {
        EngineLog.WriteToConsole = false;
        server = fixture.Server;
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        WebContentDecoders.TextureCodec = null;
        WebContentDecoders.BundleOpener = null;
        host.Dispose();
    }

    // Stands in for a picture codec: a body of n*4 bytes is an n by 1 picture, anything else is no picture.
    private static Texture? StripCodec(byte[] bytes) => bytes.Length % 4 == 0 ? new Texture(bytes.Length / 4, 1, bytes) : null;

    private void Wait(Func<bool> done) => Assert.True(host.RunUntilRealTime(done, Patience));

    public static TheoryData<bool, string, WebRequestResult, string> Pictures => new()
    {
        { true, "/bytes/400", WebRequestResult.Success, "" },
        { true, "/bytes/401", WebRequestResult.DecodeError, "The downloaded data is not a picture" },
        { false, "/bytes/400", WebRequestResult.DecodeError, "No picture decoder is installed" },
        { true, "/status/404", WebRequestResult.HttpError, "HTTP error 404 (Not Found)" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_texture_download_decodes_the_body_or_says_why_not(bool codecInstalled, string path, WebRequestResult expected, string error)
    {
        WebContentDecoders.TextureCodec = codecInstalled ? StripCodec : null;
        using var request = WebRequest.GetTexture(server.Url(path));
        request.Send();
        Wait(() => request.IsDone);

        Assert.Equal(expected, request.Result);
        Assert.Equal(error, request.Error);
        Assert.False(request.IsNetworkError);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal((100, 1), (request.Texture!.Width, request.Texture.Height));
            Assert.Equal(TestWebServer.Body(400), request.Texture.Pixels);
        }
        else
        {
            Assert.Null(request.Texture);
        }
    }

    [Fact]
    public void A_one_shot_download_starts_at_once_and_opens_its_bundle_once()
    {
        var opened = 0;
        WebContentDecoders.BundleOpener = (bytes, source) =>
        {
            opened++;
            return (bytes.Length, source);
        };
        using var download = new WebDownload(server.Url("/bytes/1234"));
        Assert.Null(download.AssetBundle);
        Wait(() => download.Operation.IsDone);

        Assert.Equal("", download.Error);
        Assert.Equal(1f, download.Progress);
        Assert.Equal(1234, download.DownloadedBytes);
        Assert.Equal((object)(1234, server.Url("/bytes/1234")), download.AssetBundle);
        Assert.Same(download.AssetBundle, download.AssetBundle);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_failed_or_aborted_one_shot_download_has_an_error_and_no_bundle()
    {
        WebContentDecoders.BundleOpener = (_, _) => throw new InvalidOperationException("must not open a failed download");
        using var missing = new WebDownload(server.Url("/status/500"));
        var slow = new WebDownload(server.Url("/slow/50000?chunks=10&delay=200"));
        Wait(() => missing.IsDone && slow.DownloadedBytes > 0);
        slow.Dispose();

        Assert.Equal("HTTP error 500 (Internal Server Error)", missing.Error);
        Assert.Null(missing.AssetBundle);
        Assert.Equal("", missing.Text);
        Assert.True(slow.Operation.IsDone);
        Assert.Equal("Request aborted", slow.Error);
        Assert.Null(slow.AssetBundle);
    }
}
