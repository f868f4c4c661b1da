using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary><c>python3 -m http.server</c> serving a folder on 127.0.0.1: the server studios try their content with.</summary>
public sealed class PythonHttpServer : IDisposable
{
    private readonly Process process;

    private PythonHttpServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Starts the server; skips the test (fails it in CI) where python3 is not installed.</summary>
    public static PythonHttpServer Start(string root)
    {
        var python = Requires.Program("python3", "python3");
        var port = FreePort();
        var process = Process.Start(new ProcessStartInfo(python, ["-m", "http.server", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", root])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;

        // Its request log goes to standard error; read it so a full pipe never blocks the server.
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var server = new PythonHttpServer(process, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!Accepts(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                server.Dispose();
                throw new InvalidOperationException($"python3 -m http.server did not start on port {port}");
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
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    /// <summary>A port nothing listens on (free a moment ago): connections to it are refused.</summary>
    public static int FreePort()
    {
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
