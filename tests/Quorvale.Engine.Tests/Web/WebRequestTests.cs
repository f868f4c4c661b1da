/*
 * Sends web requests to a live local server and checks their results, byte counts, progress, error
 * texts and disposal. A test typically sends a request, then lets a headless host run until the
 * request reports that it is done or a real-time limit passes. The server comes from the class
 * fixture and is shared, while xUnit builds a new instance of the class, and so a new host, for
 * each test. Requests are never handed a host explicitly.
 */
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Web;
using Quorvale.Testing;

namespace Quorvale.Engine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<WebServerFixture>, IDisposable
{
    /// <summary>
    /// An upper bound that turns a hanging request into a failed test. The longest transfer that is
    /// waited for to its end, four chunks 300 ms apart, needs little more than a second.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TestWebServer server;
    private readonly HeadlessHost host;

    public WebRequestTests(WebServerFixture fixture)
    {
        EngineLog.WriteToConsole = false;
        server = fixture.Server;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the request it was given so that a caller can wrap the whole call in a using
    /// declaration; the caller still owns and disposes it. When the wait expires, the assertion
    /// names the address.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        request.Send();
        Assert.True(host.RunUntilRealTime(() => request.IsDone, Patience), $"{request.Url} did not finish");
        return request;
    }

    [Fact]
    public void A_get_delivers_the_whole_body_and_completes_on_the_main_thread()
    {
        using var request = WebRequest.Get(server.Url("/bytes/300000"));
        // No managed thread has the id -1, so the last assertion also fails when the callback
        // never ran.
        var completedOn = -1;
        request.Send().Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.True(host.RunUntilRealTime(() => request.IsDone, Patience));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("", request.Error);
        Assert.Equal(TestWebServer.Body(300000), request.Bytes);
        Assert.Equal(300000, request.DownloadedBytes);
        Assert.Equal(300000, request.ExpectedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(host.Engine.MainThreadId, completedOn);
    }

    /// <summary>
    /// HttpError stands for a server that answered with an error status, NetworkError for a
    /// transfer that got no answer at all, including malformed addresses and missing files. The
    /// third column needs to be only a part of the error text.
    /// </summary>
    public static TheoryData<string, WebRequestResult, string> Failures => new()
    {
        { "/status/404", WebRequestResult.HttpError, "HTTP error 404 (Not Found)" },
        { "/status/500", WebRequestResult.HttpError, "HTTP error 500 (Internal Server Error)" },
        { "refused", WebRequestResult.NetworkError, "the connection was refused" },
        { "not an address", WebRequestResult.NetworkError, "Invalid address \"not an address\"" },
        { "ftp://127.0.0.1/x", WebRequestResult.NetworkError, "Invalid address" },
        { "file:///no/such/quorvale-file", WebRequestResult.NetworkError, "File not found: /no/such/quorvale-file" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_tell_a_server_refusal_from_a_failed_transfer(string target, WebRequestResult expected, string errorPart)
    {
        // The server's port and the refused port are known only at run time, so the static table
        // holds placeholders that are resolved here. Text that is neither "refused" nor starts
        // with a slash is passed on as it stands.
        var url = target switch
        {
            "refused" => TestWebServer.RefusedUrl(),
            _ when target.StartsWith('/') => server.Url(target),
            _ => target,
        };
        using var request = Finish(WebRequest.Get(url));

        Assert.Equal(expected, request.Result);
        // Each row expects one of the two error results, so together these lines demand that
        // exactly one flag is set.
        Assert.Equal(expected == WebRequestResult.HttpError, request.IsHttpError);
        Assert.Equal(expected == WebRequestResult.NetworkError, request.IsNetworkError);
        Assert.Contains(errorPart, request.Error);
        if (request.IsHttpError)
        {
            // The last three characters of "/status/404" give both the expected code and the end
            // of the expected body. The body check shows that the text of an error answer stays
            // readable.
            Assert.Equal(int.Parse(target[^3..]), request.ResponseCode);
            Assert.Equal("status " + target[^3..], request.Text);
        }
    }

    [Fact]
    public void A_slow_body_shows_rising_progress_and_byte_counts_between_frames()
    {
        // Four chunks of 10000 bytes should show partial counts of 10000, 20000 and 30000. The
        // test asks for two of them, so one missed sample does not fail it.
        using var request = WebRequest.Get(server.Url("/slow/40000?chunks=4&delay=150"));
        request.Send();
        var seen = new List<(float Progress, long Bytes)>();
        Assert.True(host.RunUntilRealTime(() =>
        {
            // The condition doubles as a sampler: it records the state each time the host asks
            // whether to stop.
            seen.Add((request.DownloadProgress, request.DownloadedBytes));
            return request.IsDone;
        }, Patience));

        var during = seen.Where(s => s.Progress is > 0f and < 1f).Select(s => s.Bytes).Distinct().ToList();
        Assert.True(during.Count >= 2, "expected at least two partial byte counts, saw " + string.Join(",", during));
        // The counts, in the order they were first seen, must equal their sorted copy.
        Assert.Equal(during.OrderBy(b => b), during);
        Assert.Equal(TestWebServer.Body(40000), request.Bytes);
    }

    [Fact]
    public void A_query_string_is_appended_to_the_address_unchanged()
    {
        // The server echoes the query without decoding it, so "%20" would come back changed if the
        // client had unescaped or re-escaped it.
        using var request = Finish(WebRequest.Get(server.Url("/echo"), "?v=638000000&name=a%20b"));

        Assert.Equal("/echo?v=638000000&name=a%20b", request.Text);
    }

    [Fact]
    public void Posts_send_a_text_body_a_field_form_and_a_multipart_form_with_a_file()
    {
        using var text = Finish(WebRequest.Post(server.Url("/echo"), "uid=7&token=x"));
        var fields = new WebForm();
        fields.AddField("uid", 42);
        fields.AddField("name", "Zoë & co");
        using var urlEncoded = Finish(WebRequest.Post(server.Url("/echo"), fields));
        var withFile = new WebForm();
        withFile.AddField("uid", "42");
        withFile.AddBinaryData("file", new byte[] { 0x89, 0x50, 0x4E, 0x47 }, "20261223040000.png", "image/png");
        using var multipart = Finish(WebRequest.Post(server.Url("/echo"), withFile));
        // The cast picks the text overload, as a bare null would fit the form overload too. The
        // request goes out with an empty body but keeps the form content type.
        using var empty = Finish(WebRequest.Post(server.Url("/echo"), (string?)null));

        Assert.Equal("application/x-www-form-urlencoded|token=x;uid=7;", text.Text);
        Assert.Equal("application/x-www-form-urlencoded|name=Zoë & co;uid=42;", urlEncoded.Text);
        // In the file entry the first "file" is the server's label and the second is the field
        // name; 89504E47 is the four posted bytes in hex.
        Assert.Equal("multipart/form-data|uid=42;file:file:20261223040000.png:image/png:89504E47;", multipart.Text);
        Assert.Equal("application/x-www-form-urlencoded|", empty.Text);
    }

    [Fact]
    public void A_silent_server_fails_the_request_after_the_time_out()
    {
        using var request = WebRequest.Get(server.Url("/silent"));
        // Set before Finish, which sends the request. The error text must repeat this value.
        request.TimeoutSeconds = 0.3;
        Finish(request);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Matches(@"^No answer from 127\.0\.0\.1:\d+ for 0\.3 seconds$", request.Error);
    }

    [Fact]
    public void The_time_out_comes_from_the_engine_settings_and_restarts_with_every_chunk()
    {
        // The request takes its limit from this newer host, so this is also the host that must
        // run. The transfer lasts about 1.2 seconds in all but pauses only 300 ms at a time, so it
        // succeeds under a 0.5 second limit only if each chunk restarts the clock.
        using var slowHost = new HeadlessHost(new EngineOptions { WebTimeoutSeconds = 0.5 });
        using var request = WebRequest.Get(server.Url("/slow/4000?chunks=4&delay=300"));
        Assert.Equal(0.5, request.TimeoutSeconds);
        request.Send();
        Assert.True(slowHost.RunUntilRealTime(() => request.IsDone, Patience));

        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    [Fact]
    public void Disposing_a_request_in_flight_aborts_it_and_finishes_its_operation()
    {
        // Twenty chunks 200 ms apart take about four seconds, so the transfer is still under way
        // when the first bytes show.
        var request = WebRequest.Get(server.Url("/slow/100000?chunks=20&delay=200"));
        var operation = request.Send();
        Assert.True(host.RunUntilRealTime(() => request.DownloadedBytes > 0, Patience));
        request.Dispose();

        // The host does not run between Dispose and these checks, so Dispose itself must finish
        // the operation and set the error.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Null(request.Bytes);
        var bytesAtAbort = request.DownloadedBytes;
        // The condition never holds, so the host runs for the full half second, long enough for
        // further chunks to arrive if the transfer were still alive.
        host.RunUntilRealTime(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Equal(bytesAtAbort, request.DownloadedBytes);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public void A_file_address_is_read_like_a_download()
    {
        // The host's own data folder gives a writable place, and Uri turns the path into a
        // properly escaped file address.
        var path = Path.Combine(host.Engine.Device.PersistentDataFolder, "local.bin");
        File.WriteAllBytes(path, TestWebServer.Body(5000));
        using var request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(TestWebServer.Body(5000), request.Bytes);
        Assert.Equal(1f, request.DownloadProgress);
    }
}
