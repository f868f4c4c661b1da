using Quorvale.Engine;

namespace Quorvale.Tests.Resources;

public sealed class ResourceManagerTests : IAsyncDisposable
{
    private readonly List<LogLine> log = new();
    private BundleHall? hall;

    public ResourceManagerTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Record;
    }

    public async ValueTask DisposeAsync()
    {
        EngineLog.LineWritten -= Record;
        if (hall is not null)
        {
            await hall.DisposeAsync();
        }
    }

    private void Record(LogLine line)
    {
        lock (log)
        {
            log.Add(line);
        }
    }

    private async Task<ResourceManager> Start(bool scrambled = true)
    {
        hall = await BundleHall.StartAsync(scrambled);
        return hall.Resources;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_synchronous_open_opens_the_dependencies_first_and_a_second_name_form_finds_the_registered_bundle(bool scrambled)
    {
        var resources = await Start(scrambled);

        var a = resources.LoadAssetBundle("UI/A");

        Assert.NotNull(a);
        Assert.Equal(["a.lo", "b.lo", "c.lo"], resources.bundles!.Keys.Order());
        Assert.Same(a, resources.LoadAssetBundle("a.lo"));
        var material = resources.LoadAsset<Material>("a", "a");
        Assert.NotNull(material);
    }
}
