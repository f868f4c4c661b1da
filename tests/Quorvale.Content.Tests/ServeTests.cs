/*
 * Runs the content server in three ways and compares its answers with the files on disk: in
 * process, as the serve command in a child process, and inside EmbeddedContent, which builds a
 * source folder before serving it. The constructor builds the sample hall into "out" for the first
 * two ways; the embedded tests use output folders of their own under the same temporary root. The
 * later embedded tests start several servers in turn and follow the Rebuilt flag and the content
 * version from one start to the next.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Quorvale.Content.Build;
using Quorvale.Content.Serve;

namespace Quorvale.Content.Tests;

public sealed class ServeTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("serve").FullName;
    private readonly string content;
    /// <summary>
    /// The timeout turns a server that accepts a request but never answers into a failed test
    /// instead of a hang.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public ServeTests()
    {
        // ContentFolder is the folder that holds files.txt, which the server shows under
        // QuorvaleResThree/Android when it is given "out" as its root.
        content = ContentBuilder.Build(SampleContent.Hall, Path.Combine(temp, "out")).ContentFolder;
    }

    public void Dispose()
    {
        http.Dispose();
        Directory.Delete(temp, true);
    }

    [Fact]
    public async Task The_server_answers_whole_files_byte_ranges_and_etags()
    {
        await using var server = await ContentServer.StartAsync(Path.Combine(temp, "out"));
        var files = new Uri(server.BaseAddress, "QuorvaleResThree/Android/files.txt");
        var expected = await File.ReadAllBytesAsync(Path.Combine(content, "files.txt"));

        using var whole = await http.GetAsync(files);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(expected, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag;
        Assert.NotNull(etag);

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "QuorvaleResThree/Android/abundleinfo"));
        // An HTTP range includes both ends while a C# range leaves out its end, so bytes 10 to 19
        // are compared with [10..20], ten bytes in both.
        rangeRequest.Headers.Range = new RangeHeaderValue(10, 19);
        using var range = await http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal((await File.ReadAllBytesAsync(Path.Combine(content, "abundleinfo")))[10..20], await range.Content.ReadAsByteArrayAsync());

        using var again = new HttpRequestMessage(HttpMethod.Get, files);
        // Sending back the tag of the first answer must give 304, because the file has not changed
        // between the two requests.
        again.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(again)).StatusCode);

        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(server.BaseAddress, "QuorvaleResThree/Android/absent.lo"))).StatusCode);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
    }

    [Fact]
    public async Task The_serve_command_answers_a_get_of_files_txt_with_the_right_bytes()
    {
        // The port has to be known before the child starts, since the test builds its URL from it
        // and does not read it from the child's output.
        var port = FreePort();
        var tool = Path.Combine(AppContext.BaseDirectory, "quorvale-content.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", [tool, "serve", Path.Combine(temp, "out"), "--port", port.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var url = $"http://127.0.0.1:{port}/QuorvaleResThree/Android/files.txt";
            byte[]? body = null;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The child needs time to start listening, and until then a request fails with
            // HttpRequestException and is tried again. The loop also ends when the child exits or
            // 30 seconds pass; body is then still null and the comparison below fails.
            while (body is null && DateTime.UtcNow < deadline && !process.HasExited)
            {
                try
                {
                    body = await http.GetByteArrayAsync(url);
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(100);
                }
            }

            Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(content, "files.txt")), body);
        }
        finally
        {
            // The command keeps serving until it is stopped, so it is killed whether or not the
            // assertion held. ReadToEndAsync below also depends on this, as it returns only once
            // the output stream has closed.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        var log = await process.StandardOutput.ReadToEndAsync();
        Assert.Matches(@"GET /QuorvaleResThree/Android/files\.txt 200 \(\d+ bytes, \d+ ms\)", log);
    }

    [Fact]
    public async Task Embedded_content_announces_its_own_server_as_the_content_base()
    {
        await using var embedded = await EmbeddedContent.StartAsync(SampleContent.Hall, Path.Combine(temp, "embedded"));

        var config = System.Xml.Linq.XDocument.Parse(await http.GetStringAsync(embedded.ConfigUrl + "?v=638700000000000000"));
        // The content address is taken by position, as the sixth add entry, so putting an entry
        // ahead of it in the configuration breaks this test.
        var webUrl = config.Root!.Element("appSettings")!.Elements("add").ElementAt(5).Attribute("value")!.Value;

        Assert.Equal(embedded.ContentUrl, webUrl);
        Assert.Equal(embedded.Server.Port, new Uri(webUrl).Port);
        // The announced address is used as a plain prefix, so it has to end with a slash for the
        // file name to be appended directly.
        var files = await http.GetStringAsync(webUrl + "files.txt?v=20261223043000");
        Assert.Contains("abundleinfo|", files);
        Assert.True(embedded.Rebuilt);
    }

    [Fact]
    public async Task Embedded_content_is_built_again_only_when_its_source_changed_and_then_announces_a_newer_version()
    {
        // The test edits its source, so it works on a copy and leaves the shared sample as it was.
        var source = Path.Combine(temp, "source");
        CopyFolder(SampleContent.Hall, source);
        var output = Path.Combine(temp, "embedded");
        // One port for the three starts keeps the announced address the same, which leaves the
        // edit of Main.lua as the one difference between them.
        var port = FreePort();

        // The block disposes this server before the next start, which needs the same port.
        await using (var first = await EmbeddedContent.StartAsync(source, output, port))
        {
            Assert.Equal((true, 1), (first.Rebuilt, first.ContentVersion));
        }

        await using (var again = await EmbeddedContent.StartAsync(source, output, port))
        {
            Assert.Equal((false, 1), (again.Rebuilt, again.ContentVersion));
        }

        // A Lua comment is enough: it changes the bytes of the source without changing what the
        // script does.
        File.AppendAllText(Path.Combine(source, "lua", "Main.lua"), "\n-- changed\n");
        await using var changed = await EmbeddedContent.StartAsync(source, output, port);
        Assert.Equal((true, 2), (changed.Rebuilt, changed.ContentVersion));
        var config = await http.GetStringAsync(changed.ConfigUrl + "?v=1");
        Assert.Contains("key=\"gameLoadResourceVer\" value=\"2\"", config);
    }

    [Fact]
    public async Task Two_builders_of_one_source_count_one_sequence_so_a_client_moving_between_them_always_sees_a_newer_version()
    {
        var source = Path.Combine(temp, "source");
        CopyFolder(SampleContent.Hall, source);
        var versions = new ContentVersionSequence(Path.Combine(temp, "versions"));
        var embedded = Path.Combine(temp, "embedded");
        var watched = Path.Combine(temp, "watched");

        // Each output folder keeps its own port over the repeated starts, so a rebuild cannot be
        // put down to a changed address.
        var ports = new Dictionary<string, int> { [embedded] = FreePort(), [watched] = FreePort() };

        var seen = new List<(bool, int)>();
        foreach (var output in (string[])[embedded, watched, embedded, embedded])
        {
            // The server is disposed at the end of each turn of the loop, which frees the port
            // before the same output is started again.
            await using var served = await EmbeddedContent.StartAsync(source, output, ports[output], versions: versions);
            seen.Add((served.Rebuilt, served.ContentVersion));
        }

        // The first builder's unchanged output is built again above the second's version, once.
        Assert.Equal([(true, 1), (true, 2), (true, 3), (false, 3)], seen);
        // The fourth start built nothing, so the shared sequence must still stand at 3.
        Assert.Equal(3, versions.Latest(source));
    }

    [Fact]
    public async Task Embedded_content_on_a_taken_port_builds_nothing_so_the_next_start_elsewhere_is_still_the_first_version()
    {
        var source = Path.Combine(temp, "source");
        CopyFolder(SampleContent.Hall, source);
        var output = Path.Combine(temp, "embedded");
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the start below cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();

        await Assert.ThrowsAnyAsync<IOException>(() => EmbeddedContent.StartAsync(source, output, ((IPEndPoint)taken.LocalEndpoint).Port));
        // GetFileSystemEntries throws when the folder is missing, so the failed start must have
        // created the output folder and left it empty. This ties the order inside StartAsync: the
        // port is taken before anything is built, or a version number would be used up.
        Assert.Empty(Directory.GetFileSystemEntries(output));

        await using var elsewhere = await EmbeddedContent.StartAsync(source, output, 0);
        Assert.Equal((true, 1), (elsewhere.Rebuilt, elsewhere.ContentVersion));
        // The start asked for port 0, so the announced address has to carry the port actually
        // given, not the one requested.
        Assert.StartsWith($"http://127.0.0.1:{elsewhere.Server.Port}/", elsewhere.ContentUrl);
    }

    /// <summary>
    /// Copies the files with their paths relative to the source, creating parent folders as needed.
    /// Empty folders are not carried over, and File.Copy throws if a target exists, so the
    /// destination must be fresh.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public async Task Serving_a_missing_folder_fails_with_its_name()
    {
        var missing = Path.Combine(temp, "nowhere");
        var ex = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(missing));
        // The message must hold the full path, so that whoever mistyped a folder can see which one
        // was looked for.
        Assert.Contains(missing, ex.Message);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the listener is closed on return
    /// so that the caller's server can bind that number.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
