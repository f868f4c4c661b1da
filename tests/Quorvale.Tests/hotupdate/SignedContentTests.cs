/*
 * Starts clients with different sets of trusted keys against content that is signed, altered or
 * unsigned. PublishSigned writes the configuration and files.txt, puts a content version into the
 * manifest and signs both; Start makes a client trusting the public halves of the named keys.
 * Downloaded takes a client through a whole download, AssertRefused through a refusal. Starts
 * within one test share the data folder and the server, so kept files, the highest accepted
 * version and the hit counts carry over from one start to the next.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Testing;

namespace Quorvale.Tests.HotUpdate;

/// <summary>A client that trusts publisher keys, started against signed content on 127.0.0.1.</summary>
public sealed class SignedContentTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-signed-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();
    /// <summary>
    /// Key pairs made anew for each test. "rogue" is as valid a key as the others; it is only ever
    /// left out of the trusted lists.
    /// </summary>
    private readonly Dictionary<string, ECDsa> keys = new()
    {
        ["release-1"] = ECDsa.Create(ECCurve.NamedCurves.nistP256),
        ["release-2"] = ECDsa.Create(ECCurve.NamedCurves.nistP256),
        ["rogue"] = ECDsa.Create(ECCurve.NamedCurves.nistP256),
    };

    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ContentServer server = null!;
    private HotUpdateClient? client;

    public SignedContentTests()
    {
        Content = new PublishedContent(Path.Combine(root, "published"));
    }

    private PublishedContent Content { get; }

    private string DataFolder => Path.Combine(root, "data");

    private string ContentFolder => Path.Combine(Content.Root, PublishedContent.ContentPath);

    private string ConfigFile => Path.Combine(Content.Root, PublishedContent.ConfigPath);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "shipped"));
        server = await ContentServer.StartAsync(Content.Root);
        // Has to be set before PublishSigned is called, because the configuration is written with
        // this address expanded into its content bases.
        Content.ServerUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while the server and the data folder it works with still exist.
        client?.Dispose();
        log.Dispose();
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
        foreach (var key in keys.Values)
        {
            key.Dispose();
        }
    }

    private bool Logged(string text) => log.Contains(text);

    /// <summary>Publishes the hall at a content version, the manifest naming <paramref name="manifestVersion"/> (the same unless given), signed with the key.</summary>
    private void PublishSigned(int version, string keyId = "release-1", int? manifestVersion = null, Action? beforeSigning = null)
    {
        Content.ContentVersion = version;
        Content.Add("lua/lua.lo", 20_000);
        Content.Add("hall/hall.lo", 50_000);
        Content.Publish();
        var manifest = Path.Combine(ContentFolder, "files.txt");
        // The version field goes on the end of the first entry only. At version 3 the line
        // "hall/hall.lo|md5|50000" gains a "|" and ContentVersionField followed by 3; the other
        // lines stay as Publish wrote them.
        var lines = File.ReadAllText(manifest).Split('\n', 2);
        File.WriteAllText(manifest, $"{lines[0]}|{ManifestReader.ContentVersionField}{manifestVersion ?? version}\n{lines[1]}");
        beforeSigning?.Invoke();
        // Signing comes last because a signature covers the exact bytes of the file; an edit after
        // this point makes it fail, which the tampering test relies on.
        Sign(manifest, keyId);
        Sign(ConfigFile, keyId);
    }

    /// <summary>
    /// The signed name is the bare file name without its folder, so a signature made for reels.txt
    /// does not fit files.txt even when the bytes match.
    /// </summary>
    private void Sign(string path, string keyId) =>
        File.WriteAllBytes(path + ".sig", MetadataSignature.Sign(keys[keyId], keyId, Path.GetFileName(path), File.ReadAllBytes(path)).ToBytes());

    private HotUpdateClient Start(string[] trusted, bool allowDowngrade = false)
    {
        // The previous client is disposed before the next one opens the same data folder, so a
        // test must not go on using a client it got from an earlier call.
        client?.Dispose();
        client = new HotUpdateClient(server.BaseUrl, DataFolder, Path.Combine(root, "shipped"), build: settings =>
        {
            // An empty list leaves TrustedKeys empty, which makes the client take content as
            // unsigned.
            foreach (var id in trusted)
            {
                settings.TrustedKeys[id] = MetadataSignature.ExportPublicKey(keys[id]);
            }

            settings.AllowContentDowngrade = allowDowngrade;
        });
        return client;
    }

    /// <summary>
    /// Fits only a start that has files to fetch: where the kept files are already current no
    /// LOAD_DATA_TIPS comes and the first wait would fail.
    /// </summary>
    private HotUpdateClient Downloaded(params string[] trusted)
    {
        var c = Start(trusted);
        c.WaitFor("LOAD_DATA_TIPS");
        c.Game.OnLoadNewUpdate();
        c.WaitFor("UpdateSucceed");
        return c;
    }

    /// <summary>
    /// The logged text may be a fragment of the line. The screen is judged only after Settle, so
    /// that a download prompt following the tip is caught as well.
    /// </summary>
    private void AssertRefused(HotUpdateClient c, string logged)
    {
        c.WaitFor("UpdateTips");
        c.Settle();
        Assert.Equal(ContentTrust.RefusedTip, c.Screen.Last("UpdateTips"));
        Assert.DoesNotContain("LOAD_DATA_TIPS", c.Screen.Story());
        Assert.True(Logged(logged), $"no log line \"{logged}\"");
    }

    [Fact]
    public void Signed_content_downloads_keeps_its_signature_and_a_second_start_checks_the_kept_manifest_without_a_download()
    {
        PublishSigned(3);
        Downloaded("release-1");

        Assert.True(Logged("Content signatures are checked: trusted key ids release-1"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(ContentFolder, "files.txt.sig")), File.ReadAllBytes(Util.DataPath + "files.txt.sig"));
        Assert.Equal(3, client!.Engine.Settings.GetInt(ContentTrust.HighestVersionKey));

        var c = Start(["release-1"]);
        c.WaitFor("UpdateSucceed");
        Assert.Equal(["SET_LANGUAGE", "UpdateSucceed"], c.Screen.Story());
        // The count covers both starts, so one hit means that the second start checked the copy on
        // disk.
        Assert.Equal(1, server.Hits(PublishedContent.ContentPath + "files.txt"));
    }

    /// <summary>
    /// The first value selects the cases in the test's two switches and must match them letter for
    /// letter; the second is the text the log must contain.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "configuration byte flipped", "Signature refused: AndroidGameLoadFileTw.xml (key id release-1): the signature does not match" },
        { "configuration signature missing", "Signature refused: AndroidGameLoadFileTw.xml (key id none)" },
        { "manifest byte flipped", "Signature refused: files.txt (key id release-1): the signature does not match" },
        { "manifest signature missing", "Signature refused: files.txt (key id none)" },
        { "unknown key id", "Signature refused: AndroidGameLoadFileTw.xml (key id rogue): the key id is not among the trusted keys" },
        { "manifest of another content version", "Manifest refused: files.txt belongs to content version 4, the version configuration announces 5" },
        { "a signed sub-game manifest served as files.txt", "Signature refused: files.txt (key id release-1): the signature is for reels.txt, not files.txt" },
        { "a signature of the older form that names no file", "Signature refused: files.txt (key id release-1): the signature names no file" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void Tampered_or_unsigned_metadata_is_refused_with_the_tip_before_anything_is_kept(string tampering, string logged)
    {
        // This switch holds the cases that are made while publishing. The others begin with a
        // correctly signed version 5 and are spoiled afterwards.
        switch (tampering)
        {
            case "unknown key id":
                PublishSigned(5, "rogue");
                break;
            case "manifest of another content version":
                // Both signatures are genuine here, so only comparing version 4 with the announced
                // 5 can refuse the manifest.
                PublishSigned(5, manifestVersion: 4);
                break;
            default:
                PublishSigned(5);
                break;
        }

        var manifest = Path.Combine(ContentFolder, "files.txt");
        switch (tampering)
        {
            case "configuration byte flipped":
                // The 7 skips the characters of value=" and lands on the digit, where the flipped
                // bit turns "5" into "4": the XML stays well formed and only the signature can
                // tell. The character index serves as a byte offset because the file is plain
                // ASCII without a byte order mark.
                Flip(ConfigFile, File.ReadAllText(ConfigFile).IndexOf("value=\"5\"", StringComparison.Ordinal) + 7);
                break;
            case "configuration signature missing":
                File.Delete(ConfigFile + ".sig");
                break;
            case "manifest byte flipped":
                // Offset 3 lies in the first name, so "hall/hall.lo" becomes "halm/hall.lo" and
                // the line still parses.
                Flip(manifest, 3);
                break;
            case "manifest signature missing":
                File.Delete(manifest + ".sig");
                break;
            case "a signed sub-game manifest served as files.txt":
                var subGame = Path.Combine(ContentFolder, "reels.txt");
                // The entry is well formed, carries version 5 and is signed with a trusted key,
                // which leaves the file name in the signature as the only thing wrong.
                File.WriteAllText(subGame, $"reels/a.lo|{new string('0', 32)}|1|{ManifestReader.ContentVersionField}5\n");
                Sign(subGame, "release-1");
                File.Copy(subGame, manifest, overwrite: true);
                File.Copy(subGame + ".sig", manifest + ".sig", overwrite: true);
                break;
            case "a signature of the older form that names no file":
                // Signs the file's bytes alone, and the null below leaves the name out, so the
                // refusal is about the missing name.
                var unnamed = keys["release-1"].SignData(File.ReadAllBytes(manifest), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
                File.WriteAllBytes(manifest + ".sig", new MetadataSignature("release-1", null, unnamed).ToBytes());
                break;
        }

        var c = Start(["release-1", "release-2"]);

        AssertRefused(c, logged);
        Assert.False(File.Exists(Util.DataPath + "files.txt"), "a refused manifest is never kept");
        Assert.Equal(0, c.Engine.Settings.GetInt(ContentTrust.HighestVersionKey));
        // The configuration is checked first, so when it is refused the manifest is not even
        // requested.
        if (tampering.StartsWith("configuration", StringComparison.Ordinal) || tampering == "unknown key id")
        {
            Assert.Equal(0, server.Hits(PublishedContent.ContentPath + "files.txt"));
        }
    }

    [Fact]
    public void An_older_signed_version_is_refused_unless_a_downgrade_is_allowed()
    {
        PublishSigned(7);
        Downloaded("release-1");

        PublishSigned(6);
        AssertRefused(Start(["release-1"]), "content version 6, older than version 7 accepted before");
        // The refused start must leave the mark at 7; lowering it would let version 6 in next
        // time.
        Assert.Equal(7, client!.Engine.Settings.GetInt(ContentTrust.HighestVersionKey));

        var c = Start(["release-1"], allowDowngrade: true);
        // No prompt is answered because versions 6 and 7 hold the same file bytes: Pattern depends
        // only on name and length.
        c.WaitFor("UpdateSucceed");
        Assert.True(Logged("Content version 6 is older than version 7 accepted before; taken because"));
    }

    [Fact]
    public void A_key_rotates_while_both_are_trusted_and_the_old_one_stops_counting_once_removed()
    {
        PublishSigned(1, "release-1");
        Downloaded("release-1", "release-2");

        PublishSigned(2, "release-2");
        var rotated = Start(["release-1", "release-2"]);
        rotated.WaitFor("UpdateSucceed");
        Assert.Equal(2, rotated.Engine.Settings.GetInt(ContentTrust.HighestVersionKey));
        // One fetch for each content version: the manifest kept from version 1 does not serve for
        // version 2.
        Assert.Equal(2, server.Hits(PublishedContent.ContentPath + "files.txt"));

        PublishSigned(3, "release-1");
        AssertRefused(Start(["release-2"]), "Signature refused: AndroidGameLoadFileTw.xml (key id release-1): the key id is not among the trusted keys");
    }

    [Fact]
    public void A_manifest_kept_by_an_unsigned_build_is_fetched_again_once_keys_are_trusted()
    {
        PublishSigned(2);
        var first = Start([]);
        first.WaitFor("LOAD_DATA_TIPS");
        Assert.True(Logged("Content is unsigned: no Quorvale:TrustedKeys are configured"));
        first.Game.OnLoadNewUpdate();
        first.WaitFor("UpdateSucceed");
        // Leaves the data folder with a manifest and no signature beside it. File.Delete does not
        // throw if the file is absent.
        File.Delete(Util.DataPath + "files.txt.sig");

        var c = Start(["release-1"]);
        c.WaitFor("UpdateSucceed");

        Assert.True(Logged("Signature refused: files.txt (kept) (key id none)"));
        // The refused copy leads to a second fetch and not to a tip, and the signature is then
        // kept with the new manifest.
        Assert.Equal(2, server.Hits(PublishedContent.ContentPath + "files.txt"));
        Assert.True(File.Exists(Util.DataPath + "files.txt.sig"));
    }

    [Fact]
    public void A_sub_game_manifest_is_read_only_when_its_own_signature_verifies()
    {
        // Publishes a sub-game of one file with a signed manifest. The newline is trimmed so that
        // the version field lands on the entry's own line. Add lists both the manifest and its
        // signature in files.txt, so the main download brings them; the calls must therefore come
        // before PublishSigned.
        byte[] SubGame(string name, string keyId)
        {
            var folder = name.ToLowerInvariant() + "/";
            var bytes = PublishedContent.Pattern(folder + "game.lo", 3_000);
            Content.WriteServed(folder + "game.lo", bytes);
            var manifest = Encoding.UTF8.GetBytes(PublishedContent.ManifestLine("game.lo", bytes).TrimEnd('\n') + $"|{ManifestReader.ContentVersionField}4\n");
            Content.Add(name + ".txt", 0, manifest);
            Content.Add(name + ".txt.sig", 0, MetadataSignature.Sign(keys[keyId], keyId, name + ".txt", manifest).ToBytes());
            return manifest;
        }

        SubGame("Poker", "release-1");
        SubGame("Dice", "rogue");
        PublishSigned(4);
        var c = Downloaded("release-1");

        Assert.Equal(3_000, c.Update.NeedLoadSingleGame("Poker"));
        // Dice has the same 3,000 bytes to load as Poker, but its manifest is refused, so no size
        // is read from it.
        Assert.Equal(0, c.Update.NeedLoadSingleGame("Dice"));
        Assert.True(Logged("Signature refused: Dice.txt (key id rogue)"));

        var results = new List<(string, bool)>();
        c.Update.LoadSingleGame("Dice", "dice", (g, ok) => results.Add((g, ok)));
        c.Update.LoadSingleGame("Poker", "poker", (g, ok) => results.Add((g, ok)));
        c.WaitUntil(() => results.Count == 2, "both sub-game downloads end");
        // The failed sub-game must still call back, with false, and must not stop the one after
        // it.
        Assert.Equal([("dice", false), ("poker", true)], results);
        Assert.False(Directory.Exists(Util.DataPath + "dice"));
    }

    private static void Flip(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit changes the byte for certain and keeps the file's length, so a
        // size check would not notice.
        bytes[offset] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
