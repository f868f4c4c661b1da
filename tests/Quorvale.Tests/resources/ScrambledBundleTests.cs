/*
 * Writes a small bundle into a temporary folder, scrambles the file and reads it back through
 * EncryptionStream. The tests also compare the two scrambling routines byte for byte and check
 * that a bundle outlives the stream it was opened from. The headless host exists for the whole
 * test because the asynchronous open completes while it is being run.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Routines;

namespace Quorvale.Tests.resources;

public sealed class ScrambledBundleTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("scrambled-bundle").FullName;
    private readonly HeadlessHost host;

    public ScrambledBundleTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string ScrambledBundle()
    {
        var path = Path.Combine(folder, "lobby.lo");
        new BundleWriter("lobby")
            .Add("Game.lua.bytes", "return 'scrambled'"u8.ToArray())
            .Add("pic.png", PngCodec.Encode(new Texture(3, 2)))
            .WriteTo(path);
        // EcryptAssetBundle rewrites the file in place, so the returned path now leads to
        // scrambled bytes.
        StreamEncryption.EcryptAssetBundle(path);
        return path;
    }

    [Fact]
    public void The_packing_side_and_the_shell_scramble_alike()
    {
        const uint key = 0x3c59d2b4;
        // Seven bytes are not a multiple of the four-byte key, so an uneven tail is compared too.
        byte[] a = [1, 2, 3, 4, 5, 6, 7], b = [1, 2, 3, 4, 5, 6, 7];
        StreamEncryption.Scramble(a, key);
        ContentScrambler.Scramble(b, key);
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_scrambled_bundle_opens_through_the_descrambling_stream_closed_right_after()
    {
        var path = ScrambledBundle();
        Bundle? bundle;
        using (var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey))
        {
            bundle = Bundle.OpenStream(stream);
        }

        Assert.NotNull(bundle);
        Assert.Equal("return 'scrambled'", bundle.LoadAsset<TextAsset>("Game.lua.bytes")!.Text);
        Assert.Equal(3, bundle.LoadAsset<Texture>("pic")!.Width);
        // A plain open yields null, which proves the file really was scrambled and the stream did
        // the work.
        Assert.Null(Bundle.OpenFile(path));
    }

    [Fact]
    public void An_asynchronous_open_from_the_stream_completes_after_the_stream_is_closed()
    {
        var path = ScrambledBundle();
        AsyncOperation<Bundle> open;
        using (var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey))
        {
            open = Bundle.OpenStreamAsync(stream);
        }

        // The host has to be run for the open to finish; ten seconds of real time is the limit.
        Assert.True(host.RunUntilRealTime(() => open.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal("lobby.lo", open.Result!.Name);
    }
}
