using Quorvale.Content.Build;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.GameServer;
using Quorvale.Testing;
using ContentServer = Quorvale.Tests.HotUpdate.ContentServer;

namespace Quorvale.Desktop.Tests;

/// <summary>The program in its window, run on a copy of the sample hall whose start opens one of the list panels at once.</summary>
public sealed class ListPanelShotTests : IAsyncLifetime
{
    // Made here, not in InitializeAsync: an application made inside an async method would not outlive it.
    private readonly AppInstance application = AppInstance.Start();

    private static readonly Color Gold = Color.FromHex("#F0C850FF");
    private static readonly Color RowBlue = Color.FromHex("#262E6EFF");
    private static readonly Color RowDark = Color.FromHex("#1E2458FF");
    private static readonly Color MailBlue = Color.FromHex("#262E6EFF");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-listshots-" + Guid.NewGuid().ToString("N"));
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

    private static bool Near(Color expected, Color actual, float tolerance = 0.04f) =>
        MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance;

    /// <summary>
    /// Publishes the sample with its start going on from the opened hall to a panel (<paramref name="then"/> runs in a
    /// routine once the hall is ready), runs the program until <paramref name="readyLine"/> is logged and returns the screenshot.
    /// </summary>
    private Texture Shot(string panel, string readyLine, string then, params string[] settings)
    {
        var source = SampleCopy.Into(folder);

        var game = Path.Combine(source, "lua", "Logic", "Game.lua");
        var text = File.ReadAllText(game);
        Assert.Contains("    Hall.Open()\n", text);
        var opening = $$"""
                Hall.Open()
                Looper.StartRoutine(function()
                    Looper.WaitUntil(function() return not Hall.opening end)
                    require("Logic/{{panel}}").Open()
            {{then}}
                end)

            """;
        File.WriteAllText(game, text.Replace("    Hall.Open()\n", opening, StringComparison.Ordinal));
        ContentBuilder.Build(source, Published, new BuildOptions { BaseUrls = [server.BaseUrl + "/QuorvaleResThree/Android/"] });

        var path = Path.Combine(folder, panel + ".png");
        var result = DesktopProcess.Run(TimeSpan.FromMinutes(3), ["--accept-updates", "--until", readyLine, "--timeout", "120",
            "--screenshot", path, "--data-dir", Path.Combine(folder, "data"), "--Quorvale:ContentHost=" + server.BaseUrl, .. settings]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Output}{result.Errors}");
        Assert.DoesNotContain("[error]", result.Output);
        var shot = PngCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        return shot;
    }

    [SkippableFact]
    public async Task The_leaderboard_from_the_game_server_scrolled_to_the_own_place_shows_its_row_and_bar_in_gold_between_blue_rows()
    {
        Requires.Display();
        await using var game = SampleGameServer.Start(new GameServerOptions { Port = 0, PlayersFile = Path.Combine(folder, "players.json") });

        // The rows arrive from the game server a page at a time; the shot waits until the pages asked for are in.
        var shot = Shot("Leaderboard", "own row shown", """
                    Looper.WaitUntil(function() return Leaderboard.list ~= nil end)
                    Leaderboard.ShowOwn()
                    Looper.WaitFrames(3)
                    Looper.WaitUntil(function() return Leaderboard.pending == nil or next(Leaderboard.pending) == nil end)
                    Looper.WaitFrames(3)
                    print("own row shown from the " .. Leaderboard.source)
            """, "--Quorvale:GameServerHost=127.0.0.1", "--Quorvale:GameServerPort=" + game.Port);

        // The board spans 190..1090 across and 140..620 down; rows of 56 with a gap of 4 alternate two blues. Scrolled to
        // the own player, its row sits two rows above the board's bottom, 500..556 down.
        Assert.True(Near(Gold, shot.GetPixel(200, 528)), $"own row {shot.GetPixel(200, 528)}");
        var above = shot.GetPixel(200, 468);
        var further = shot.GetPixel(200, 408);
        Assert.True(Near(RowBlue, above) || Near(RowDark, above), $"row above {above}");
        Assert.True((Near(RowBlue, above) && Near(RowDark, further)) || (Near(RowDark, above) && Near(RowBlue, further)), $"rows above alternate: {above}, {further}");

        // The own player's bar below the board is gold, with dark text on it.
        Assert.True(Near(Gold, shot.GetPixel(200, 652)), $"own bar {shot.GetPixel(200, 652)}");

        var whiteText = 0;
        for (var y = 140; y < 196; y++)
        {
            for (var x = 380; x < 620; x++)
            {
                var c = shot.GetPixel(x, y);
                whiteText += c.R > 0.9f && c.G > 0.9f && c.B > 0.9f ? 1 : 0;
            }
        }

        Assert.True(whiteText > 100, $"white pixels of the first row's name: {whiteText}");
    }

    [SkippableFact]
    public void The_mailbox_shows_its_messages_with_the_first_selected_and_open_in_the_reader()
    {
        Requires.Display();

        var shot = Shot("Mailbox", "mailbox ready", "");

        // The inbox spans 40..600 across and 130..650 down: the first message carries the gold selection over its blue.
        var first = shot.GetPixel(300, 140);
        var second = shot.GetPixel(300, 208);
        Assert.False(Near(MailBlue, first), $"the selected first message is tinted {first}");
        Assert.True(first.R > second.R + 0.1f, $"selected {first} against unselected {second}");
        Assert.True(Near(MailBlue, second), $"second message {second}");

        // The reader on the right shows the open message's subject in gold.
        var goldText = 0;
        for (var y = 150; y < 210; y++)
        {
            for (var x = 680; x < 1200; x++)
            {
                goldText += Near(Gold, shot.GetPixel(x, y), 0.1f) ? 1 : 0;
            }
        }

        Assert.True(goldText > 200, $"gold pixels of the open message's subject: {goldText}");
    }
}
