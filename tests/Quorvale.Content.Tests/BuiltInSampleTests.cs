using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Hosts;

namespace Quorvale.Content.Tests;

/// <summary>The bootstrap bundle's source folder doubles as the program's built-in "LoadPrefabs" resources.</summary>
public sealed class BuiltInSampleTests : IDisposable
{
    private readonly string previousRoot = BuiltInResources.Root;
    private readonly HeadlessHost host;

    public BuiltInSampleTests()
    {
        EngineLog.WriteToConsole = false;
        StandIns.Register();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        BuiltInResources.Root = previousRoot;
        host.Dispose();
    }

    [Fact]
    public void The_update_panel_source_loads_as_a_built_in_resource_with_its_pictures_and_sound()
    {
        var root = Directory.CreateTempSubdirectory("builtin-sample").FullName;
        try
        {
            var prefabs = Path.Combine(root, "LoadPrefabs");
            Directory.CreateDirectory(prefabs);
            // Copies only the files directly in the folder; subfolders would not be carried over.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(SampleContent.Hall, "bundles", "loadprefabs")))
            {
                File.Copy(file, Path.Combine(prefabs, Path.GetFileName(file)));
            }

            BuiltInResources.Root = root;
            var panel = BuiltInResources.Load<Template>("LoadPrefabs/UpdatePanel")!.Instantiate();

            Assert.Equal("UpdatePanel", panel.Name);
            if (panel.GetComponent<StandInUpdatePanel>() is { } update)
            {
                Assert.Equal("bgm", update.music!.Clip!.Name);
                Assert.Same(panel.Transform.Find("BarHead/Slider")!.SceneObject, update.mSlider!.SceneObject);
            }

            var fill = panel.Transform.Find("BarHead/Slider/Fill")!.SceneObject;
            // The component is found through its registered name, so the test does not depend on
            // which class is registered as Image. Single also fails if the object has none or more
            // than one.
            var image = fill.Components.Single(c => ComponentTypes.Resolve("Image")!.IsInstanceOfType(c));
            // Reads the member as a field first and then as a property, ignoring case, so either
            // form of sprite on the registered class works.
            var sprite = image.GetType().GetField("sprite", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase)?.GetValue(image)
                ?? image.GetType().GetProperty("sprite", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.IgnoreCase)?.GetValue(image);
            Assert.Equal("barFill", ((Sprite)sprite!).Name);
            Assert.NotNull(BuiltInResources.Load<Template>("LoadPrefabs/Global_UI"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
