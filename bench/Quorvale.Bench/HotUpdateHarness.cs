using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine;

namespace Quorvale.Bench;

/// <summary>
/// The hot update at scale: makes a content set (2000 files, 256 MiB unless told otherwise), serves it from nginx on
/// 127.0.0.1, and times a cold download and a warm start of the shell beside curl (20 parallel transfers) and md5sum
/// over the same files, in one run, printing the ratios. Usage: hotupdate [files] [mebibytes].
/// </summary>
public static class HotUpdateHarness
{
    private const string ContentPath = "QuorvaleResThree/Android/";

    public static void Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var mebibytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 256;
        var root = Path.Combine(Path.GetTempPath(), "quorvale-harness-" + Guid.NewGuid().ToString("N"));
        try
        {
            var names = Publish(Path.Combine(root, "published"), count, (long)mebibytes * 1024 * 1024);
            using var nginx = StartNginx(Path.Combine(root, "published"), Path.Combine(root, "nginx"), out var server);
            var baseUrl = server + "/" + ContentPath;

            var curl = TimeProcess("curl", CurlArguments(root, baseUrl, names));
            EngineLog.WriteToConsole = false;
            var data = Path.Combine(root, "data");
            var cold = RunShell(server, data, Path.Combine(root, "shipped"), answerQuestion: true);
            var md5sum = TimeProcess("md5sum", string.Join(' ', names.Select(n => Quote(Path.Combine(cold.DataPath, n)))));
            var warm = RunShell(server, data, Path.Combine(root, "shipped"), answerQuestion: false);

            Console.WriteLine($"files: {count}, bytes: {(long)mebibytes * 1024 * 1024}");
            Row("cold download", cold.Seconds, curl.Seconds, "curl --parallel-max 20");
            Console.WriteLine($"cold download peak memory: ours {cold.PeakMiB:0} MiB (process), curl {curl.PeakMiB:0} MiB");
            Console.WriteLine($"cold: {cold.Hashed} files hashed, longest frame {cold.LongestFrameMs:0.0} ms");
            Row("warm start, the check", warm.Seconds, md5sum.Seconds, "md5sum");
            Console.WriteLine($"warm: {warm.Hashed} files hashed, longest frame {warm.LongestFrameMs:0.0} ms, peak {warm.PeakMiB:0} MiB");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Row(string figure, double ours, double reference, string what) =>
        Console.WriteLine($"{figure}: ours {ours:0.000} s, {what} {reference:0.000} s, ratio {ours / reference:0.00}x");

    private static List<string> Publish(string root, int count, long totalBytes)
    {
        var content = Path.Combine(root, ContentPath);
        Directory.CreateDirectory(content);
        var manifest = new StringBuilder();
        var names = new List<string>();
        var random = new Random(24);
        var size = (int)(totalBytes / count);
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            var name = $"set/{i / 100:00}/file{i:0000}.bin";
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, name))!);
            File.WriteAllBytes(Path.Combine(content, name), bytes);
            manifest.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(size).Append('\n');
            names.Add(name);
        }

        File.WriteAllText(Path.Combine(content, "files.txt"), manifest.ToString());
        return names;
    }

    private static void WriteConfig(string root, string baseUrl)
    {
        string[] items =
        [
            "7", "v1.0.1", "check", "http://127.0.0.1/none.apk", "1", baseUrl, baseUrl, baseUrl, "0", "0", "3", "0", "0", "1", "1", "1", "m", "f", "1280", "720", "0", "0",
        ];
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<configuration>\n  <appSettings>\n");
        foreach (var item in items)
        {
            xml.Append($"    <add value=\"{item}\" />\n");
        }

        xml.Append("  </appSettings>\n</configuration>\n");
        File.WriteAllText(Path.Combine(root, "QuorvaleResThree/AndroidGameLoadFileTw.xml"), xml.ToString());
    }

    private static ShellRun RunShell(string server, string dataFolder, string contentFolder, bool answerQuestion)
    {
        WriteConfig(Path.Combine(Path.GetDirectoryName(dataFolder)!, "published"), server + "/" + ContentPath);
        Directory.CreateDirectory(contentFolder);
        ShellStart.Prepare(new BuildSettings { ContentHost = server });
        AppConst.ResUpdate = 0;
        AppConst.gameLoadResourceVer = 0;
        var host = new HeadlessHost(new EngineOptions { DataFolder = dataFolder, ContentFolder = contentFolder, Device = new DeviceOverrides { Platform = "LinuxDesktop" } });
        try
        {
            ShellStart.BuildFirstScene();
            var screen = new SceneObject("Harness").AddComponent<HarnessScreen>();
            var watch = Stopwatch.StartNew();
            var frame = new Stopwatch();
            double longest = 0;
            var asked = false;
            while (!screen.Done && watch.Elapsed < TimeSpan.FromMinutes(10))
            {
                frame.Restart();
                host.RunFrame();
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                if (screen.Asked && !asked && answerQuestion)
                {
                    asked = true;
                    Facade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnLoadNewUpdate();
                }
                else if (screen.Asked && !answerQuestion)
                {
                    break;
                }
            }

            var update = Facade.Instance.GetManager<GameManager>(ManagerName.Game)!.mResourceUpdate!;
            if (screen.Failure is { } failure)
            {
                throw new InvalidOperationException("The update run failed: " + failure);
            }

            return new ShellRun(watch.Elapsed.TotalSeconds, Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, longest, update.comparison.HashedFiles, Util.DataPath);
        }
        finally
        {
            foreach (var rootObject in host.World.Roots.ToArray())
            {
                SceneObject.Destroy(rootObject);
            }

            host.RunFrame();
            host.Dispose();
        }
    }

    private static string CurlArguments(string root, string baseUrl, List<string> names)
    {
        var list = Path.Combine(root, "curl.txt");
        var output = Path.Combine(root, "curl-out");
        File.WriteAllLines(list, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(output, n)}\"" }));
        return $"--parallel --parallel-max 20 --create-dirs -s -K {Quote(list)}";
    }

    private static (double Seconds, double PeakMiB) TimeProcess(string program, string arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/time", $"-f %M {program} {arguments}") { RedirectStandardError = true, RedirectStandardOutput = true };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        var last = error.Trim().Split('\n').Last();
        return (seconds, double.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib) ? kib / 1024 : double.NaN);
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private static IDisposable StartNginx(string root, string work, out string server)
    {
        Directory.CreateDirectory(work);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var config = Path.Combine(work, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off; master_process off; worker_processes 1; pid {{work}}/nginx.pid; error_log {{work}}/error.log warn;
            events { worker_connections 256; }
            http { access_log off; client_body_temp_path {{work}}/body; proxy_temp_path {{work}}/proxy; fastcgi_temp_path {{work}}/fastcgi;
                   uwsgi_temp_path {{work}}/uwsgi; scgi_temp_path {{work}}/scgi; default_type application/octet-stream;
                   server { listen 127.0.0.1:{{port}}; root {{root}}; } }
            """);
        var process = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", work, "-c", config]) { UseShellExecute = false })!;
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        server = $"http://127.0.0.1:{port}";
        return new Stopper(process);
    }

    private sealed record ShellRun(double Seconds, double PeakMiB, double LongestFrameMs, int Hashed, string DataPath);

    private sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>Stands where the update screen stands: notes the question, the success and a failure tip.</summary>
    private sealed class HarnessScreen : View
    {
        public bool Asked { get; private set; }

        public bool Done { get; private set; }

        public string? Failure { get; private set; }

        protected override void OnCreated() => RegisterMessage(this, ["LOAD_DATA_TIPS", "UpdateSucceed", "UpdateTips"]);

        public override void OnMessage(IMessage message)
        {
            switch (message.Name)
            {
                case "LOAD_DATA_TIPS":
                    Asked = true;
                    break;
                case "UpdateSucceed":
                    Done = true;
                    break;
                case "UpdateTips":
                    Failure = message.Body?.ToString();
                    Done = true;
                    break;
            }
        }
    }
}
