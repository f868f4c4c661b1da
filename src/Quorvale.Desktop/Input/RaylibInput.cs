using System.Numerics;
using System.Text;
using Quorvale.Engine.Input;
using Raylib_cs;

namespace Quorvale.Desktop.Input;

/// <summary>
/// The desktop's input backend: feeds the window's mouse and keys into the engine's input once per frame. The desktop
/// window has no touches of its own (raylib mirrors the mouse as a touch there), so the mouse is the only pointer.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyboardKey Raylib, Key Key)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Grave, Key.Grave),
    ];

    private Vector2? lastMouse;

    public string Name => "raylib";

    public void Poll(InputState input)
    {
        foreach (var (raylib, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib))
            {
                input.PressKey(key);
            }

            if (Raylib.IsKeyReleased(raylib))
            {
                input.ReleaseKey(key);
            }
        }

        for (var typed = Raylib.GetCharPressed(); typed > 0; typed = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(typed))
            {
                input.TypeText(char.ConvertFromUtf32(typed));
            }
        }

        var mouse = Raylib.GetMousePosition();
        if (lastMouse != mouse)
        {
            input.PointerMove(mouse);
            lastMouse = mouse;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown(mouse);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerUp(mouse);
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            input.Scroll(mouse, wheel);
        }
    }
}
