using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Builds the user-interface root with its five layers, opens the start-up screens and creates the game's panels.</summary>
public sealed class PanelManager : Manager
{
    /// <summary>Folder of the built-in templates used when the bootstrap bundle lacks one.</summary>
    public const string BuiltInFolder = "LoadPrefabs/";

    /// <summary>The bootstrap bundle's file name without its extension.</summary>
    public const string BootstrapBundleName = "loadprefabs";

    private Transform? m_Layer0;
    private Transform? m_Layer1;
    private Transform? m_Layer2;
    private Transform? m_Layer3;
    private Transform? m_Layer4;
    private SceneObject? m_UpdatePanel;
    private SceneObject? m_GameLogPanel;
    private Transform? m_UIRoot;
    private CanvasScaler? m_RootCanvas;
    private Camera? m_UICamera;
    private bool start;
    private Bundle? resourcesBundle;

    public Transform? UIRoot => m_UIRoot;

    public CanvasScaler? RootCanvas => m_RootCanvas;

    public Camera? UICamera => m_UICamera;

    /// <summary>The open update screen, or null.</summary>
    public SceneObject? UpdatePanelObject => m_UpdatePanel;

    /// <summary>The open logo screen, or null.</summary>
    public SceneObject? GameLogoPanelObject => m_GameLogPanel;

    /// <summary>The bootstrap bundle once opened, or null.</summary>
    public Bundle? ResourcesBundle => resourcesBundle;

    /// <summary>Builds the user-interface root from the template "Global_UI", once.</summary>
    public void StartInit()
    {
        if (start)
        {
            return;
        }

        start = true;
        var template = ResourcesLoad("Global_UI");
        if (template is null)
        {
            Util.LogError("Global_UI template not found in the bootstrap bundle or the built-in resources; panels have no layers.");
            return;
        }

        var root = template.Instantiate();
        root.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        root.KeepAcrossSceneChanges();
        root.Name = "Global_UI";
        var t = root.Transform;
        m_Layer0 = t.Find("Canvas/" + nameof(UILayer.Layer0));
        m_Layer1 = t.Find("Canvas/" + nameof(UILayer.Layer1));
        m_Layer2 = t.Find("Canvas/" + nameof(UILayer.Layer2));
        m_Layer3 = t.Find("Canvas/" + nameof(UILayer.Layer3));
        m_Layer4 = t.Find("Canvas/" + nameof(UILayer.Layer4));
        foreach (var layer in new[] { m_Layer0, m_Layer1, m_Layer2, m_Layer3, m_Layer4 })
        {
            // Panels anchor to their layer, so a layer without a rectangle gets one covering the canvas.
            if (layer is not null && layer.SceneObject.GetComponent<UiRect>() is null)
            {
                layer.SceneObject.AddComponent<UiRect>().Stretch();
            }
        }

        m_UIRoot = t;
        m_RootCanvas = t.Find("Canvas")?.SceneObject.GetComponent<CanvasScaler>();
        m_UICamera = t.Find("UICamera")?.SceneObject.GetComponent<Camera>();
    }

    public void CreatePanel(string name, LuaFunctionRef? func) => CreatePanel(name, func, 2);

    /// <summary>Creates the panel <paramref name="name"/> + "Panel" from the bundle <paramref name="name"/>, hands it to Lua.</summary>
    public void CreatePanel(string name, LuaFunctionRef? luaFunc, int layer)
    {
        using var func = luaFunc;
        var assets = BundleAssets.Current;
        var template = assets.LoadAsset<Template>(name, name + "Panel");
        if (template is null)
        {
            var at = Facade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Machine?.ScriptPosition() is { } where ? $" (asked at {where})" : "";
            UnhandledFailures.Report($"CreatePanel(\"{name}\"){at}: the bundle {BundleNames.Normalise(name)} holds no template {name}Panel; no panel was created.");
            return;
        }

        var panel = template.Instantiate(null, assets.AsResolver());
        panel.Name = name + "Panel";
        SetLayer(panel.Transform, layer);
        // A template that already carries the behaviour keeps its own; a second one would hear every key twice.
        if (panel.GetComponent<LuaBehaviour>() is null)
        {
            panel.AddComponent<LuaBehaviour>();
        }

        if (!LuaFunctionRef.IsNone(func))
        {
            func!.Call(panel);
        }
    }

    public void OpenUpdatePanel() => m_UpdatePanel = OpenBootstrapPanel("UpdatePanel", 2);

    public void CloseUpdatePanel()
    {
        SceneObject.Destroy(m_UpdatePanel);
        m_UpdatePanel = null;
    }

    public void OpenGameLogoPanel() => m_GameLogPanel = OpenBootstrapPanel("GameLogPanel", 1);

    public void CloseGameLogoPanel()
    {
        SceneObject.Destroy(m_GameLogPanel);
        m_GameLogPanel = null;
    }

    /// <summary>Makes <paramref name="trans"/> a child of a layer in the layer's space; unknown layers mean layer 1.</summary>
    public void SetLayer(Transform trans, int layer)
    {
        var container = layer switch
        {
            0 => m_Layer0,
            2 => m_Layer2,
            3 => m_Layer3,
            4 => m_Layer4,
            _ => m_Layer1,
        };
        if (container is null)
        {
            // Without the user-interface root there is nothing to attach to; the object stays where it is.
            Util.LogError($"PanelManager has no layer {layer} for '{trans.SceneObject.Name}' (Global_UI was not built).");
            return;
        }

        trans.SetParent(container, keepWorldPosition: false);
    }

    /// <summary>A bootstrap template: from the bootstrap bundle (opened once and kept), else the built-in "LoadPrefabs/" resource.</summary>
    public Template? ResourcesLoad(string assetname)
    {
        var path = Util.DataPath + BootstrapBundleName + AppConst.ExtName;
        if (resourcesBundle is null && File.Exists(path))
        {
            if (AppConst.EncryptABBol)
            {
                using var stream = new EncryptionStream(path, FileMode.Open, FileAccess.Read, StreamEncryption.encryKey);
                resourcesBundle = Bundle.OpenStream(stream, path);
            }
            else
            {
                resourcesBundle = Bundle.OpenFile(path);
            }
        }

        return resourcesBundle?.LoadAsset<Template>(assetname) ?? BuiltInResources.Load<Template>(BuiltInFolder + assetname);
    }

    protected override void OnDestroyed()
    {
        resourcesBundle?.Unload(false);
        resourcesBundle = null;
    }

    private SceneObject? OpenBootstrapPanel(string templateName, int layer)
    {
        var template = ResourcesLoad(templateName);
        if (template is null)
        {
            Util.LogError($"The start-up screen template '{templateName}' is neither in the bootstrap bundle nor in the built-in resources.");
            return null;
        }

        var panel = template.Instantiate();
        SetLayer(panel.Transform, layer);
        return panel;
    }
}
