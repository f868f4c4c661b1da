/*
 * Checks that opening a window host swaps the engine's window and input backends for the raylib
 * ones, and that disposing it puts null backends back. Changes made through raylib, to the mouse
 * or the window size, are looked for in the engine only after a frame has run, so each one is
 * followed by RunFrame. The engine outlives the host on purpose of the last asserts, which need it
 * still running.
 */
using System.Numerics;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Rendering;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Testing;
using Raylib_cs;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The raylib window and input backends on a real (virtual) display, driven through the engine's frame loop.</summary>
[Collection(NativeWindowCollection.Name)]
public sealed class RaylibModulesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-modules-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor only makes up a path, so the folder may not exist, for instance when the
        // test is skipped for want of a display.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_window_sets_the_screen_size_the_mouse_reaches_the_controls_and_closing_hands_back_null_backends()
    {
        Requires.Display();

        EngineLog.WriteToConsole = false;
        // The engine starts at 100 by 100, unlike the window, so the 800 by 600 read below can
        // only have come from opening the window.
        using var engine = new Engine.Engine(new EngineOptions { DataFolder = folder, ScreenWidth = 100, ScreenHeight = 100 });
        using (var host = new WindowHost(engine, new DesktopSettings { Width = 800, Height = 600, Title = "modules test" }))
        {
            Assert.True(host.Open());
            Assert.Equal(("raylib", "raylib"), (engine.Window.Name, engine.InputBackend.Name));
            Assert.Equal((800, 600), (engine.Screen.Width, engine.Screen.Height));
            Assert.Equal("modules test", engine.Window.Title);
            Assert.False(engine.Window.CloseRequested);

            var canvas = new SceneObject(engine.World, "Canvas");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<Canvas>();
            var box = UiObjects.CreateRect("Box", canvas.Transform);
            // Anchor and offset put the box near the top left corner, where (160, 170) hits it and
            // (400, 400) misses it.
            box.Anchor = new Vector2(0, 1);
            box.SizeDelta = new Vector2(100, 100);
            box.AnchoredPosition = new Vector2(150, -150);
            box.SceneObject.AddComponent<Image>();
            engine.RunFrame(1 / 60.0);

            Raylib.SetMousePosition(160, 170);
            engine.RunFrame(1 / 60.0);
            Assert.Equal(new Vector2(160, 170), engine.Input.PointerPosition);
            Assert.True(RenderSystem.For(engine).Events.IsPointerOverUi(), "the mouse over the box did not reach the controls");

            Raylib.SetMousePosition(400, 400);
            engine.RunFrame(1 / 60.0);
            Assert.False(RenderSystem.For(engine).Events.IsPointerOverUi());

            // Resized behind the engine's back, through raylib itself; the next frame must pick up
            // the new size.
            Raylib.SetWindowSize(640, 480);
            engine.RunFrame(1 / 60.0);
            Assert.Equal((640, 480), (engine.Screen.Width, engine.Screen.Height));
        }

        // The host is disposed by now. A further frame must still run on the null backends, and
        // the screen keeps the last window size instead of falling back to 100 by 100.
        Assert.Equal(("null", "null"), (engine.Window.Name, engine.InputBackend.Name));
        Assert.IsType<NullRenderBackend>(RenderSystem.For(engine).Backend);
        engine.RunFrame(1 / 60.0);
        Assert.Equal((640, 480), (engine.Screen.Width, engine.Screen.Height));
    }
}
