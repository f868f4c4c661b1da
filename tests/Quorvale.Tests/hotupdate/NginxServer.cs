/*
 * Runs a private nginx process for a test and hands back its base address. Start writes a
 * configuration into the work folder, launches nginx on a port the system picked, and returns only
 * once that port accepts a connection. The instance then owns the process: Dispose kills it, so
 * callers dispose it before deleting the folders it serves from and logs to. Requests reads the
 * log live from disk, so it can be called while nginx runs or after it stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary>nginx serving a published folder on 127.0.0.1, with its own configuration, pid, logs and temp paths.</summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process process;

    /// <summary>
    /// Path of the log in the short "requests" format; access.log beside it gets the same requests
    /// in nginx's default format.
    /// </summary>
    private readonly string requestLog;

    private NginxServer(Process process, string baseUrl, string requestLog)
    {
        this.process = process;
        this.requestLog = requestLog;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The requests nginx logged so far, one a line: "METHOD path?query status bytes".</summary>
    public string Requests => File.Exists(requestLog) ? File.ReadAllText(requestLog) : "";

    /// <summary>The nginx program; skips the test (fails it in CI) where nginx is not installed.</summary>
    public static string Executable => Requires.File("nginx-light", "/usr/sbin/nginx", "/usr/bin/nginx");

    /// <param name="serverDirectives">Extra directives inside the server block (locations, rate limits).</param>
    /// <param name="httpDirectives">Extra directives of the http block (a proxy cache's path).</param>
    public static NginxServer Start(string root, string workFolder, string serverDirectives = "", string httpDirectives = "")
    {
        // Resolved before anything is written or launched, so a skipped test leaves no folder or
        // process behind.
        var executable = Executable;
        Directory.CreateDirectory(workFolder);
        var port = FreePort();
        var config = Path.Combine(workFolder, "nginx.conf");
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // nginx blocks stay literal. Turning off the daemon and master process makes the launched
        // process the one that serves, which HasExited and Kill rely on.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{workFolder}}/nginx.pid;
            error_log {{workFolder}}/error.log warn;
            events { worker_connections 256; }
            http {
                log_format requests '$request_method $request_uri $status $body_bytes_sent';
                access_log {{workFolder}}/access.log;
                access_log {{workFolder}}/requests.log requests;
                client_body_temp_path {{workFolder}}/body;
                proxy_temp_path {{workFolder}}/proxy;
                fastcgi_temp_path {{workFolder}}/fastcgi;
                uwsgi_temp_path {{workFolder}}/uwsgi;
                scgi_temp_path {{workFolder}}/scgi;
                default_type application/octet-stream;
                {{httpDirectives}}
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    {{serverDirectives}}
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(executable, ["-p", workFolder, "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var server = new NginxServer(process, $"http://127.0.0.1:{port}", Path.Combine(workFolder, "requests.log"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Launching does not mean listening yet, so the port is polled every 20 ms until it
        // accepts, nginx exits or ten seconds have passed.
        while (!Accepts(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                var error = File.Exists(Path.Combine(workFolder, "error.log")) ? File.ReadAllText(Path.Combine(workFolder, "error.log")) : "";
                server.Dispose();
                throw new InvalidOperationException("nginx did not start: " + process.StandardError.ReadToEnd() + error);
            }

            Thread.Sleep(20);
        }

        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill only requests the end; the wait, at most five seconds, lets nginx let go of its
            // files and port.
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, readable only after Start. The probe is
        // stopped so that nginx can bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
