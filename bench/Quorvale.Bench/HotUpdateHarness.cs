/*
 * Measures content updates from end to end: Run publishes random files with a manifest and a
 * configuration, serves them from a local nginx and times curl, sync, md5sum and the shell against
 * them. Each shell run is a child process that enters RunChild, measures itself in RunShell and
 * prints one JSON line, which the parent reads back as a ShellRun. In the child, HarnessScreen
 * turns the update's messages into flags that tell the frame loop its phase. Order matters in Run:
 * the last cold run leaves the files that md5sum, the warm start and the changed version work on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Bench;

/// <summary>
/// The hot update at scale: makes a content set (2000 files, 256 MiB unless told otherwise), serves it from nginx on
/// 127.0.0.1, and times the shell beside curl (20 parallel transfers) and md5sum over the same files, in one run,
/// printing the ratios: a cold start that downloads everything, a warm start that only checks, and a new content
/// version with one file changed. Each shell run is a process of its own, as a player's start is, so its peak memory
/// and its start-up (JIT included) are its own. Usage: hotupdate [files] [mebibytes].
/// </summary>
public static class HotUpdateHarness
{
    /// <summary>
    /// Ends in a slash because file names are appended straight to the URL built from it.
    /// </summary>
    private const string ContentPath = "QuorvaleResThree/Android/";
    /// <summary>
    /// Marks the child's result line, so the parent can find it among anything else the child
    /// prints.
    /// </summary>
    private const string ResultPrefix = "RESULT ";
    /// <summary>
    /// Odd, so that index ColdRounds / 2 is the middle of the sorted rounds: 3 / 2 gives 1, the
    /// second of three.
    /// </summary>
    private const int ColdRounds = 3;

    public static void Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var mebibytes = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 256;
        var root = Path.Combine(Path.GetTempPath(), "quorvale-harness-" + Guid.NewGuid().ToString("N"));
        try
        {
            var published = Path.Combine(root, "published");
            // Widened to long before multiplying, since 2048 MiB is already 2147483648 bytes, one
            // more than an int holds.
            var names = Publish(published, count, (long)mebibytes * 1024 * 1024);
            // Declared inside the try, so nginx is stopped before the finally block deletes the
            // folder it serves from and logs to.
            using var nginx = StartNginx(published, Path.Combine(root, "nginx"), out var server);
            var baseUrl = server + "/" + ContentPath;
            var data = Path.Combine(root, "data");
            var shipped = Path.Combine(root, "shipped");

            WriteConfig(published, baseUrl, version: 1);

            // The machine is shared, so curl and the cold download (at the program's pace and as fast as frames go) take
            // turns three times and the medians are compared.
            var curls = new List<(double Seconds, double PeakMiB)>();
            var durableCurls = new List<double>();
            var colds = new List<ShellRun>();
            var paceds = new List<ShellRun>();
            for (var round = 0; round < ColdRounds; round++)
            {
                // Both targets are emptied so that curl and the paced run start from nothing; data
                // is emptied once more before the unpaced run, which would otherwise find the
                // paced run's files.
                DeleteFolder(data);
                DeleteFolder(Path.Combine(root, "curl-out"));
                curls.Add(TimeProcess("curl", CurlArguments(root, baseUrl, names)));

                // The program waits until its files are on the disk before it records the version; curl does not, so
                // the like-for-like reference is curl followed by one flush of the file system it wrote to.
                durableCurls.Add(curls[^1].Seconds + TimeProcess("sync", "-f " + Quote(Path.Combine(root, "curl-out"))).Seconds);
                paceds.Add(RunShellProcess(server, data, shipped, answerQuestion: true, paced: true));
                DeleteFolder(data);
                colds.Add(RunShellProcess(server, data, shipped, answerQuestion: true));
            }

            // The rounds are sorted by time and the middle record is taken whole, so the peak
            // memory and frame times printed beside a median come from that same run.
            var curl = curls.OrderBy(c => c.Seconds).ElementAt(ColdRounds / 2);
            var durableCurl = durableCurls.Order().ElementAt(ColdRounds / 2);
            var cold = colds.OrderBy(c => c.DownloadSeconds).ElementAt(ColdRounds / 2);
            var paced = paceds.OrderBy(c => c.DownloadSeconds).ElementAt(ColdRounds / 2);
            // DataPath and the name are joined without a separator, so DataPath has to end in one.
            // The rounds share one data folder, so the median run's path still leads to the files
            // the last round left.
            var md5sum = TimeProcess("md5sum", string.Join(' ', names.Select(n => Quote(cold.DataPath + n))));
            // Data is deliberately not deleted here: the files of the last cold run make this a
            // start that only has to check.
            var warm = RunShellProcess(server, data, shipped, answerQuestion: false);
            // The file in the middle of the list changes, for 2000 files set/10/file1000.bin. The
            // manifest has to be rewritten before version 2 is announced, so that the next run
            // sees both together.
            ChangeOneFile(published, names[count / 2]);
            WriteConfig(published, baseUrl, version: 2);
            var newVersion = RunShellProcess(server, data, shipped, answerQuestion: true);

            Console.WriteLine($"files: {count}, bytes: {(long)mebibytes * 1024 * 1024}");
            Row("cold download (OK to the success, the files durable on disk), medians of 3", cold.DownloadSeconds, curl.Seconds, "curl --parallel-max 20");
            Row("  the same against curl whose files are made durable too", cold.DownloadSeconds, durableCurl, "curl then sync -f");
            Console.WriteLine($"  rounds: ours {string.Join(", ", colds.Select(c => c.DownloadSeconds.ToString("0.000", CultureInfo.InvariantCulture)))} s; curl {string.Join(", ", curls.Select(c => c.Seconds.ToString("0.000", CultureInfo.InvariantCulture)))} s; curl then sync {string.Join(", ", durableCurls.Select(c => c.ToString("0.000", CultureInfo.InvariantCulture)))} s");
            Console.WriteLine($"  cold start to the question {cold.ToQuestionSeconds:0.000} s, whole cold run {cold.Seconds:0.000} s (process), first frame {cold.FirstFrameMs:0.0} ms");
            Console.WriteLine($"  longest frame during the download {cold.LongestDownloadFrameMs:0.0} ms, during the check {cold.LongestCheckFrameMs:0.0} ms");
            Console.WriteLine($"  at the program's own pace ({paced.FrameRate} frames a second, real clock), median of 3: download {paced.DownloadSeconds:0.000} s, ratio {paced.DownloadSeconds / curl.Seconds:0.00}x curl, {paced.DownloadSeconds / durableCurl:0.00}x curl then sync");
            Console.WriteLine($"  rounds at the program's pace: {string.Join(", ", paceds.Select(c => c.DownloadSeconds.ToString("0.000", CultureInfo.InvariantCulture)))} s, longest frame {paced.LongestDownloadFrameMs:0.0} ms");
            Console.WriteLine($"  every file in place (before the wait for the disk): {cold.InPlaceSeconds:0.000} s as fast as frames go, {paced.InPlaceSeconds:0.000} s at the program's pace");
            Console.WriteLine($"cold peak memory: ours {cold.PeakMiB:0} MiB, warm start {warm.PeakMiB:0} MiB, ratio {cold.PeakMiB / warm.PeakMiB:0.00}x; curl {curl.PeakMiB:0} MiB");
            Row("warm start, the check", warm.CheckSeconds, md5sum.Seconds, "md5sum");
            Console.WriteLine($"  warm: {warm.Hashed} of {count} files hashed, longest frame during the check {warm.LongestCheckFrameMs:0.0} ms, first frame {warm.FirstFrameMs:0.0} ms");
            Console.WriteLine($"new version, 1 file changed: check {newVersion.CheckSeconds:0.000} s, {newVersion.Hashed} files hashed of {count} (at most once each), {newVersion.Downloaded} downloaded, download {newVersion.DownloadSeconds:0.000} s");
            Console.WriteLine($"  longest frame during the check {newVersion.LongestCheckFrameMs:0.0} ms, during the download {newVersion.LongestDownloadFrameMs:0.0} ms");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>One shell run in this process (the child side of <see cref="RunShellProcess"/>); prints its figures.</summary>
    public static void RunChild(string[] args)
    {
        // The arguments are the server, the data folder, the shipped folder and the mode. "check"
        // stops at the question, "accept" answers it with frames back to back, and "paced" answers
        // it on the real clock.
        var run = RunShell(args[0], args[1], args[2], answerQuestion: args[3] != "check", paced: args[3] == "paced");
        Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(run));
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Row(string figure, double ours, double reference, string what) =>
        Console.WriteLine($"{figure}: ours {ours:0.000} s, {what} {reference:0.000} s, ratio {ours / reference:0.00}x");

    private static ShellRun RunShellProcess(string server, string data, string shipped, bool answerQuestion, bool paced = false)
    {
        var self = Environment.ProcessPath!;
        // When started as "dotnet something.dll" the process path is the dotnet host, which needs
        // the assembly's path as its first argument; a native launcher needs nothing in front.
        var launcher = Path.GetFileNameWithoutExtension(self) == "dotnet" ? Quote(typeof(HotUpdateHarness).Assembly.Location) + " " : "";
        // Paced is tested first and implies accepting, so a paced run answers the question
        // whatever answerQuestion says.
        var (seconds, peak, output) = TimeProcess(self, $"{launcher}hotupdate-run {server} {Quote(data)} {Quote(shipped)} {(paced ? "paced" : answerQuestion ? "accept" : "check")}", keepOutput: true);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultPrefix, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("The shell run printed no result:\n" + output);
        // The child cannot see its own process start or its final peak, so the time and memory
        // measured from outside replace the values it reported.
        return JsonSerializer.Deserialize<ShellRun>(line[ResultPrefix.Length..])! with { Seconds = seconds, PeakMiB = peak };
    }

    private static void ChangeOneFile(string published, string name)
    {
        var content = Path.Combine(published, ContentPath);
        var path = Path.Combine(content, name);
        var bytes = File.ReadAllBytes(path);
        // Flipping every bit of the first byte is certain to change the content while the length
        // stays the same, so only the hash in the manifest can give the change away.
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var manifest = Path.Combine(content, "files.txt");
        // The separator is part of the match, so a name that merely begins with this one is left
        // alone. Other lines pass through unchanged and keep their order.
        var lines = File.ReadAllLines(manifest).Select(l => l.StartsWith(name + "|", StringComparison.Ordinal)
            ? $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}"
            : l);
        File.WriteAllText(manifest, string.Join('\n', lines) + "\n");
    }

    private static List<string> Publish(string root, int count, long totalBytes)
    {
        var content = Path.Combine(root, ContentPath);
        Directory.CreateDirectory(content);
        var manifest = new StringBuilder();
        var names = new List<string>();
        // A fixed seed gives the same file contents on each run with the same arguments, which
        // keeps runs comparable.
        var random = new Random(24);
        // The files are all equally long and the division drops the remainder: 268435456 bytes
        // over 2000 files gives 134217 bytes each.
        var size = (int)(totalBytes / count);
        var bytes = new byte[size];
        for (var i = 0; i < count; i++)
        {
            // A hundred files share a folder: number 1234 becomes set/12/file1234.bin.
            var name = $"set/{i / 100:00}/file{i:0000}.bin";
            random.NextBytes(bytes);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, name))!);
            File.WriteAllBytes(Path.Combine(content, name), bytes);
            // One line per file holds name, lower-case MD5 and length, parted by bars.
            // ChangeOneFile rebuilds a line in the same form, so the two must change together.
            manifest.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(size).Append('\n');
            names.Add(name);
        }

        File.WriteAllText(Path.Combine(content, "files.txt"), manifest.ToString());
        return names;
    }

    private static void WriteConfig(string root, string baseUrl, int version)
    {
        // The entries are written with a value and no key, so only their order tells them apart.
        // The content version is fifth and the base URL fills the three places after it; adding or
        // removing an item moves everything behind it.
        string[] items =
        [
            "7", "v1.0.1", "check", "http://127.0.0.1/none.apk", version.ToString(CultureInfo.InvariantCulture), baseUrl, baseUrl, baseUrl, "0", "0", "3", "0", "0", "1", "1", "1", "m", "f", "1280", "720", "0", "0",
        ];
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<configuration>\n  <appSettings>\n");
        foreach (var item in items)
        {
            xml.Append($"    <add value=\"{item}\" />\n");
        }

        xml.Append("  </appSettings>\n</configuration>\n");
        File.WriteAllText(Path.Combine(root, "QuorvaleResThree/AndroidGameLoadFileTw.xml"), xml.ToString());
    }

    /// <param name="paced">
    /// Run frames as the program does, on the real clock at the application's frame rate; otherwise frames follow
    /// each other at once, one fixed step each, which shows the update's own cost.
    /// </param>
    private static ShellRun RunShell(string server, string dataFolder, string contentFolder, bool answerQuestion, bool paced)
    {
        // Started before the shell is prepared, so the times measured from it include preparation
        // and building the scene. HarnessScreen gets the same watch, which puts InPlaceAt on the
        // same scale as the other times.
        var watch = Stopwatch.StartNew();
        EngineLog.WriteToConsole = false;
        Directory.CreateDirectory(contentFolder);
        ShellStart.Prepare(new BuildSettings { ContentHost = server });
        var host = new HeadlessHost(new EngineOptions { DataFolder = dataFolder, ContentFolder = contentFolder, Device = new DeviceOverrides { Platform = "LinuxDesktop" } });
        try
        {
            ShellStart.BuildFirstScene();
            var screen = new SceneObject("Harness").AddComponent<HarnessScreen>();
            screen.Clock = watch;
            var frame = new Stopwatch();
            var lastFrameAt = watch.Elapsed.TotalSeconds;
            // -1 means "has not happened yet" for the times, which a real reading cannot be; the
            // two longest-frame figures start at 0 so that any frame exceeds them.
            double firstFrame = -1, longestCheck = 0, longestDownload = 0, asked = -1, accepted = -1, checkStart = -1;
            while (!screen.Done && watch.Elapsed < TimeSpan.FromMinutes(10))
            {
                frame.Restart();
                if (paced)
                {
                    var now = watch.Elapsed.TotalSeconds;
                    // The engine is given the real time since the previous frame began, including
                    // the sleep, so its clock keeps up with the watch even when a frame runs long.
                    host.Engine.RunFrame(now - lastFrameAt);
                    lastFrameAt = now;
                }
                else
                {
                    host.RunFrame();
                }

                // Read before the sleep below, so the figure is the work of the frame and not the
                // wait for the next one.
                var ms = frame.Elapsed.TotalMilliseconds;
                if (paced && host.Engine.Application.TargetFrameRate > 0)
                {
                    // The wait runs from the start of the frame to one period later: at 60 frames
                    // a second, a frame that took 5 ms sleeps about 11.7 ms. A frame that overran
                    // gets a negative wait and no sleep.
                    var wait = lastFrameAt + 1.0 / host.Engine.Application.TargetFrameRate - watch.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        Thread.Sleep(TimeSpan.FromSeconds(wait));
                    }
                }
                // The first frame is kept apart because it carries start-up work. Later frames
                // count as download once the question is accepted and as check before that; frames
                // before the configuration was read count as neither.
                if (firstFrame < 0)
                {
                    firstFrame = ms;
                }
                else if (accepted >= 0)
                {
                    longestDownload = Math.Max(longestDownload, ms);
                }
                else if (checkStart >= 0)
                {
                    longestCheck = Math.Max(longestCheck, ms);
                }

                // Set after the frame has been sorted, so the frame that read the configuration is
                // not itself counted in the check.
                if (checkStart < 0 && screen.ConfigurationRead)
                {
                    checkStart = watch.Elapsed.TotalSeconds;
                }

                if (screen.Asked && asked < 0)
                {
                    asked = watch.Elapsed.TotalSeconds;
                    // A check-only run ends at the question, so it downloads nothing and leaves
                    // the data folder at its old version.
                    if (!answerQuestion)
                    {
                        break;
                    }

                    // The acceptance takes the same instant as the question, so the download time
                    // starts without any thinking time. Calling the manager directly takes the
                    // place of a player pressing OK.
                    accepted = asked;
                    Facade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnLoadNewUpdate();
                }
            }

            if (screen.Failure is { } failure)
            {
                throw new InvalidOperationException("The update run failed: " + failure);
            }

            var end = watch.Elapsed.TotalSeconds;
            var update = Facade.Instance.GetManager<GameManager>(ManagerName.Game)!.mResourceUpdate!;
            // The check ends at the question, or at the end of the run when nothing needed
            // downloading and the question never came.
            var checkEnd = asked >= 0 ? asked : end;
            // PeakMiB stays 0 because the parent fills it in. ToQuestionSeconds is -1 if there was
            // no question, while a phase that never began reports 0 seconds.
            return new ShellRun(
                Seconds: end,
                PeakMiB: 0,
                FirstFrameMs: firstFrame,
                ToQuestionSeconds: asked,
                CheckSeconds: checkStart >= 0 ? checkEnd - checkStart : 0,
                DownloadSeconds: accepted >= 0 ? end - accepted : 0,
                InPlaceSeconds: accepted >= 0 && screen.InPlaceAt > 0 ? screen.InPlaceAt - accepted : 0,
                LongestCheckFrameMs: longestCheck,
                LongestDownloadFrameMs: longestDownload,
                Hashed: update.comparison.HashedFiles,
                Downloaded: screen.FileCount,
                FrameRate: host.Engine.Application.TargetFrameRate,
                DataPath: Util.DataPath);
        }
        finally
        {
            // The roots are copied first, because destroying objects while walking the live
            // collection could upset the enumeration. One more frame then runs on the emptied
            // scene before the host is disposed.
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
        // Each file takes a url line followed by its output line. Passing them in a config file
        // keeps thousands of addresses off the command line, whose length is limited.
        File.WriteAllLines(list, names.SelectMany(n => new[] { $"url = \"{baseUrl}{n}\"", $"output = \"{Path.Combine(output, n)}\"" }));
        return $"--parallel --parallel-max 20 --create-dirs -s -K {Quote(list)}";
    }

    private static (double Seconds, double PeakMiB) TimeProcess(string program, string arguments)
    {
        var (seconds, peak, _) = TimeProcess(program, arguments, keepOutput: false);
        return (seconds, peak);
    }

    private static (double Seconds, double PeakMiB, string Output) TimeProcess(string program, string arguments, bool keepOutput)
    {
        // The time tool runs the program and, through %M, writes its peak resident memory in KiB
        // to the error stream. It also passes on the program's exit code, which is checked below.
        var info = new ProcessStartInfo("/usr/bin/time", $"-f %M {program} {arguments}") { RedirectStandardError = true, RedirectStandardOutput = true };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // The error stream is drained in the background while the output is read here. Reading one
        // to its end first could hang both sides once the other pipe's buffer is full.
        var errorTask = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        var error = errorTask.Result;
        process.WaitForExit();
        var seconds = watch.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error}{output}");
        }

        // The memory figure comes after anything the program itself wrote to the error stream, so
        // only the last line is parsed.
        var last = error.Trim().Split('\n').Last();
        // KiB become MiB, so 204800 gives 200. An unreadable figure becomes NaN rather than
        // failing a run whose time is still good.
        return (seconds, double.TryParse(last, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kib) ? kib / 1024 : double.NaN, keepOutput ? output : "");
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private static IDisposable StartNginx(string root, string work, out string server)
    {
        Directory.CreateDirectory(work);
        // Binding to port 0 makes the system pick a free port; the listener is stopped again so
        // that nginx can bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var config = Path.Combine(work, "nginx.conf");
        // The raw string has two dollar signs, so single braces are nginx's own and double braces
        // insert values. Running without a daemon or a master keeps nginx in the very process
        // started here, so killing that process stops the server.
        File.WriteAllText(config, $$"""
            daemon off; master_process off; worker_processes 1; pid {{work}}/nginx.pid; error_log {{work}}/error.log warn;
            events { worker_connections 256; }
            http { access_log off; client_body_temp_path {{work}}/body; proxy_temp_path {{work}}/proxy; fastcgi_temp_path {{work}}/fastcgi;
                   uwsgi_temp_path {{work}}/uwsgi; scgi_temp_path {{work}}/scgi; default_type application/octet-stream;
                   server { listen 127.0.0.1:{{port}}; root {{root}}; } }
            """);
        var process = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", work, "-c", config]) { UseShellExecute = false })!;
        // Process.Start returns before nginx is listening, so a connection is tried up to 200
        // times, 20 ms apart after each refusal, to keep start-up out of the first timing.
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

    /// <summary>What one shell run measured; seconds from the process's first line of the harness.</summary>
    public sealed record ShellRun(
        double Seconds,
        double PeakMiB,
        double FirstFrameMs,
        double ToQuestionSeconds,
        double CheckSeconds,
        double DownloadSeconds,
        double InPlaceSeconds,
        double LongestCheckFrameMs,
        double LongestDownloadFrameMs,
        int Hashed,
        int Downloaded,
        int FrameRate,
        string DataPath);

    private sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            process.Kill();
            // Kill only asks for the end; waiting for it makes sure that the process is gone
            // before its folder is deleted.
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>Stands where the update screen stands: notes the question, the file count, the success and a failure tip.</summary>
    private sealed class HarnessScreen : View
    {
        public Stopwatch? Clock { get; set; }

        /// <summary>When the progress reached 1 (every file in place, before the wait for the disk), on <see cref="Clock"/>.</summary>
        public double InPlaceAt { get; private set; }

        public bool ConfigurationRead { get; private set; }

        public bool Asked { get; private set; }

        public bool Done { get; private set; }

        public int FileCount { get; private set; }

        public string? Failure { get; private set; }

        /// <summary>
        /// OnMessage has a case for each of these names, so a new case there needs its name here as
        /// well.
        /// </summary>
        protected override void OnCreated() => RegisterMessage(this, ["SET_LANGUAGE", "LOAD_DATA_TIPS", "UpdateMessageCount", "UpdateMessage", "UpdateSucceed", "UpdateTips"]);

        public override void OnMessage(IMessage message)
        {
            switch (message.Name)
            {
                case "SET_LANGUAGE":
                    ConfigurationRead = true;
                    break;
                case "LOAD_DATA_TIPS":
                    Asked = true;
                    break;
                case "UpdateMessageCount":
                    // Unboxing to int works only if the body is exactly an int; a boxed long would
                    // throw.
                    FileCount = (int)message.Body!;
                    break;
                // Only the first report of full progress is noted, since InPlaceAt is no longer 0
                // afterwards. The pattern needs a float of exactly 1; other progress values fall
                // through unhandled.
                case "UpdateMessage" when message.Body is 1f && InPlaceAt == 0:
                    InPlaceAt = Clock?.Elapsed.TotalSeconds ?? 0;
                    break;
                case "UpdateSucceed":
                    Done = true;
                    break;
                // A failure also sets Done, so the frame loop ends at once; RunShell then throws
                // with this text.
                case "UpdateTips":
                    Failure = message.Body?.ToString();
                    Done = true;
                    break;
            }
        }
    }
}
