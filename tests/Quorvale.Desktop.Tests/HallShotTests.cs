using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Testing;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests;

/// <summary>The program in its window on a copy of the sample hall, shot once the hall has gone on to a given step.</summary>
public sealed class HallShotTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-hallshots-" + Guid.NewGuid().ToString("N"));
    private ContentServer server = null!;

    private string Published => Path.Combine(folder, "published");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Published);
        server = await ContentServer.StartAsync(Published);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs the sample until the hall is ready, then <paramref name="then"/> in a routine, and shoots the window at <paramref name="readyLine"/>.</summary>
    private Texture Shot(string name, string readyLine, string then)
    {
        var source = SampleCopy.Into(Path.Combine(folder, name));
        var game = Path.Combine(source, "lua", "Logic", "Game.lua");
        var text = File.ReadAllText(game);
        Assert.Contains("    Hall.Open()\n", text);
        var opening = $$"""
                Hall.Open()
                Looper.StartRoutine(function()
                    Looper.WaitUntil(function() return not Hall.opening end)
            {{then}}
                end)

            """;
        File.WriteAllText(game, text.Replace("    Hall.Open()\n", opening, StringComparison.Ordinal));
        ContentBuilder.Build(source, Published, new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"] });

        var path = Path.Combine(folder, name + ".png");
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), ["--accept-updates", "--until", readyLine, "--timeout", "120",
            "--screenshot", path, "--data-dir", Path.Combine(folder, name, "data"), "--Quorvale:ContentHost=" + server.BaseUrl]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.DoesNotContain("[error]", result.Output);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        return shot;
    }

    [SkippableFact]
    public void The_open_settings_dim_the_shop_strip_instead_of_drawing_under_it()
    {
        Requires.Display();
        const string Shown = """
                    Looper.WaitFrames(5)
                    print("hall shown")
            """;
        const string Settings = """
                    Hall.OpenSettings()
                    Looper.WaitFrames(5)
                    print("settings shown")
            """;

        // The "Buy 20,000" button's face, left of the settings box: red in the hall, under the settings' dark backdrop.
        var hall = Shot("hall", "hall shown", Shown).GetPixel(200, 190);
        var settings = Shot("settings", "settings shown", Settings).GetPixel(200, 190);

        Assert.True(hall.R > 0.4f, $"the button in the hall: {hall}");
        Assert.True(settings.R < hall.R / 2, $"the button under the settings: {settings}, in the hall {hall}");
    }
}
