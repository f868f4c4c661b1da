/*
 * Draws a panel beside the game in which a developer answers the simulated device's waiting calls
 * and sends it messages. Install makes the component, hands it the device and sets it open or
 * closed. Device changes, picked choices and SetOpen only raise a dirty flag; OnFrame, while the
 * panel is open, sees it and has Rebuild throw the old panel away and lay out a new one from the
 * device's present state. The layout methods pass a running y downwards, each returning where the
 * next piece starts. Picked choices are kept outside the panel, so they outlast a rebuild.
 */
using System.Numerics;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Color = Quorvale.Engine.Color;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Desktop;

/// <summary>
/// The developer overlay of the simulated device, a panel docked beside the game (never over it): F12 opens and
/// closes it. Each call waiting for the device has a row of its own, with its choices and the buttons that answer
/// it; below come the messages the native side may send unasked, and the last calls made.
/// </summary>
public sealed class DeviceOverlay : Component
{
    public const Key ToggleKey = Key.F12;

    /// <summary>The panel's width in window pixels.</summary>
    public const int Width = 420;

    private const float RowHeight = 26;
    private const float Gap = 8;
    private const float Margin = 10;
    private const int ShownRecent = 6;
    /// <summary>
    /// Nine rows of 26 make 234 kept free below the waiting calls. With a screen height of 720 the
    /// bottom is 710, so a call's row starts only while y is at most 476.
    /// </summary>
    private const float Reserved = 9 * RowHeight;

    private static readonly Color PanelColour = new(0.07f, 0.08f, 0.1f);
    private static readonly Color RowColour = new(0.12f, 0.13f, 0.16f);
    private static readonly Color ChoiceColour = new(0.25f, 0.3f, 0.42f);
    private static readonly Color MessageColour = new(0.45f, 0.33f, 0.15f);
    private static readonly Color TextColour = new(0.92f, 0.93f, 0.95f);
    private static readonly Color FadedColour = new(0.6f, 0.62f, 0.66f);

    /// <summary>
    /// The order here is the order of the buttons from left to right. Three buttons of 110 at steps
    /// of 118 end at 356, inside the right margin at 410.
    /// </summary>
    private static readonly (DeviceAnswerKind Kind, Color Colour)[] Answers =
    [
        (DeviceAnswerKind.Success, new Color(0.2f, 0.55f, 0.3f)),
        (DeviceAnswerKind.Failure, new Color(0.65f, 0.25f, 0.22f)),
        (DeviceAnswerKind.Cancel, new Color(0.4f, 0.42f, 0.48f)),
    ];

    private readonly Dictionary<(int, DeviceAnswerKind), Button> answerButtons = new();
    private readonly Dictionary<(int, string), Button> choiceButtons = new();
    private readonly Dictionary<string, Button> messageButtons = new(StringComparer.Ordinal);
    /// <summary>
    /// Picks by call id. They must not live in the panel, which is destroyed on each rebuild, even
    /// the one that a pick itself causes.
    /// </summary>
    private readonly Dictionary<int, AnswerChoices> choices = new();
    private SimulatedDevice? device;
    private SceneObject? panel;
    /// <summary>
    /// Starts true so that the first open frame builds the panel. Several changes within one frame
    /// cost a single rebuild.
    /// </summary>
    private bool dirty = true;
    private bool pollKeys;

    /// <summary>Buttons of the rows on show, by call and answer (tests press them through the pointer).</summary>
    public IReadOnlyDictionary<(int CallId, DeviceAnswerKind Kind), Button> AnswerButtons => answerButtons;

    /// <summary>The choice buttons of the rows on show, by call and value name.</summary>
    public IReadOnlyDictionary<(int CallId, string Value), Button> ChoiceButtons => choiceButtons;

    /// <summary>The buttons that send a message unasked, by the message as the overlay shows it.</summary>
    public IReadOnlyDictionary<string, Button> MessageButtons => messageButtons;

    public bool IsOpen { get; private set; }

    /// <summary>Docks the overlay beside every scene, closed unless <paramref name="open"/>; <paramref name="pollKeys"/> lets F12 toggle it.</summary>
    public static DeviceOverlay Install(SimulatedDevice device, bool open, bool pollKeys)
    {
        var canvas = OverlayCanvas.Create("DeviceOverlay", short.MaxValue);
        canvas.DockedRight = true;
        var overlay = canvas.SceneObject.AddComponent<DeviceOverlay>();
        overlay.device = device;
        overlay.pollKeys = pollKeys;
        // Only marks the panel; the objects are replaced later in OnFrame, not in the middle of
        // the device's own call.
        device.Changed += () => overlay.dirty = true;
        overlay.SetOpen(open);
        return overlay;
    }

    /// <summary>
    /// Opening builds nothing here: it docks the width and leaves the build to the next OnFrame.
    /// Closing destroys the panel at once and gives the width back, while the picks in choices
    /// stay.
    /// </summary>
    public void SetOpen(bool open)
    {
        IsOpen = open;
        dirty = true;
        World.Engine.DockPanel(open ? Width : 0);
        if (!open && panel is not null)
        {
            SceneObject.Destroy(panel);
            panel = null;
            ForgetButtons();
        }
    }

    protected override void OnFrame()
    {
        // Read before the dirty check, so a press that opens the panel also builds it in the same
        // frame.
        if (pollKeys && World.Engine.Input.GetKeyDown(ToggleKey))
        {
            SetOpen(!IsOpen);
        }

        if (IsOpen && dirty)
        {
            Rebuild();
        }
    }

    protected override void OnDestroyed() => World.Engine.DockPanel(0);

    /// <summary>
    /// Has to go with every destroyed panel: the maps would otherwise hand out dead buttons, and
    /// Messages, which skips captions already in its map, would leave out those of the previous
    /// build.
    /// </summary>
    private void ForgetButtons()
    {
        answerButtons.Clear();
        choiceButtons.Clear();
        messageButtons.Clear();
    }

    private void Rebuild()
    {
        // Cleared before the work, so a change raised during the build marks the panel for another
        // one.
        dirty = false;
        if (panel is not null)
        {
            SceneObject.Destroy(panel);
        }

        ForgetButtons();
        var device = this.device!;
        var box = UiObjects.CreateRect("DevicePanel", Transform);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.One;
        box.SizeDelta = Vector2.Zero;
        box.SceneObject.AddComponent<Image>().Color = PanelColour;
        panel = box.SceneObject;
        var bottom = World.Engine.Screen.Height - Margin;

        var y = Margin;
        y = Label(box, "Simulated device (F12): answer as the phone would", y, 15, TextColour);
        y = Label(box, device.Pending.Count == 0 ? "No call waits for an answer." : $"Waiting for an answer ({device.Pending.Count}):", y, 13, TextColour);
        // Drops the picks of calls that no longer wait. ToList fixes the ids first, so the
        // dictionary is not changed while its keys are being read.
        choices.Keys.Except(device.Pending.Select(c => c.Id)).ToList().ForEach(id => choices.Remove(id));
        var shown = 0;
        foreach (var call in device.Pending)
        {
            // The messages and the last calls keep their room; the calls that do not fit are counted.
            if (y > bottom - Reserved)
            {
                y = Label(box, $"... and {device.Pending.Count - shown} more waiting", y, 12, FadedColour);
                break;
            }

            y = PendingRow(box, call, y);
            shown++;
        }

        y += Gap;
        y = Messages(box, device, y);
        y += Gap;
        y = Label(box, "Last calls:", y, 13, TextColour);
        // Takes the last six finished calls and turns them round, so the final one stands on top;
        // the list ends early where another row would pass the bottom.
        foreach (var call in device.Calls.Where(c => !c.IsPending).TakeLast(ShownRecent).Reverse())
        {
            var outcome = call.Answer is { } a ? " -> " + a.Kind.ToString().ToLowerInvariant() : "";
            if (y + RowHeight > bottom)
            {
                break;
            }

            y = Label(box, $"#{call.Id} {call}{outcome}", y, 12, FadedColour);
        }
    }

    // One call: its text in full (wrapped), a button per value with choices, and its three answers.
    private float PendingRow(UiRect box, DeviceCall call, float y)
    {
        var schema = device!.Schema.Call(call.Key);
        if (!choices.TryGetValue(call.Id, out var picked))
        {
            // Made once per call and found again on later rebuilds, so earlier picks keep showing.
            choices[call.Id] = picked = new AnswerChoices(schema, device.Scenario);
        }

        var rowTop = y;
        // Placed with height 0 because the row's height is known only after its text and buttons
        // are laid out; it is set at the end.
        var background = Place(box, "Row" + call.Id, Margin - 4, y - 2, Width - 2 * Margin + 8, 0);
        background.SceneObject.AddComponent<Image>().Color = RowColour;
        y = Label(box, $"#{call.Id} {call}", y, 13, TextColour);

        var x = Margin;
        foreach (var value in picked.Choosable)
        {
            var caption = $"{value.Name}: {picked.Picked(value) ?? "default"}";
            // Estimates 7 pixels a character plus 14: 20 characters give 154, so two such buttons
            // fit at x 10 and 170 and a third wraps. The cap of 400 lets a very long caption fill
            // one line exactly, since 10 + 400 does not exceed 410.
            var width = Math.Min(Width - 2 * Margin, 14 + (caption.Length * 7));
            if (x + width > Width - Margin)
            {
                x = Margin;
                y += RowHeight;
            }

            choiceButtons[(call.Id, value.Name)] = ButtonAt(box, caption, x, y, width, ChoiceColour, () =>
            {
                // The caption was fixed when the button was made, so a new pick shows only after a
                // rebuild.
                picked.Next(value);
                dirty = true;
            });
            x += width + 6;
        }

        // The loop leaves y at the top of the last line of choices; this steps past it, and a call
        // without choices takes no space.
        if (picked.Choosable.Count > 0)
        {
            y += RowHeight;
        }

        x = Margin;
        foreach (var (kind, colour) in Answers)
        {
            // The answer is put together when the button is pressed, from the picks as they stand
            // then.
            answerButtons[(call.Id, kind)] = ButtonAt(box, kind.ToString(), x, y, 110, colour, () => device!.Answer(call, picked.Answer(kind)));
            x += 118;
        }

        y += RowHeight + 4;
        // The background starts 2 above the row and y already includes 4 below it, so it reaches 2
        // past the content on both sides.
        background.SizeDelta = new Vector2(background.SizeDelta.X, y - rowTop);
        return y + Gap;
    }

    private float Messages(UiRect box, SimulatedDevice device, float y)
    {
        y = Label(box, "Send unasked, as the native side would:", y, 13, TextColour);
        DeviceMessage[] messages =
        [
            .. device.OfferedMessages,
            DeviceMessage.Token("sim-push-token-" + device.Calls.Count),
            DeviceMessage.Opened("simulated-push", new Dictionary<string, string>()),
        ];
        foreach (var message in messages)
        {
            var caption = message.ToString();
            // The caption is the map's key, so of messages that read the same only the first gets
            // a button; the device's offered ones come first.
            if (messageButtons.ContainsKey(caption))
            {
                continue;
            }

            // One line of text gives a height of 24, two give 40. The 12 taken off the width
            // matches the caption's inset in ButtonAt.
            var height = Math.Max(RowHeight - 4, Lines(caption, 12, Width - 2 * Margin - 12) * 16 + 8);
            messageButtons[caption] = ButtonAt(box, caption, Margin, y, Width - 2 * Margin, MessageColour, () => device.Send(message), height);
            y += height + 4;
        }

        return y;
    }

    // Lines a text takes at that size and width in the default font (a little generous, as wrapping breaks at words).
    private static float Lines(string text, float size, float width)
    {
        var metrics = FontMetrics.For(DefaultFont.Get());
        // Advances are summed per unit of font size, then scaled. A measured 700 in a width of 388
        // becomes 756 and takes 2 lines; an empty text still counts as 1.
        var measured = text.Sum(c => metrics.Advance(c)) * size;
        return MathF.Max(1, MathF.Ceiling(measured * 1.08f / width));
    }

    /// <summary>
    /// Positions from the parent's top left corner with y growing downwards, hence the negated y:
    /// 10 is stored as -10.
    /// </summary>
    private static UiRect Place(UiRect parent, string name, float x, float y, float width, float height)
    {
        var rect = UiObjects.CreateRect(name, parent.Transform);
        rect.Anchor = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
        return rect;
    }

    // The whole text, wrapped over as many lines as it takes: a long call is never cut.
    private static float Label(UiRect parent, string text, float y, float size, Color colour)
    {
        var rect = Place(parent, "Text", Margin, y, Width - 2 * Margin, RowHeight);
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.RaycastTarget = false;
        // Read only after text, font size and width are set, as the wrapping depends on them; the
        // rectangle's first height is provisional.
        var height = label.PreferredHeight + 6;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        return y + Math.Max(RowHeight, height);
    }

    private static Button ButtonAt(UiRect parent, string text, float x, float y, float width, Color colour, Action pressed, float height = RowHeight - 4)
    {
        var rect = Place(parent, "Button", x, y, width, height);
        rect.SceneObject.AddComponent<Image>().Color = colour;
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(pressed);
        var caption = Place(rect, "Caption", 6, 4, width - 12, height - 6).SceneObject.AddComponent<TextLabel>();
        caption.Text = text;
        caption.FontSize = 12;
        caption.Color = TextColour;
        caption.Alignment = TextAlignment.MiddleCenter;
        // The caption takes no pointer hits, so a press on the text goes to the button beneath.
        caption.RaycastTarget = false;
        return button;
    }
}
