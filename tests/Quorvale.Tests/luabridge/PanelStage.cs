using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Input;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.LuaBridge;

/// <summary>
/// A headless engine with a 1280x720 canvas and, when scripts are given, a Lua manager running them out of script
/// packages built by the content tool. Scripts record what they hear into the C# list <see cref="Journal"/>.
/// </summary>
internal sealed class PanelStage : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-panels-").FullName;

    public PanelStage(params (string Path, string Text)[] scripts)
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Lines.Add;
        GameLogger.WriteLog = true;
        Facade.Reset();
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Render = RenderSystem.For(Host.Engine);
        var canvasObject = new SceneObject(Host.World, "Canvas");
        canvasObject.AddComponent<UiRect>();
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        Render.UpdateLayout();
        if (scripts.Length > 0)
        {
            StartLua(scripts);
        }
    }

    public HeadlessHost Host { get; }

    public RenderSystem Render { get; }

    public Canvas Canvas { get; }

    public InputState Input => Render.Input;

    public LuaManager? Lua { get; private set; }

    public List<string> Journal { get; } = new();

    public List<LogLine> Lines { get; } = new();

    /// <summary>A rectangle placed by its centre, in pixels from its parent's top-left corner, with an image to take the pointer.</summary>
    public UiRect Box(string name, Transform? parent, float centreX, float centreY, float width = 100, float height = 60)
    {
        var rect = UiObjects.CreateRect(name, parent ?? Canvas.Transform);
        rect.Anchor = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(centreX, -centreY);
        rect.SceneObject.AddComponent<Image>();
        return rect;
    }

    /// <summary>Calls a global Lua function by its dotted name.</summary>
    public object?[]? Call(string path, params object?[] args) => Lua!.CallFunction(path, args);

    public object? Eval(string code) => Lua!.Machine!.DoString(code)?[0];

    public void Click(float x, float y, int pointerId = 0)
    {
        Input.Click(new Vector2(x, y), pointerId);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Lua?.Close();
        GameLogger.WriteLog = false;
        EngineLog.LineWritten -= Lines.Add;
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void StartLua((string Path, string Text)[] scripts)
    {
        var content = ScriptContent.Build(folder, scramble: AppConst.EncryptABBol, [("Main.lua", "function Main() end"), .. scripts]);
        Lua = Facade.Instance.AddManagerComponent<LuaManager>(new SceneObject(Host.World, "GameManager"), ManagerName.Lua)!;
        foreach (var package in Directory.GetFiles(Path.Combine(content, "lua"), "*.lo", SearchOption.AllDirectories))
        {
            Lua.Loader!.AddBundle(package);
        }

        Lua.InitStart();
        Lua.Machine!["Journal"] = Journal;
        foreach (var (path, _) in scripts)
        {
            Lua.DoFile(Path.ChangeExtension(path, null));
        }
    }
}
