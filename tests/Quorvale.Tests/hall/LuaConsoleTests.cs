/*
 * Checks the developer's Lua console against a started hall, first through LuaConsole.Evaluate and
 * then through the on-screen prompt with real key input. The console works in the hall's own Lua
 * state, so hall.Start() comes before it in each test. The prompt test sends one input per frame
 * through Type and uses KeyListener to see whether the game also receives the keys.
 */
using Quorvale.Engine;

namespace Quorvale.Tests.Hall;

/// <summary>The developer's console asked questions of the running hall.</summary>
public sealed class LuaConsoleTests : IAsyncLifetime
{
    private readonly AppInstance application = AppInstance.Start();
    private PlayableHall hall = null!;

    public async Task InitializeAsync() => hall = await PlayableHall.PublishAsync();

    public async Task DisposeAsync() => await hall.DisposeAsync();

    /// <summary>
    /// Each row holds the line, what it prints, its result and a part of its error. Several values
    /// are joined by tabs, with nil written out; a line that gives no value has an empty result,
    /// while a failing one has a null result.
    /// </summary>
    public static TheoryData<string, string[], string?, string?> Lines => new()
    {
        { "Hall.games.demo.tile", [], "Tiles/DemoTile", null },
        { "1 + 1, nil, 'three'", [], "2\tnil\tthree", null },
        { "print('balance', Network.player ~= nil)", ["balance\ttrue"], "", null },
        { "Console = (Console or 0) + 1", [], "", null },
        { "1 +", [], null, "console:1:" },
        { "error('stopped here')", [], null, "stopped here" },
        { "local t = nil; return t.field", [], null, "attempt to index" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_answers_with_its_values_its_printed_lines_or_its_error_and_never_opens_the_error_panel(string line, string[] printed, string? result, string? error)
    {
        hall.Start();
        var console = new LuaConsole();

        var reply = console.Evaluate(line);

        Assert.Equal(printed, reply.Printed);
        Assert.Equal(result, reply.Result);
        if (error is null)
        {
            Assert.Null(reply.Error);
        }
        else
        {
            Assert.Contains(error, reply.Error);
        }

        // A failing line reports through its reply alone and leaves no error in the engine log.
        Assert.Empty(hall.Errors());
    }

    [Fact]
    public void State_a_line_leaves_is_there_for_the_next_and_for_the_game()
    {
        hall.Start();
        var console = new LuaConsole();

        console.Evaluate("ConsoleCount = 41");
        Assert.Equal("42", console.Evaluate("ConsoleCount + 1").Result);
        // Read from the game's side and converted, so the check holds whichever number type Lua
        // hands back.
        Assert.Equal(41.0, Convert.ToDouble(hall.Lua["ConsoleCount"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_console_key_opens_a_prompt_that_takes_the_keyboard_from_the_game_and_walks_its_history()
    {
        hall.Start();
        var overlay = LuaConsoleOverlay.Install();
        var gameHeardEnter = false;
        var listener = new Engine.Scene.SceneObject("KeyListener").AddComponent<KeyListener>();
        listener.Heard = () => gameHeardEnter = true;

        // Each input gets its own frame, so the opening key is handled before any text arrives.
        Type(input => input.TapKey(LuaConsoleOverlay.ToggleKey));
        Assert.True(overlay.IsOpen);
        Type(input => input.TypeText("1 + 2"));
        Type(input => input.TapKey(Engine.Input.Key.Enter));
        // Up brings back "1 + 2" and the typed " + 4" is added at its end, so the second Enter
        // evaluates 1 + 2 + 4 = 7.
        Type(input => input.TapKey(Engine.Input.Key.Up));
        Type(input => input.TypeText(" + 4"));
        Type(input => input.TapKey(Engine.Input.Key.Enter));
        Type(input => input.TapKey(Engine.Input.Key.Escape));

        Assert.Equal(["> 1 + 2", "= 3", "> 1 + 2 + 4", "= 7"], overlay.Transcript);
        Assert.False(overlay.IsOpen);
        Assert.False(gameHeardEnter, "what the developer typed was taken from the game");
    }

    private void Type(Action<Engine.Input.InputState> happening)
    {
        happening(hall.Input);
        hall.Host.RunFrame();
    }

    /// <summary>Stands for the game's own key handling, made after the prompt as the game's objects are.</summary>
    private sealed class KeyListener : Engine.Scene.Component
    {
        public Action? Heard { get; set; }

        protected override void OnFrame()
        {
            // Asks the same engine input as a game object would, so an Enter the prompt has taken
            // must not show up here.
            if (World.Engine.Input.GetKeyDown(Engine.Input.Key.Enter))
            {
                Heard?.Invoke();
            }
        }
    }
}
