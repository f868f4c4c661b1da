/*
 * Checks which loaded textures survive a sweep for unused assets once their bundle is closed.
 * Three textures come from one in-memory bundle: a sprite holds one, a material holds another, and
 * nothing in the scene holds the third. The sweep looks at the host's world, so the renderers must
 * be set up before it runs.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Content;

public sealed class LooseAssetsTests : IDisposable
{
    private readonly HeadlessHost host;

    public LooseAssetsTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Releasing_unused_assets_unloads_what_a_closed_bundle_left_behind_unless_a_component_still_uses_it()
    {
        // Bundles that earlier tests closed left their own assets behind; they are not this test's to count.
        host.Engine.App.LooseAssets.UnloadUnused(host.World);
        var bundle = Bundle.OpenMemory(new BundleWriter("art")
            .Add("shown.png", ContentFixtures.Png(2, 2))
            .Add("tinted.png", ContentFixtures.Png(2, 2))
            .Add("forgotten.png", ContentFixtures.Png(2, 2))
            .ToBytes())!;
        var shown = bundle.LoadAsset<Texture>("shown")!;
        var tinted = bundle.LoadAsset<Texture>("tinted")!;
        var forgotten = bundle.LoadAsset<Texture>("forgotten")!;
        new SceneObject(host.World, "Logo").AddComponent<SpriteRenderer>().Sprite = new Sprite(shown, new Rect(0, 0, 2, 2));
        var quad = new SceneObject(host.World, "Backdrop").AddComponent<QuadRenderer>();
        quad.SharedMaterial = new Material { MainTexture = tinted };
        // A disabled renderer still counts as a user, so its material's texture has to survive.
        quad.Enabled = false;

        // Passing false leaves the loaded textures alive, which gives the sweep something to
        // decide about.
        bundle.Unload(false);
        var released = host.Engine.App.LooseAssets.UnloadUnused(host.World);

        Assert.Equal(1, released);
        Assert.True(forgotten.IsUnloaded);
        Assert.False(shown.IsUnloaded);
        Assert.False(tinted.IsUnloaded);
        Assert.DoesNotContain(forgotten, host.Engine.App.LooseAssets.Alive);
    }
}
