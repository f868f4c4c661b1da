/*
 * Sets up the process-wide state the shell's UI managers depend on and puts it back on disposal.
 * The constructor creates the host first, then points bundle loading and built-in resources at a
 * new temporary folder, and registers the managers last. Tests write bundles and templates through
 * the helpers before asking a manager to load them. Log lines arrive in Lines through an event
 * subscription that lasts until Dispose.
 */
using System.Text;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;

namespace Quorvale.Tests.UI;

/// <summary>
/// A headless shell with the panel, scene and atlas managers registered, bundles served from a temporary folder
/// and built-in resources from another; shell log lines are collected.
/// </summary>
public class ShellUiFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string previousBuiltIn = BuiltInResources.Root;

    public ShellUiFixture()
    {
        EngineLog.WriteToConsole = false;
        Host = new HeadlessHost();
        ShellStart.Prepare(new BuildSettings());
        RenderSystem.For(Host.Engine);
        // A fresh GUID keeps fixtures from sharing a folder.
        Folder = Path.Combine(Path.GetTempPath(), "qv-ui-" + Guid.NewGuid().ToString("N"));
        BundleFolder = Path.Combine(Folder, "bundles");
        Directory.CreateDirectory(BundleFolder);
        BuiltInResources.Root = Path.Combine(Folder, "builtin");
        Bundles = new FolderBundles(BundleFolder);
        // Installed before the managers are added, so that a manager asking for a bundle while
        // starting already gets it from this folder.
        BundleAssets.Use(Bundles);
        var managers = new SceneObject("GameManager");
        managers.KeepAcrossSceneChanges();
        Panels = Facade.Instance.AddManagerComponent<PanelManager>(managers, ManagerName.Panel)!;
        Scenes = Facade.Instance.AddManagerComponent<SceneLoadManager>(managers, ManagerName.SceneLoad)!;
        Atlases = Facade.Instance.AddManagerComponent<TPAtlasManager>(managers, ManagerName.TPAtlas)!;
        Util.ShowLog(true);
        // Subscribed at the end, so lines written during the setup above are not collected.
        EngineLog.LineWritten += Lines.Add;
    }

    public HeadlessHost Host { get; }

    public string Folder { get; }

    public string BundleFolder { get; }

    /// <summary>
    /// Internal because FolderBundles is internal and cannot appear on a public member.
    /// </summary>
    internal FolderBundles Bundles { get; }

    /// <summary>
    /// The three dollar signs make triple braces the placeholders, so the JSON's own braces stay
    /// literal. The component text is inserted unescaped and must be valid JSON list content or
    /// empty.
    /// </summary>
    public PanelManager Panels { get; }

    public SceneLoadManager Scenes { get; }

    public TPAtlasManager Atlases { get; }

    public List<LogLine> Lines { get; } = new();

    public const string GlobalUi = """
        {"root": {"name": "Global_UI", "children": [
          {"name": "Canvas", "components": [{"type": "Canvas"}, {"type": "CanvasScaler"}], "children": [
            {"name": "Layer0"}, {"name": "Layer1"}, {"name": "Layer2"}, {"name": "Layer3"}, {"name": "Layer4"}]},
          {"name": "UICamera", "components": [{"type": "Camera"}]}]}}
        """;

    /// <summary>A template of one named object, optionally with components given as JSON.</summary>
    public static string Panel(string name, string components = "") =>
        $$$"""{"root": {"name": "{{{name}}}", "position": [5, 6, 0], "components": [{{{components}}}]}}""";

    /// <summary>Writes a bundle of named files (text or bytes) into the bundle folder.</summary>
    public string WriteBundle(string fileName, params (string File, object Content)[] files)
    {
        // The bundle is named after the file without its extension, so "hall.lo" holds a bundle
        // called "hall".
        var writer = new BundleWriter(Path.GetFileNameWithoutExtension(fileName));
        foreach (var (file, content) in files)
        {
            // Byte arrays go in as they are; other content is cast to string, so a third type
            // throws InvalidCastException.
            writer.Add(file, content as byte[] ?? Encoding.UTF8.GetBytes((string)content));
        }

        var path = Path.Combine(BundleFolder, fileName);
        writer.WriteTo(path);
        return path;
    }

    public void WriteBuiltIn(string relativePath, string text)
    {
        var path = Path.Combine(BuiltInResources.Root, relativePath);
        // Creates the built-in root as well, which the constructor sets but does not create.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Evaluated lazily: enumerating the result twice reflects lines added in between, and logging
    /// during an enumeration would invalidate it.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public virtual void Dispose()
    {
        // Delegates to the same method of the same list compare equal, so this removes the
        // constructor's subscription.
        EngineLog.LineWritten -= Lines.Add;
        Util.ShowLog(false);
        BundleAssets.Use(null);
        BuiltInResources.Root = previousBuiltIn;
        Host.Dispose();
        if (Directory.Exists(Folder))
        {
            // The host is disposed before its files are deleted.
            Directory.Delete(Folder, recursive: true);
        }
    }
}
