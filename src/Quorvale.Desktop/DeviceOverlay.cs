/*
 * Shows the calls of a simulated device in a panel that is thrown away and built again whenever
 * something changed. Install creates the scene object and subscribes to the device; from then on a
 * device change or SetOpen only marks the overlay dirty, and OnFrame rebuilds it if it is open.
 * Closing destroys the panel but leaves the component running, so the key can open it again. Each
 * answer button hands its call and the chosen answer back to the device.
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
/// The developer overlay of the simulated device: F12 opens and closes it; it lists the calls waiting for the device
/// with buttons that answer success, failure or cancel, and the last calls made.
/// </summary>
public sealed class DeviceOverlay : Component
{
    public const Key ToggleKey = Key.F12;

    private const int ShownPending = 6;
    private const int ShownRecent = 6;
    private const float Width = 520;
    private const float RowHeight = 30;
    private const float RowGap = 8;

    private static readonly Color PanelColour = new(0.07f, 0.08f, 0.1f, 0.92f);
    private static readonly Color TextColour = new(0.92f, 0.93f, 0.95f);
    private static readonly Color FadedColour = new(0.6f, 0.62f, 0.66f);

    /// <summary>
    /// Install sets this right after adding the component; Rebuild relies on it being there.
    /// </summary>
    private SimulatedDevice? device;
    private SceneObject? panel;
    /// <summary>
    /// Several changes within one frame cost a single rebuild, and changes while closed wait until
    /// the overlay opens.
    /// </summary>
    private bool dirty = true;
    private bool pollKeys;

    /// <summary>Buttons of the rows on show, by call and answer (tests press them through the pointer).</summary>
    public IReadOnlyDictionary<(int CallId, DeviceAnswerKind Kind), Button> AnswerButtons => answerButtons;

    private readonly Dictionary<(int, DeviceAnswerKind), Button> answerButtons = new();

    public bool IsOpen { get; private set; }

    /// <summary>Puts the overlay over every scene, closed unless <paramref name="open"/>; <paramref name="pollKeys"/> lets F12 toggle it.</summary>
    public static DeviceOverlay Install(SimulatedDevice device, bool open, bool pollKeys)
    {
        var root = new SceneObject("DeviceOverlay");
        root.KeepAcrossSceneChanges();
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue;
        var overlay = root.AddComponent<DeviceOverlay>();
        overlay.device = device;
        overlay.pollKeys = pollKeys;
        device.Changed += () => overlay.dirty = true;
        overlay.SetOpen(open);
        return overlay;
    }

    public void SetOpen(bool open)
    {
        IsOpen = open;
        dirty = true;
        // The buttons go with the panel, so the lookup is emptied too and hands out none that are
        // destroyed.
        if (!open && panel is not null)
        {
            SceneObject.Destroy(panel);
            panel = null;
            answerButtons.Clear();
        }
    }

    protected override void OnFrame()
    {
        // Toggling comes before the dirty check, so the panel is built in the same frame the key
        // is pressed.
        if (pollKeys && World.Engine.Input.GetKeyDown(ToggleKey))
        {
            SetOpen(!IsOpen);
        }

        if (IsOpen && dirty)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        dirty = false;
        if (panel is not null)
        {
            SceneObject.Destroy(panel);
        }

        answerButtons.Clear();
        var device = this.device!;
        // Takes the last six in list order, while the answered calls below are reversed so the
        // latest stands first.
        var pending = device.Pending.TakeLast(ShownPending).ToList();
        var recent = device.Calls.Where(c => !c.IsPending).TakeLast(ShownRecent).Reverse().ToList();
        // Title and waiting line make 2 rows, each pending call takes 2 (text and buttons), an
        // empty list keeps 1 blank, and the heading of the last calls adds 1. With 2 pending and 3
        // recent calls that is 2 + 4 + 1 + 3 = 10 rows, and the height is 10 * 30 + 2 * 8 + 16 =
        // 332. The layout below must advance y by the same amounts, or the rows no longer fit the
        // box.
        var rows = 2 + Math.Max(1, pending.Count * 2) + 1 + recent.Count;
        var box = UiObjects.CreateRect("DevicePanel", Transform);
        // Anchor and pivot are both the top right corner, so the negative offset moves the box 8
        // units inwards from it.
        box.Anchor = new Vector2(1, 1);
        box.Pivot = new Vector2(1, 1);
        box.SizeDelta = new Vector2(Width, rows * RowHeight + pending.Count * RowGap + 16);
        box.AnchoredPosition = new Vector2(-8, -8);
        box.SceneObject.AddComponent<Image>().Color = PanelColour;
        panel = box.SceneObject;

        var y = 8f;
        Label(box, "Simulated device (F12): answer as the phone would", 10, y, Width - 20, 15, TextColour);
        y += RowHeight;
        // The number is that of all waiting calls, so 9 can be announced above 6 rows.
        Label(box, pending.Count == 0 ? "No call waits for an answer." : $"Waiting for an answer ({device.Pending.Count}):", 10, y, Width - 20, 14, TextColour);
        y += RowHeight;
        foreach (var call in pending)
        {
            Label(box, $"#{call.Id} {Shorten(call.ToString(), 70)}", 16, y, Width - 32, 13, TextColour);
            y += RowHeight;
            var x = 16f;
            foreach (var (kind, colour) in new[] { (DeviceAnswerKind.Success, new Color(0.2f, 0.55f, 0.3f)), (DeviceAnswerKind.Failure, new Color(0.65f, 0.25f, 0.22f)), (DeviceAnswerKind.Cancel, new Color(0.4f, 0.42f, 0.48f)) })
            {
                answerButtons[(call.Id, kind)] = AnswerButton(box, call, kind, colour, x, y);
                // Button width 110 plus a gap of 10; the third button ends at 16 + 240 + 110 =
                // 366, inside the panel's 520.
                x += 120;
            }

            y += RowHeight + RowGap;
        }

        // Skips the blank row that Math.Max reserved in the row count.
        if (pending.Count == 0)
        {
            y += RowHeight;
        }

        Label(box, "Last calls:", 10, y, Width - 20, 14, TextColour);
        y += RowHeight;
        foreach (var call in recent)
        {
            var outcome = call.Answer is { } a ? " -> " + a.Kind.ToString().ToLowerInvariant() : "";
            Label(box, $"#{call.Id} {Shorten(call.ToString(), 64)}{outcome}", 16, y, Width - 32, 12, FadedColour);
            y += RowHeight;
        }
    }

    /// <summary>
    /// The result never exceeds length, dots included: a limit of 70 keeps 67 characters and adds
    /// three dots. The length must be at least 3.
    /// </summary>
    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 3)] + "...";

    /// <summary>
    /// Callers measure y downwards from the parent's top edge; the user interface's y axis points
    /// up, hence the minus sign on the position.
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

    private static void Label(UiRect parent, string text, float x, float y, float width, float size, Color colour)
    {
        var label = Place(parent, "Text", x, y, width, RowHeight).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.WrapText = false;
        // Text lets the pointer through; a caption that caught it would lie over its button.
        label.RaycastTarget = false;
    }

    private Button AnswerButton(UiRect parent, DeviceCall call, DeviceAnswerKind kind, Color colour, float x, float y)
    {
        var rect = Place(parent, kind + "Button", x, y, 110, RowHeight - 4);
        rect.SceneObject.AddComponent<Image>().Color = colour;
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => device!.Answer(call, DeviceAnswer.Of(kind)));
        // The caption is a child of the button, so its position counts from the button's corner: 4
        // down plus a height of 22 ends at the button's 26.
        var caption = Place(rect, "Caption", 0, 4, 110, RowHeight - 8).SceneObject.AddComponent<TextLabel>();
        caption.Text = kind.ToString();
        caption.FontSize = 13;
        caption.Color = TextColour;
        caption.Alignment = TextAlignment.MiddleCenter;
        caption.RaycastTarget = false;
        return button;
    }
}
