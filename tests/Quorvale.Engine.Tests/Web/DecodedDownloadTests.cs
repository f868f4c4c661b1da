/*
 * Checks downloads whose body is decoded into a texture or an asset bundle, against a test web
 * server. The server comes from a fixture shared by the tests of the class, while each test gets
 * its own headless host, disposed afterwards. Tests serve bytes or pick a server route, start a
 * request, and use Wait to run the host until it finishes. They then compare the result, the error
 * text and the decoded object, which must be null when the body could not be used.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Web;
using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Web;

/// <summary>Downloads whose bodies become pictures or bundles.</summary>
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

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Requests progress while the host runs, so this keeps running it until the condition holds.
    /// It fails the test if that takes more than ten seconds of real time.
    /// </summary>
    private void Wait(Func<bool> done) => Assert.True(host.RunUntilRealTime(done, Patience));

    /// <summary>
    /// The single red pixel sits at 2, 1, the far corner of a 3 by 2 texture, so a decoder that
    /// swapped or mirrored the axes would be noticed.
    /// </summary>
    private static byte[] Picture()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(2, 1, new Color(1, 0, 0, 1));
        return PngCodec.Encode(texture);
    }

    /// <summary>
    /// The first column selects the body in the test's switch, where "missing" falls to the default
    /// branch and requests a file that was never served.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Pictures => new()
    {
        { "picture", WebRequestResult.Success, "" },
        { "text", WebRequestResult.DecodeError, "The downloaded data is not a picture" },
        { "damaged", WebRequestResult.DecodeError, "The downloaded picture is damaged" },
        { "missing", WebRequestResult.HttpError, "HTTP error 404 (Not Found)" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_texture_download_decodes_the_body_or_says_why_not(string body, WebRequestResult expected, string error)
    {
        // Thirty bytes keep the 8-byte PNG signature but stop inside the header chunk, which ends
        // at byte 33. The body is therefore recognised as a picture and reported as damaged,
        // unlike the plain text.
        var url = body switch
        {
            "picture" => server.Serve("p.png", Picture()),
            "text" => server.Serve("t.png", "not a picture"u8.ToArray()),
            "damaged" => server.Serve("d.png", Picture()[..30]),
            _ => server.Url("/files/none.png"),
        };
        using var request = WebRequest.GetTexture(url);
        request.Send();
        Wait(() => request.IsDone);

        Assert.Equal(expected, request.Result);
        Assert.Equal(error, request.Error);
        // An HTTP 404 and a decoding failure both count as answers received, not as network
        // errors.
        Assert.False(request.IsNetworkError);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal((3, 2), (request.Texture!.Width, request.Texture.Height));
            Assert.Equal(new Color(1, 0, 0, 1), request.Texture.GetPixel(2, 1));
        }
        else
        {
            Assert.Null(request.Texture);
        }
    }

    [Fact]
    public void A_one_shot_download_starts_at_once_and_opens_its_bundle_once()
    {
        var bytes = new BundleWriter("hall.lo").Add("readme.txt", "hello"u8.ToArray()).ToBytes();
        using var download = new WebDownload(server.Serve("hall.lo", bytes));
        // The download was started by its constructor, without a Send, but the host has not run
        // yet, so there is no bundle to return.
        Assert.Null(download.AssetBundle);
        Wait(() => download.Operation.IsDone);

        Assert.Equal("", download.Error);
        Assert.Equal(1f, download.Progress);
        Assert.Equal(bytes.Length, download.DownloadedBytes);
        Assert.Equal("hall.lo", download.AssetBundle!.Name);
        // The entry is found without its extension, and reading the property twice gives the same
        // instance, so the body is not opened again.
        Assert.True(download.AssetBundle.Contains("readme"));
        Assert.Same(download.AssetBundle, download.AssetBundle);
    }

    [Fact]
    public void A_failed_aborted_or_foreign_one_shot_download_has_no_bundle()
    {
        using var missing = new WebDownload(server.Url("/status/500"));
        using var foreign = new WebDownload(server.Url("/bytes/64"));
        var slow = new WebDownload(server.Url("/slow/50000?chunks=10&delay=200"));
        // Waiting for the slow download's first bytes makes sure the abort interrupts a transfer
        // under way. It has no using declaration because Dispose is the step being tested.
        Wait(() => missing.IsDone && foreign.IsDone && slow.DownloadedBytes > 0);
        slow.Dispose();

        Assert.Equal("HTTP error 500 (Internal Server Error)", missing.Error);
        Assert.Null(missing.AssetBundle);
        Assert.Equal("", missing.Text);
        // Bytes that are no bundle still arrive successfully, so the error stays empty and only
        // the bundle is null.
        Assert.Equal("", foreign.Error);
        Assert.Null(foreign.AssetBundle);
        // Disposing completes the operation, and its error can still be read afterwards.
        Assert.True(slow.Operation.IsDone);
        Assert.Equal("Request aborted", slow.Error);
        Assert.Null(slow.AssetBundle);
    }
}
