/*
 * Turns each frame's key presses into edits of one input line and redraws two labels from it.
 * OnFrame passes an entered line to Run, which records it, has LuaConsole evaluate it and adds the
 * reply to the transcript. The typed line, history and transcript live in fields, apart from the
 * panel, so they outlast closing and reopening. Show copies that state into the labels, which
 * Build creates on opening.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale;

/// <summary>
/// The developer's Lua prompt over the game: the console key (`) opens and closes it; while it is open it takes the
/// keyboard, runs each entered line in the game's machine and shows what the line printed and answered.
/// </summary>
/// <remarks>Enter runs the line, Backspace deletes, Up and Down walk the lines entered before, Escape closes.</remarks>
public sealed class LuaConsoleOverlay : Component
{
    public const Key ToggleKey = Key.Grave;

    private const int ShownLines = 14;
    private const int KeptLines = 500;
    private const int KeptHistory = 100;
    private const float LineHeight = 18;
    private const float FontSize = 14;

    private static readonly Color PanelColour = new(0.04f, 0.05f, 0.07f, 0.9f);
    private static readonly Color TextColour = new(0.85f, 0.93f, 0.85f);

    private readonly LuaConsole console = new();
    private readonly List<string> transcript = [];
    private readonly List<string> history = [];
    /// <summary>
    /// Index into history, from 0 to its count; the count itself stands for the empty line after
    /// the newest entry.
    /// </summary>
    private int historyAt;
    private string line = "";
    private SceneObject? panel;
    private TextLabel? shown;
    private TextLabel? prompt;

    public bool IsOpen { get; private set; }

    /// <summary>What the prompt shows: the entered lines and their answers, oldest first.</summary>
    public IReadOnlyList<string> Transcript => transcript;

    /// <summary>Puts the prompt over every scene, closed. Installed before the shell starts, it reads the keyboard first.</summary>
    public static LuaConsoleOverlay Install()
    {
        return OverlayCanvas.Create("LuaConsole", short.MaxValue - 1).SceneObject.AddComponent<LuaConsoleOverlay>();
    }

    /// <summary>
    /// Checking the panel as well as the flag makes repeated calls harmless: opening twice builds
    /// one panel.
    /// </summary>
    public void SetOpen(bool open)
    {
        IsOpen = open;
        if (open && panel is null)
        {
            Build();
        }
        else if (!open && panel is not null)
        {
            SceneObject.Destroy(panel);
            panel = null;
        }
    }

    protected override void OnFrame()
    {
        var input = World.Engine.Input;
        var toggle = input.GetKeyDown(ToggleKey);
        if (toggle || (IsOpen && input.GetKeyDown(Key.Escape)))
        {
            // Escape alone gives false and so closes; the toggle key flips the state. Returning
            // before the typed text is read keeps the toggle character out of the line.
            SetOpen(toggle && !IsOpen);
            input.TakeKeyboard();
            return;
        }

        if (!IsOpen)
        {
            return;
        }

        // All key readings come before TakeKeyboard; the steps below use only these locals.
        var typed = input.TypedThisFrame;
        var enter = input.GetKeyDown(Key.Enter);
        var backspace = input.GetKeyDown(Key.Backspace);
        var up = input.GetKeyDown(Key.Up);
        var down = input.GetKeyDown(Key.Down);
        input.TakeKeyboard();

        // Text goes in before Backspace acts: "x" with "ab" typed and Backspace in one frame
        // becomes "xa".
        line += new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (backspace && line.Length > 0)
        {
            line = line[..^1];
        }

        if (up || down)
        {
            // With three entries and historyAt 3, Up gives 2, the newest; Down returns to 3 and an
            // empty line. Either key replaces what was being typed.
            historyAt = Math.Clamp(historyAt + (up ? -1 : 1), 0, history.Count);
            line = historyAt < history.Count ? history[historyAt] : "";
        }

        if (enter)
        {
            Run(line);
            line = "";
        }

        Show();
    }

    /// <summary>Runs a line as if it had been typed and entered.</summary>
    public void Run(string entered)
    {
        if (entered.Trim().Length == 0)
        {
            return;
        }

        history.Add(entered);
        if (history.Count > KeptHistory)
        {
            history.RemoveAt(0);
        }

        // Set after trimming, so the next Up finds this line: a 101st entry leaves the count, and
        // this index, at 100.
        historyAt = history.Count;
        Add("> " + entered);
        foreach (var answer in console.Evaluate(entered).Lines())
        {
            // One answer can hold several lines; splitting it lets ShownLines count rows on
            // screen.
            foreach (var part in answer.Split('\n'))
            {
                Add(part);
            }
        }

        Show();
    }

    private void Add(string text)
    {
        transcript.Add(text);
        if (transcript.Count > KeptLines)
        {
            transcript.RemoveRange(0, transcript.Count - KeptLines);
        }
    }

    private void Show()
    {
        // Run can be called before the first opening; the transcript still fills, and Build shows
        // it later.
        if (shown is null || prompt is null)
        {
            return;
        }

        shown.Text = string.Join('\n', transcript.TakeLast(ShownLines));
        prompt.Text = "> " + line + "_";
    }

    private void Build()
    {
        var box = UiObjects.CreateRect("ConsolePanel", Transform);
        box.AnchorMin = new Vector2(0, 1);
        box.AnchorMax = new Vector2(1, 1);
        box.Pivot = new Vector2(0.5f, 1);
        // (14 + 2) * 18 + 12 = 300 high; the prompt starts at 6 + 14.5 * 18 = 267 and ends at 285.
        box.SizeDelta = new Vector2(0, (ShownLines + 2) * LineHeight + 12);
        box.SceneObject.AddComponent<Image>().Color = PanelColour;
        panel = box.SceneObject;
        shown = Label(box, "Transcript", 6, ShownLines * LineHeight);
        prompt = Label(box, "Prompt", 6 + (ShownLines + 0.5f) * LineHeight, LineHeight);
        Show();
    }

    private static TextLabel Label(UiRect box, string name, float top, float height)
    {
        var rect = UiObjects.CreateRect(name, box.Transform);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        // The width is the box's less 20, and the offset of 10 splits that into equal side
        // margins.
        rect.SizeDelta = new Vector2(-20, height);
        rect.AnchoredPosition = new Vector2(10, -top);
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.FontSize = FontSize;
        label.Color = TextColour;
        label.WrapText = false;
        label.RaycastTarget = false;
        label.Alignment = TextAlignment.LowerLeft;
        return label;
    }
}
