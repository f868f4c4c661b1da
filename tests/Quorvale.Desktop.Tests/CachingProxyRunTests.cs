/*
 * Measures how well the content addresses work with a shared cache, by counting requests in the
 * logs of two nginx servers. The origin serves the published folder, the proxy passes requests to
 * it and caches the answers, and the players know only the proxy. Both servers start before the
 * content is built, because the build needs the proxy's address. After the players finish, the
 * origin's log shows what the cache let through, the proxy's log what was asked for, and the
 * players' folders what arrived.
 */
using System.Text.RegularExpressions;
using Quorvale.Tests.HotUpdate;

namespace Quorvale.Desktop.Tests;

/// <summary>
/// Twenty first starts at once through nginx as a caching proxy: content files are asked for by digest, so the
/// proxy fetches each from the origin once and serves every player from its cache.
/// </summary>
public sealed partial class CachingProxyRunTests : IDisposable
{
    private const int Players = 20;

    private readonly string root = Directory.CreateTempSubdirectory("qv-cdn-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The lower-case hexadecimal form of an MD5 digest, as Md5Of writes it.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex Digest();

    [SkippableFact]
    public void Twenty_first_starts_at_once_fetch_each_content_file_from_the_origin_once()
    {
        var published = Directory.CreateDirectory(Path.Combine(root, "published")).FullName;
        // The origin marks requests that name a digest as never changing, as the publisher stores them in a bucket.
        using var origin = NginxServer.Start(published, Path.Combine(root, "origin"), """
            location / {
                if ($arg_v ~ "^[0-9a-f]{32}$") { add_header Cache-Control "public, max-age=31536000, immutable"; }
            }
            """);
        var originPort = new Uri(origin.BaseUrl).Port;
        // The lock makes simultaneous requests for an uncached file wait for the first one to fill
        // the cache. The two 120 second limits replace nginx's default of five seconds, after
        // which waiting requests would go to the origin themselves and spoil the count on a slow
        // machine. The $$ prefix keeps nginx's single braces literal and fills in {{originPort}}.
        using var proxy = NginxServer.Start(
            published,
            Path.Combine(root, "proxy"),
            $$"""
            location / {
                proxy_pass http://127.0.0.1:{{originPort}};
                proxy_cache content;
                proxy_cache_lock on;
                proxy_cache_lock_timeout 120s;
                proxy_cache_lock_age 120s;
            }
            """,
            $"proxy_cache_path {Path.Combine(root, "proxy", "cache")} keys_zone=content:10m;");
        var versions = new PatchedVersions(Path.Combine(root, "build"), proxy.BaseUrl + "/QuorvaleResThree/Android/");
        var built = versions.Build(1, published);

        // Each player has its own data folder, so all of them start with nothing downloaded. The
        // program's limit of 240 seconds is shorter than the five minutes given to the process, so
        // a stuck player normally ends by itself.
        var runs = Enumerable.Range(0, Players).Select(i => Task.Run(() => DesktopProcess.RunYielding(
            TimeSpan.FromMinutes(5),
            "--headless", "--accept-updates", "--until", UpdatePanel.HandOverLine, "--timeout", "240",
            "--data-dir", Path.Combine(root, "player-" + i), "--Quorvale:ContentHost=" + proxy.BaseUrl))).ToArray();
        Task.WaitAll(runs);
        Assert.All(runs, r => Assert.True(r.Result.ExitCode == 0, $"exit {r.Result.ExitCode}: {r.Result.Output}{r.Result.Errors}"));

        // The second field of a log line is the address, cut at its first "?" into path and query.
        // Requests whose v is not a digest are dropped, as the promise of one fetch covers digests
        // only.
        var fromOrigin = origin.Requests.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')[1].Split('?', 2))
            .Where(uri => uri.Length == 2 && uri[1].StartsWith("v=", StringComparison.Ordinal) && Digest().IsMatch(uri[1][2..]))
            .GroupBy(uri => uri[0] + "?" + uri[1])
            .ToDictionary(g => g.Key, g => g.Count());
        foreach (var file in built.Files)
        {
            var uri = $"/QuorvaleResThree/Android/{file.Name}?v={file.Md5}";
            // A file that was never fetched is missing from the dictionary and counts as 0, so it
            // fails as well as one fetched twice.
            Assert.True(fromOrigin.GetValueOrDefault(uri) == 1, $"{uri} reached the origin {fromOrigin.GetValueOrDefault(uri)} times");
        }

        // Covers digest addresses that are not among the build's files, which the loop above does
        // not look up.
        Assert.All(fromOrigin, pair => Assert.True(pair.Value == 1, $"{pair.Key} reached the origin {pair.Value} times"));
        var bundle = built.Files.Single(f => f.Name == PatchedVersions.Bundle);
        // Twenty answers with status 200 at the proxy, against one at the origin, show that every
        // player's copy went through the cache.
        Assert.Equal(Players, proxy.Requests.Split('\n').Count(l => l.Contains($"/{bundle.Name}?v={bundle.Md5} 200", StringComparison.Ordinal)));
        for (var i = 0; i < Players; i++)
        {
            Assert.Equal(bundle.Md5, Md5Of(Path.Combine(root, "player-" + i, "Download", bundle.Name)));
        }
    }

    private static string Md5Of(string path) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));
}
