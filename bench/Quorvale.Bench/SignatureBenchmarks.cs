using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvale.Engine.Content;

namespace Quorvale.Bench;

/// <summary>What checking a signed manifest adds to a start: one signature check over the manifest's bytes, beside reading its lines.</summary>
[MemoryDiagnoser]
public class SignatureBenchmarks
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private byte[] manifest = [];
    private string text = "";
    private MetadataSignature signature = null!;

    /// <summary>Lines of the manifest (2 000 is a large hall).</summary>
    [Params(100, 2000)]
    public int Files { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var lines = new StringBuilder();
        for (var i = 0; i < Files; i++)
        {
            lines.Append($"bundles/b{i}.lo|{Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(i)))}|{1000 + i}");
            lines.Append(i == 0 ? "|content-version=7\n" : "\n");
        }

        text = lines.ToString();
        manifest = Encoding.UTF8.GetBytes(text);
        signature = MetadataSignature.Sign(key, "release-1", "files.txt", manifest);
    }

    [Benchmark(Baseline = true)]
    public int ReadManifest() => ManifestReader.Read(text).Entries.Count;

    [Benchmark]
    public bool VerifySignature() => MetadataSignature.Parse(signature.ToBytes()).Verifies(key, manifest);

    [GlobalCleanup]
    public void Cleanup() => key.Dispose();
}
