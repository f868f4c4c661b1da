/*
 * Checks which paths and addresses AccessPolicy lets through, and that a refusal names the caller.
 * The constructor makes a temporary root with an allowed folder, data, and a forbidden neighbour,
 * outside, then configures the current policy with them and a list of hosts. xUnit builds a new
 * instance for each test, so a test may add links or configure the policy again without upsetting
 * the next. Path tests use real symbolic links on disk, while address tests only ask the policy
 * and open no connection.
 */
using System.Net;
using System.Text.Json;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Storage;

namespace Quorvale.Engine.Tests.Core;

/// <summary>The one rule for the paths and addresses scripts and content name.</summary>
public sealed class AccessPolicyTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("qv-policy-").FullName;
    private readonly string data;
    private readonly string outside;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// policy is configured.
    /// </summary>
    private readonly HeadlessHost host = new();

    public AccessPolicyTests()
    {
        data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        outside = Directory.CreateDirectory(Path.Combine(root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        // Only data is allowed. The hosts cover four forms: a full address, a host with a port, a
        // bare host and a host with any port. The two hints are distinct texts, so a test can tell
        // which one an error carries.
        Policy.Configure(() => [data], ["http://127.0.0.1:8080/content/", "game.example:7000", "cdn.example", "any.example:*"], allowPrivateAddresses: false, unfenced: false, " (path hint)", " (host hint)");
    }

    private static AccessPolicy Policy => AccessPolicy.Current;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Paths_are_resolved_through_links_before_they_are_compared()
    {
        // Two links lead outside to things that exist, one to a file not yet made, and "up" stays
        // within data. The dangling one matters because writing through it would create a file
        // outside.
        Directory.CreateSymbolicLink(Path.Combine(data, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(data, "secret.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(data, "dangling"), Path.Combine(outside, "made-later.txt"));
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        Directory.CreateSymbolicLink(Path.Combine(data, "up"), Path.Combine(data, "sub"));

        // The fifth path shows why links come first: tidied as text,
        // data/out/../outside/secret.txt becomes data/outside/secret.txt, which looks allowed.
        // Followed on disk, "out" is the outside folder, its parent is root, and the path ends at
        // the forbidden file.
        string[] refused =
        [
            Path.Combine(data, "out", "secret.txt"),
            Path.Combine(data, "secret.txt"),
            Path.Combine(data, "dangling"),
            Path.Combine(data, "..", "outside", "secret.txt"),
            Path.Combine(data, "out", "..", "outside", "secret.txt"),
            "/etc/passwd",
            root,
            data + "\0.txt",
        ];
        foreach (var path in refused)
        {
            var error = Assert.Throws<AccessRefusedException>(() => Policy.CheckPath(path, "io.open"));
            Assert.StartsWith("io.open: ", error.Message);
            // Reaches must agree with CheckPath, answering false where the other throws.
            Assert.False(Policy.Reaches(path), path);
        }

        // The result is the resolved path, "sub" in place of "up", and neither the file nor its
        // folders need exist.
        Assert.Equal(Path.Combine(data, "sub", "x.txt"), Policy.CheckPath(Path.Combine(data, "up", "x.txt"), "io.open"));
        Assert.Equal(Path.Combine(data, "new", "file.txt"), Policy.CheckPath(Path.Combine(data, "new", ".", "file.txt"), "io.open"));
        Assert.Contains("(path hint)", Assert.Throws<AccessRefusedException>(() => Policy.CheckPath("/etc/passwd", "io.open")).Message);
    }

    [Fact]
    public void A_path_that_is_not_text_is_an_error()
    {
        foreach (var value in new object?[] { 12L, 1.5, null, true })
        {
            Assert.Contains("a path must be text", Assert.Throws<AccessRefusedException>(() => Policy.CheckPath(value, "StoredSettings")).Message);
        }
    }

    [Fact]
    public void A_name_kept_in_a_folder_of_its_own_stays_in_it()
    {
        // This check goes by the folder it is given, not the configured list, so outside is
        // accepted here. An empty name and a single dot are refused because they mean the folder
        // itself.
        Assert.Equal(Path.Combine(outside, "shot.png"), AccessPolicy.CheckPathIn(outside, "shot.png", "share"));
        foreach (var name in new[] { "../data/shot.png", "/etc/passwd", "", "." })
        {
            Assert.Throws<AccessRefusedException>(() => AccessPolicy.CheckPathIn(outside, name, "share"));
        }
    }

    /// <summary>
    /// A bare host allows the default port of either scheme, so cdn.example passes on 80 and 443
    /// but not 8443. The path in a configured address does not narrow it, host names ignore case,
    /// and localhost does not stand for 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/other/path?x=1", true)]
    [InlineData("http://127.0.0.1:8081/", false)]
    [InlineData("http://127.0.0.1/", false)]
    [InlineData("http://localhost:8080/", false)]
    [InlineData("https://game.example:7000/", true)]
    [InlineData("http://game.example/", false)]
    [InlineData("http://cdn.example/files.txt", true)]
    [InlineData("https://CDN.example/files.txt", true)]
    [InlineData("http://cdn.example:8443/", false)]
    [InlineData("http://any.example:9999/", true)]
    [InlineData("http://evil.example/", false)]
    [InlineData("http://169.254.169.254/latest/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://cdn.example/", false)]
    [InlineData("gopher://127.0.0.1:8080/", false)]
    [InlineData("not an address", false)]
    public void Addresses_are_http_or_https_to_the_hosts_the_settings_name(string address, bool allowed)
    {
        if (allowed)
        {
            Assert.Equal(new Uri(address), Policy.CheckAddress(address, "loader"));
        }
        else
        {
            Assert.StartsWith("loader: ", Assert.Throws<AccessRefusedException>(() => Policy.CheckAddress(address, "loader")).Message);
        }
    }

    [Fact]
    public void Private_and_loopback_addresses_are_reached_only_when_named_or_allowed_by_the_setting()
    {
        foreach (var address in new[] { "127.0.0.1", "10.0.0.1", "172.16.5.4", "192.168.1.1", "169.254.169.254", "::1", "fd00::1", "fe80::1", "0.0.0.0" })
        {
            Assert.True(AccessPolicy.IsPrivate(IPAddress.Parse(address)), address);
        }

        Assert.False(AccessPolicy.IsPrivate(IPAddress.Parse("172.32.0.1")));
        Assert.Throws<AccessRefusedException>(() => Policy.CheckAddress("http://10.1.2.3:6379/", "loader"));
        // The new configuration names no hosts, so the next two addresses can pass only through
        // the setting. The public address after them is still refused, as the setting opens
        // private ones alone.
        Policy.Configure(() => [data], [], allowPrivateAddresses: true, unfenced: false, "", "");
        Policy.CheckAddress("http://10.1.2.3:6379/", "loader");
        Policy.CheckAddress("http://[::1]:22/", "loader");
        Assert.Throws<AccessRefusedException>(() => Policy.CheckAddress("http://93.184.216.34/", "loader"));
    }

    [Fact]
    public void Stored_settings_a_script_names_stay_inside_the_folders_and_keys_are_written_escaped()
    {
        Assert.Throws<AccessRefusedException>(() => new StoredSettings(Path.Combine(outside, "planted.json")));
        Assert.False(File.Exists(Path.Combine(outside, "planted.json")));

        var file = Path.Combine(data, "settings.json");
        // Written raw, the quote would end the name early and the rest would break the JSON or add
        // a property "x".
        const string key = "a\"b\\c\n}\u2028{\"x\": 1";
        new StoredSettings(file).SetString(key, "v\"");

        using var written = JsonDocument.Parse(File.ReadAllText(file));
        // An independent parser must find exactly one property with the very same key; the new
        // instance below then reads the value back from disk.
        Assert.Equal([key], written.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("v\"", new StoredSettings(file).GetString(key));
    }
}
