/*
 * Serves a block of pseudo-random bytes over loopback HTTP and times two ways of bringing it to
 * disk. Setup fills the body, binds the listener and only then starts the accept loop, which runs
 * on the thread pool for as long as the benchmarks do. Both benchmarks start a transfer and then
 * run the host until it reports completion, writing to the same target path. Cleanup ends the
 * accept loop through the token and the listener before it removes the folder.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Web;
using WebRequest = Quorvale.Engine.Web.WebRequest;

namespace Quorvale.Bench;

/// <summary>
/// An application package fetched from 127.0.0.1 into a file: streamed to a temporary file and renamed, beside the whole
/// body held in memory and then written. The allocations show what each holds at once.
/// </summary>
[MemoryDiagnoser]
public class PackageDownloadBenchmarks
{
    private readonly CancellationTokenSource stop = new();
    private HeadlessHost host = null!;
    private TcpListener listener = null!;
    private byte[] body = [];
    private string url = "";
    private string target = "";

    [Params(64 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var folder = Directory.CreateTempSubdirectory("quorvale-bench-package-").FullName;
        host = new HeadlessHost(new EngineOptions { DataFolder = folder });
        target = Path.Combine(folder, "game_1.apk");
        body = new byte[Size];
        new Random(7).NextBytes(body);
        // Port 0 lets the system pick a free port, so the URL can only be built after Start, from
        // the endpoint actually bound.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/game_1.2.apk";
        _ = Task.Run(Serve);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        listener.Stop();
        // The path is read from the host's device, so it has to be taken before the host is
        // disposed.
        var folder = host.Engine.Device.PersistentDataFolder;
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long HeldInMemory()
    {
        using var request = WebRequest.Get(url);
        var operation = request.Send();
        host.RunUntilRealTime(() => operation.IsDone, TimeSpan.FromMinutes(1));
        File.WriteAllBytes(target, request.Bytes!);
        return request.Bytes!.LongLength;
    }

    [Benchmark]
    public long StreamedToFile()
    {
        using var download = WebFileDownload.Start(url, target);
        host.RunUntilRealTime(() => download.IsDone, TimeSpan.FromMinutes(1));
        return download.DownloadedBytes;
    }

    /// <summary>
    /// Reads one byte at a time until the blank line that ends the headers (CR LF CR LF), or until
    /// the client closes its side.
    /// </summary>
    private static async Task ReadRequestHead(NetworkStream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        // The count check comes first because indexing four from the end throws while fewer than
        // four bytes have arrived.
        while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                return;
            }

            seen.Add(one[0]);
        }
    }

    // A minimal HTTP/1.1 server: every request gets the whole package with its length, then the connection closes.
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Answering on a separate task lets the loop go straight back to accepting, without
            // waiting for the body to be sent.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    await ReadRequestHead(stream);
                    var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/vnd.android.package-archive\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                }
            });
        }
    }
}
