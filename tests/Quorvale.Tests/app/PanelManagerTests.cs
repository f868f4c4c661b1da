/*
 * Checks how the Panels manager builds the UI root, sorts objects into layers and opens panels,
 * using the host, folders and sample templates of ShellUiFixture. Templates come from the
 * bootstrap bundle in the data folder or, without it, from the built-in resources, so a test
 * writes those files before it calls StartInit. The layer containers come with the root, which is
 * why SetLayer and the panel methods are tried after that call.
 */
using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Quorvale.Tests.UI;

namespace Quorvale.Tests.App;

public sealed class PanelManagerTests : ShellUiFixture
{
    /// <summary>
    /// Places the bootstrap bundle where StartInit looks for it. The data folder is created first
    /// because File.Move does not create it. The static flag EncryptABBol is set to match the
    /// bytes: a scrambled file is rewritten in place after the move.
    /// </summary>
    private void WriteBootstrap(bool scrambled, params (string File, object Content)[] files)
    {
        Directory.CreateDirectory(Util.DataPath);
        var path = WriteBundle("loadprefabs.lo", files);
        var target = Util.DataPath + "loadprefabs" + AppConst.ExtName;
        File.Move(path, target, overwrite: true);
        AppConst.EncryptABBol = scrambled;
        if (scrambled)
        {
            StreamEncryption.EcryptAssetBundle(target);
        }
    }

    [Fact]
    public void The_root_comes_from_the_scrambled_bootstrap_bundle_once_and_layers_7_and_minus_1_mean_layer_1()
    {
        WriteBootstrap(true, ("Global_UI.json", GlobalUi), ("UpdatePanel.json", Panel("UpdatePanel")));
        Panels.StartInit();
        // The second call must find the root already there; the single Global_UI among the world's
        // roots below proves it.
        Panels.StartInit();

        var root = Panels.UIRoot!;
        Assert.Equal("Global_UI", root.SceneObject.Name);
        Assert.True(root.SceneObject.KeepsAcrossScenes);
        Assert.Single(Host.World.Roots, r => r.Name == "Global_UI");
        Assert.NotNull(Panels.RootCanvas);
        Assert.NotNull(Panels.UICamera);

        // Layers 0 to 4 map to the container of the same number, while 7 and -1 fall outside that
        // range and land in Layer1. The local position must stay (3, 4, 0) through the change of
        // parent.
        var cases = new[] { (7, "Layer1"), (-1, "Layer1"), (1, "Layer1"), (0, "Layer0"), (2, "Layer2"), (3, "Layer3"), (4, "Layer4") };
        foreach (var (layer, container) in cases)
        {
            var obj = new SceneObject("Thing");
            obj.Transform.LocalPosition = new Vector3(3, 4, 0);
            Panels.SetLayer(obj.Transform, layer);
            Assert.Equal("Global_UI/Canvas/" + container, obj.Transform.Parent!.Path);
            Assert.Equal(new Vector3(3, 4, 0), obj.Transform.LocalPosition);
        }

        Panels.OpenUpdatePanel();
        Assert.Equal("Global_UI/Canvas/Layer2", Panels.UpdatePanelObject!.Transform.Parent!.Path);
        Assert.NotNull(Panels.ResourcesBundle);
    }

    [Fact]
    public void Without_the_bootstrap_bundle_the_screens_come_from_the_built_in_resources_and_close_again()
    {
        WriteBuiltIn("LoadPrefabs/Global_UI.json", GlobalUi);
        WriteBuiltIn("LoadPrefabs/UpdatePanel.json", Panel("BuiltInUpdate"));
        WriteBuiltIn("LoadPrefabs/GameLogPanel.json", Panel("Logo"));
        Panels.StartInit();

        Panels.OpenUpdatePanel();
        Panels.OpenGameLogoPanel();
        // Kept in a local because the manager's own property is null once the panel is closed. Its
        // name comes from inside the template, not from the file name UpdatePanel.
        var update = Panels.UpdatePanelObject!;
        Assert.Equal("BuiltInUpdate", update.Name);
        Assert.Equal("Global_UI/Canvas/Layer2", update.Transform.Parent!.Path);
        Assert.Equal("Global_UI/Canvas/Layer1", Panels.GameLogoPanelObject!.Transform.Parent!.Path);

        Panels.CloseUpdatePanel();
        Panels.CloseGameLogoPanel();
        // Closing is followed by one frame before the object is expected to be destroyed.
        Host.RunFrame();
        Assert.True(update.IsDestroyed);
        Assert.Null(Panels.UpdatePanelObject);
        Assert.Null(Panels.GameLogoPanelObject);
    }

    [Fact]
    public void A_missing_root_template_leaves_no_layers_and_is_not_retried()
    {
        // The first call finds no template. The template is written only afterwards, so a retry in
        // the second call would succeed and leave a root; the null below shows that there is none.
        Panels.StartInit();
        WriteBuiltIn("LoadPrefabs/Global_UI.json", GlobalUi);
        Panels.StartInit();

        Assert.Null(Panels.UIRoot);
        var obj = new SceneObject("Loose");
        Panels.SetLayer(obj.Transform, 2);
        Assert.Null(obj.Transform.Parent);
    }

    [Fact]
    public void CreatePanel_Shop_loads_ShopPanel_from_the_bundle_Shop_on_layer_2_and_calls_the_function_with_it()
    {
        WriteBuiltIn("LoadPrefabs/Global_UI.json", GlobalUi);
        Panels.StartInit();
        WriteBundle("shop.lo", ("ShopPanel.json", Panel("Whatever", """{"type": "Image", "fields": {"color": "#FF0000FF"}}""")));
        using var lua = new LuaMachine();
        lua.DoString("made = {} function onPanel(go) made[#made + 1] = go.Name end");
        // Every call owns the function it is handed, as a script's call does.
        LuaFunctionRef OnPanel() => lua.GetFunction("onPanel")!;

        // The name Shop leads to the bundle shop.lo and the template ShopPanel. Without a layer
        // argument the panel goes to layer 2. The new object is named ShopPanel although the
        // template's root is called Whatever.
        Panels.CreatePanel("Shop", OnPanel());
        Panels.CreatePanel("Shop", OnPanel(), 3);
        WriteBundle("empty.lo", ("Other.json", Panel("Other")));
        // Listening starts just before the failing call. A missing template is reported and the
        // function is not called, so made keeps two names. A missing bundle throws to the caller
        // instead, and the single failure below shows that it is not reported as well.
        var failures = new List<string>();
        Engine.UnhandledFailures.Current.Reported += line => failures.Add(line.Message);
        Panels.CreatePanel("Empty", OnPanel());

        Assert.Equal("ShopPanel,ShopPanel", lua.DoString("return table.concat(made, ',')")![0]);
        // The panels are found by the Image in their template, so this list holds only if the root
        // template has no Image of its own.
        var panels = Host.World.Find("Global_UI")!.GetComponentsInChildren<Image>().Select(i => i.Transform.Path).ToList();
        Assert.Equal(["Global_UI/Canvas/Layer2/ShopPanel", "Global_UI/Canvas/Layer3/ShopPanel"], panels);
        Assert.Contains("shop.lo", Bundles.Registered);
        Assert.Throws<FileNotFoundException>(() => Panels.CreatePanel("Nowhere", OnPanel()));
        // A missing template is a failure nothing answers: the error panel hears of it.
        Assert.Contains("CreatePanel(\"Empty\"): the bundle empty.lo holds no template EmptyPanel", Assert.Single(failures));
    }
}
