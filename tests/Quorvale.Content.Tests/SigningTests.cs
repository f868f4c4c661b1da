/*
 * Runs the command-line tool through key generation, signed builds and verification, and checks
 * exit codes, messages and the files left behind. The tests share one layout under a random
 * temporary root: keys go to Keys, builds to Out, and Content points at the manifests inside Out.
 * Keys must be generated before a build can sign with them, and a build must exist before it can
 * be verified or damaged.
 */
using Quorvale.Engine.Content;

namespace Quorvale.Content.Tests;

/// <summary>keygen, build --sign-key and verify --key on the sample hall.</summary>
public sealed class SigningTests : IDisposable
{
    /// <summary>
    /// Only the path is composed here; the constructor creates the folder. The GUID keeps test
    /// instances that run at the same time apart.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-signing-" + Guid.NewGuid().ToString("N"));

    public SigningTests()
    {
        Directory.CreateDirectory(root);
    }

    /// <summary>
    /// Lies beside Out, not inside it, because a build refuses a signing key that is within its own
    /// output.
    /// </summary>
    private string Keys => Path.Combine(root, "keys");

    private string Out => Path.Combine(root, "out");

    private string Content => Path.Combine(Out, "QuorvaleResThree", "Android");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Keygen_then_a_signed_build_verifies_and_every_manifest_names_the_content_version()
    {
        var (code, output, error) = SampleContent.Tool("keygen", "--id", "release-1", "--out", Keys);
        Assert.True(code == 0, error);
        Assert.Contains("\"TrustedKeys\": { \"release-1\": \"", output);
        // Unix file modes are not supported on Windows, where the call would throw. Elsewhere only
        // the owner may read and write the private key.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Keys, "release-1.key")));
        }

        (code, _, error) = SampleContent.Tool("build", SampleContent.Hall, "--out", Out, "--sign-key", Path.Combine(Keys, "release-1.key"));
        Assert.True(code == 0, error);

        // Covers the configuration, the main manifest and a sub-game's manifest; each signature
        // lies next to its file under the same name plus .sig.
        foreach (var signed in new[] { Path.Combine(Out, "QuorvaleResThree", "AndroidGameLoadFileTw.xml"), Path.Combine(Content, "files.txt"), Path.Combine(Content, "demo.txt") })
        {
            var signature = MetadataSignature.Parse(File.ReadAllBytes(signed + ".sig"));
            Assert.Equal("release-1", signature.KeyId);
        }

        // The build was given no version, so both manifests must name version 1.
        Assert.Equal(1, ManifestReader.ContentVersion(File.ReadAllText(Path.Combine(Content, "files.txt"))));
        Assert.Equal(1, ManifestReader.ContentVersion(File.ReadAllText(Path.Combine(Content, "demo.txt"))));
        // The main manifest also lists the sub-game's signature file, as a name followed by a bar.
        Assert.Contains("demo.txt.sig|", File.ReadAllText(Path.Combine(Content, "files.txt")));
        Assert.Empty(Directory.GetFiles(Out, "*.key", SearchOption.AllDirectories));

        (code, output, _) = SampleContent.Tool("verify", Out, "--key", Path.Combine(Keys, "release-1.pub"));
        Assert.True(code == 0, output);
        Assert.Contains("Every signature verifies with key id release-1.", output);
    }

    [Fact]
    public void Verify_names_each_signature_problem()
    {
        SampleContent.Tool("keygen", "--id", "release-1", "--out", Keys);
        SampleContent.Tool("keygen", "--id", "release-2", "--out", Keys);
        SampleContent.Tool("build", SampleContent.Hall, "--out", Out, "--sign-key", Path.Combine(Keys, "release-1.key"));
        // One more newline changes the signed bytes while the signature stays as it was, so
        // demo.txt no longer matches it.
        File.AppendAllText(Path.Combine(Content, "demo.txt"), "\n");
        File.Delete(Path.Combine(Content, "FruitSlots.txt.sig"));

        // The build was signed by release-1 but only release-2 is accepted here, so the key id
        // itself is reported.
        var (code, output, _) = SampleContent.Tool("verify", Out, "--key", Path.Combine(Keys, "release-2.pub"));

        Assert.Equal(1, code);
        Assert.Contains("AndroidGameLoadFileTw.xml: AndroidGameLoadFileTw.xml.sig: signed with key id release-1, not one of release-2", output);
        Assert.Contains("FruitSlots.txt: FruitSlots.txt.sig: missing", output);

        (code, output, _) = SampleContent.Tool("verify", Out, "--key", Path.Combine(Keys, "release-1.pub"), "--key", Path.Combine(Keys, "release-2.pub"));
        // With both public keys given, release-1 is a known id, so the signature is compared with
        // the file and the added newline shows up.
        Assert.Equal(1, code);
        Assert.Contains("demo.txt: demo.txt.sig: the signature by key id release-1 does not match the file", output);
    }

    /// <summary>
    /// The first value selects the arm of the switch in the test and must match its text exactly.
    /// The last row has no arm of its own and uses the default one, as would a misspelled row.
    /// </summary>
    public static TheoryData<string, string> MisplacedKeys => new()
    {
        { "keygen into the content source", "a content source or published folder" },
        { "build with a key inside its output", "which is published or shared with the content" },
        { "build with a public key", "holds only the public key" },
        { "keygen over an existing key", "keys are never overwritten" },
    };

    [Theory]
    [MemberData(nameof(MisplacedKeys))]
    public void Private_keys_stay_out_of_content_folders_and_are_never_overwritten(string mistake, string message)
    {
        var source = SampleContent.CopyTo(Path.Combine(root, "source"));
        // The cases share this key: two builds use one of its halves, and the overwrite case needs
        // it to exist already.
        SampleContent.Tool("keygen", "--id", "release-1", "--out", Keys);
        var (code, _, error) = mistake switch
        {
            "keygen into the content source" => SampleContent.Tool("keygen", "--id", "leak", "--out", Path.Combine(source, "lua")),
            "build with a key inside its output" => BuildWithKeyInside(source),
            "build with a public key" => SampleContent.Tool("build", source, "--out", Out, "--sign-key", Path.Combine(Keys, "release-1.pub")),
            _ => SampleContent.Tool("keygen", "--id", "release-1", "--out", Keys),
        };

        Assert.Equal(1, code);
        Assert.Contains(message, error);
        // Looks only in the source folder, so the copy that BuildWithKeyInside puts into Out does
        // not count.
        Assert.Empty(Directory.GetFiles(source, "*.key", SearchOption.AllDirectories));
    }

    private (int, string, string) BuildWithKeyInside(string source)
    {
        // No build has run yet, so the output folder is created by hand; File.Copy does not create
        // it.
        Directory.CreateDirectory(Out);
        File.Copy(Path.Combine(Keys, "release-1.key"), Path.Combine(Out, "release-1.key"));
        return SampleContent.Tool("build", source, "--out", Out, "--sign-key", Path.Combine(Out, "release-1.key"));
    }
}
