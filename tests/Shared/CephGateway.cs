using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Quorvale.Content.Storage;

namespace Quorvale.Testing;

/// <summary>
/// A one-node Ceph cluster with its S3 gateway on 127.0.0.1, started by tests/support/ceph-gateway.sh the first time a
/// test asks for it and stopped when the fixture is disposed (or, should the test run die, when its process ends).
/// </summary>
public sealed class CephGateway : IDisposable
{
    private readonly object gate = new();
    private string? folder;
    private Dictionary<string, string>? settings;

    /// <summary>The gateway's address, for example http://127.0.0.1:40123.</summary>
    public Uri Url => new(Settings["GATEWAY_URL"]);

    /// <summary>Keys of the user that owns the test buckets.</summary>
    public AWSCredentials Publisher => new BasicAWSCredentials(Settings["PUBLISHER_ACCESS_KEY"], Settings["PUBLISHER_SECRET_KEY"]);

    /// <summary>Keys the gateway accepts, of a user with no rights on the publisher's buckets.</summary>
    public AWSCredentials Outsider => new BasicAWSCredentials(Settings["OUTSIDER_ACCESS_KEY"], Settings["OUTSIDER_SECRET_KEY"]);

    private Dictionary<string, string> Settings => settings ?? throw new InvalidOperationException("call Require() first");

    /// <summary>Starts the cluster unless it runs; skips the test (fails it under CI=1) where Ceph is not installed.</summary>
    public CephGateway Require()
    {
        Requires.Program("ceph-mon", "ceph-mon");
        Requires.Program("ceph-osd", "ceph-osd");
        Requires.Program("radosgw", "radosgw");
        lock (gate)
        {
            if (settings is null)
            {
                Start();
            }
        }

        return this;
    }

    /// <summary>A client signing with the given keys (the publisher's by default), path-style as gateways expect.</summary>
    public AmazonS3Client Client(AWSCredentials? credentials = null) => Connection.CreateClient(credentials ?? Publisher);

    public StorageConnection Connection => new(Url, null);

    /// <summary>Makes a bucket of the publisher's whose objects anyone may read over plain HTTP, as behind a CDN.</summary>
    public async Task<string> CreatePublicBucketAsync()
    {
        var name = "hall-" + Guid.NewGuid().ToString("N")[..12];
        using var client = Client();
        await client.PutBucketAsync(new PutBucketRequest { BucketName = name });
        await client.PutBucketPolicyAsync(new PutBucketPolicyRequest
        {
            BucketName = name,
            Policy = $$"""{"Version":"2012-10-17","Statement":[{"Effect":"Allow","Principal":"*","Action":["s3:GetObject"],"Resource":["arn:aws:s3:::{{name}}/*"]}]}""",
        });
        return name;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (folder is not null)
            {
                RunScript(TimeSpan.FromMinutes(1), "stop", folder);
                folder = null;
            }
        }
    }

    private void Start()
    {
        folder = Path.Combine(Path.GetTempPath(), "qv-ceph-" + Guid.NewGuid().ToString("N")[..12]);
        var (code, output) = RunScript(TimeSpan.FromMinutes(3), "start", folder, FreePort().ToString(), FreePort().ToString(), Environment.ProcessId.ToString());
        if (code != 0)
        {
            var logs = Directory.Exists(Path.Combine(folder, "log"))
                ? string.Join("\n", Directory.GetFiles(Path.Combine(folder, "log")).Select(f => $"--- {Path.GetFileName(f)}\n{string.Join("\n", File.ReadLines(f).TakeLast(15))}"))
                : "";
            Dispose();
            throw new InvalidOperationException($"the Ceph gateway did not start (exit {code}): {output}\n{logs}");
        }

        settings = File.ReadAllLines(Path.Combine(folder, "gateway.env"))
            .Select(line => line.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
    }

    private static (int Code, string Output) RunScript(TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Script());
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"ceph-gateway.sh {args[0]} did not finish within {timeout}");
        }

        return (process.ExitCode, output.Result + errors.Result);
    }

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, "tests", "support", "ceph-gateway.sh");
            if (File.Exists(script))
            {
                return script;
            }
        }

        throw new FileNotFoundException("tests/support/ceph-gateway.sh is not above the test folder.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
