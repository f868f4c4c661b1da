using System.Numerics;

namespace Quorvale.Engine.Input;

/// <summary>
/// Keys and pointers of one engine. The input backend, scripted input and tests feed it between frames; the frame reads it.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressedThisFrame = new();
    private readonly HashSet<Key> releasedThisFrame = new();
    private readonly HashSet<Key> pendingPress = new();
    private readonly HashSet<Key> pendingRelease = new();
    private readonly Queue<PointerInput> pendingPointers = new();
    private readonly Dictionary<int, Vector2> pointerPositions = new();
    private readonly HashSet<int> pointersDown = new();
    private readonly Dictionary<int, Vector2> movedThisFrame = new();
    private readonly HashSet<int> wentDownThisFrame = new();
    private readonly List<int> touches = new();
    private readonly List<PointerInput> pointersThisFrame = new();
    private readonly System.Text.StringBuilder pendingText = new();

    /// <summary>Where the mouse (or the first touch) last was, in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown => pointersDown.Count > 0;

    /// <summary>Number of pointers other than the mouse that are down.</summary>
    public int TouchCount => pointersDown.Count(id => id != 0);

    public void PressKey(Key key) => pendingPress.Add(key);

    public void ReleaseKey(Key key) => pendingRelease.Add(key);

    /// <summary>Characters typed on the keyboard, as the system composed them (shifted, accented).</summary>
    public void TypeText(string text) => pendingText.Append(text);

    /// <summary>The characters typed since the last frame.</summary>
    public string TypedThisFrame { get; private set; } = "";

    /// <summary>
    /// Takes this frame's keys and typed text from everyone who reads them after the caller: what a developer types
    /// into a prompt over the game is not also a key press for the game.
    /// </summary>
    public void TakeKeyboard()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        TypedThisFrame = "";
    }

    /// <summary>Presses and releases a key between two frames.</summary>
    public void TapKey(Key key)
    {
        pendingPress.Add(key);
        pendingRelease.Add(key);
    }

    public void Pointer(PointerInput input) => pendingPointers.Enqueue(input);

    public void PointerDown(Vector2 screen, int pointerId = 0) => Pointer(new PointerInput(pointerId, PointerAction.Down, screen));

    public void PointerMove(Vector2 screen, int pointerId = 0) => Pointer(new PointerInput(pointerId, PointerAction.Move, screen));

    public void PointerUp(Vector2 screen, int pointerId = 0) => Pointer(new PointerInput(pointerId, PointerAction.Up, screen));

    public void Scroll(Vector2 screen, Vector2 delta) => Pointer(new PointerInput(0, PointerAction.Scroll, screen, delta));

    /// <summary>A whole click at one place: down, then up.</summary>
    public void Click(Vector2 screen, int pointerId = 0)
    {
        PointerDown(screen, pointerId);
        PointerUp(screen, pointerId);
    }

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => pressedThisFrame.Contains(key);

    public bool GetKeyUp(Key key) => releasedThisFrame.Contains(key);

    public bool GetKey(Key key) => held.Contains(key) || pressedThisFrame.Contains(key);

    public bool IsDown(int pointerId) => pointersDown.Contains(pointerId);

    public Vector2 PositionOf(int pointerId) => pointerPositions.GetValueOrDefault(pointerId);

    /// <summary>How far a pointer moved during the happenings of this frame, in screen pixels (y down).</summary>
    public Vector2 MovementOf(int pointerId) => movedThisFrame.GetValueOrDefault(pointerId);

    /// <summary>True when the pointer moved this frame.</summary>
    public bool MovedThisFrame(int pointerId) => movedThisFrame.ContainsKey(pointerId);

    /// <summary>True when the pointer went down this frame.</summary>
    public bool WentDown(int pointerId) => wentDownThisFrame.Contains(pointerId);

    /// <summary>The scroll wheel's movement this frame (y: away from the user is positive).</summary>
    public Vector2 ScrollThisFrame { get; private set; }

    /// <summary>The touches held now (every pointer but the mouse), in the order they went down.</summary>
    public IReadOnlyList<int> Touches => touches;

    /// <summary>The pointer happenings of this frame, in the order they were fed.</summary>
    internal IReadOnlyList<PointerInput> PointersThisFrame => pointersThisFrame;

    /// <summary>Moves what was fed since the last frame into this frame; the frame loop calls it after polling the backend.</summary>
    internal void BeginFrame()
    {
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        foreach (var key in pendingPress)
        {
            pressedThisFrame.Add(key);
            held.Add(key);
        }

        foreach (var key in pendingRelease)
        {
            releasedThisFrame.Add(key);
            held.Remove(key);
        }

        pendingPress.Clear();
        pendingRelease.Clear();
        TypedThisFrame = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();

        movedThisFrame.Clear();
        wentDownThisFrame.Clear();
        ScrollThisFrame = Vector2.Zero;
        pointersThisFrame.Clear();
        while (pendingPointers.TryDequeue(out var p))
        {
            pointersThisFrame.Add(p);
            if (p.Action == PointerAction.Move && pointerPositions.TryGetValue(p.PointerId, out var from) && from != p.ScreenPosition)
            {
                movedThisFrame[p.PointerId] = movedThisFrame.GetValueOrDefault(p.PointerId) + (p.ScreenPosition - from);
            }
            else if (p.Action == PointerAction.Scroll)
            {
                ScrollThisFrame += p.ScrollDelta;
            }

            pointerPositions[p.PointerId] = p.ScreenPosition;
            if (p.PointerId == 0 || pointersDown.Count == 0 || pointersDown.Min() == p.PointerId)
            {
                PointerPosition = p.ScreenPosition;
            }

            if (p.Action == PointerAction.Down)
            {
                pointersDown.Add(p.PointerId);
                wentDownThisFrame.Add(p.PointerId);
                if (p.PointerId != 0 && !touches.Contains(p.PointerId))
                {
                    touches.Add(p.PointerId);
                }
            }
            else if (p.Action == PointerAction.Up)
            {
                pointersDown.Remove(p.PointerId);
                touches.Remove(p.PointerId);
            }
        }
    }
}
