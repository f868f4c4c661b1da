/*
 * Each member looks up Engine.Current again on every call and forwards to its InputState, so fed
 * keys and pointers show only once that state's BeginFrame has run.
 */
using System.Numerics;

namespace Quorvale.Engine.Input;

/// <summary>Short access to the current engine's keys and pointer.</summary>
public static class Input
{
    public static InputState State => Engine.Current.Input;

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static Vector2 PointerPosition => State.PointerPosition;

    public static int TouchCount => State.TouchCount;
}
