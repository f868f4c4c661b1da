/*
 * Draws a developer panel with a bar graph of recent frame times and four lines of figures,
 * toggled by a key. Opening it takes a recording handle from the engine's profiler and builds the
 * panel; closing disposes the handle and destroys the panel, so a closed overlay holds neither.
 * While it is open, the per-frame callback periodically passes the profiler's recent frames to a
 * refresh that resizes and recolours the existing bars and rewrites the label. The handle and the
 * panel are made and dropped together, and the panel field being null is what marks the overlay as
 * closed.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Diagnostics;

/// <summary>
/// The developer's profiler over the game: F3 shows the frame times of the last frames as a graph, where the frame's
/// time went (its phases and the scripts' callbacks), and the gauges (the Lua heap, drawing, textures, downloads).
/// </summary>
public sealed class ProfilerOverlay : Component
{
    public const Key ToggleKey = Key.F3;

    private const int Bars = 120;
    private const float BarWidth = 3;
    private const float GraphHeight = 80;
    /// <summary>
    /// The frame time that fills the graph's height; longer frames are cut off there.
    /// </summary>
    private const double GraphMilliseconds = 50;
    /// <summary>
    /// Counted in frames, so at 60 frames a second the figures change four times a second.
    /// </summary>
    private const long RefreshFrames = 15;

    private static readonly Color PanelColour = new(0.03f, 0.04f, 0.06f, 0.85f);
    private static readonly Color TextColour = new(0.9f, 0.92f, 0.95f);
    private static readonly Color Smooth = new(0.3f, 0.8f, 0.4f);
    private static readonly Color Slow = new(0.95f, 0.75f, 0.2f);
    private static readonly Color Dropped = new(0.95f, 0.3f, 0.25f);

    /// <summary>
    /// Left to right, in the order Build adds them; the last one shows the newest frame.
    /// </summary>
    private readonly List<(UiRect Rect, Image Image)> bars = [];
    private SceneObject? panel;
    private TextLabel? text;
    private long nextRefresh;
    private IDisposable? recording;

    public bool IsOpen { get; private set; }

    /// <summary>What the overlay shows under its graph, as it last showed it.</summary>
    public string Text => text?.Text ?? "";

    /// <summary>Puts the overlay over every scene, closed.</summary>
    public static ProfilerOverlay Install()
    {
        return OverlayCanvas.Create("Profiler", short.MaxValue - 2).SceneObject.AddComponent<ProfilerOverlay>();
    }

    /// <summary>
    /// Asking for the state it is already in changes nothing, so a second open cannot take a second
    /// recording handle.
    /// </summary>
    public void SetOpen(bool open)
    {
        IsOpen = open;
        if (open && panel is null)
        {
            recording = World.Engine.Profiler.Record();
            Build();
            // Lets the same OnFrame call that opened the panel go on to fill it, without waiting
            // out an older interval.
            nextRefresh = 0;
        }
        else if (!open && panel is not null)
        {
            recording?.Dispose();
            recording = null;
            SceneObject.Destroy(panel);
            panel = null;
            // Build appends, so bars left from the destroyed panel would be counted and written to
            // after reopening.
            bars.Clear();
        }
    }

    /// <summary>
    /// Covers destruction while open; otherwise the profiler would go on recording for a holder
    /// that is gone.
    /// </summary>
    protected override void OnDestroyed() => recording?.Dispose();

    protected override void OnFrame()
    {
        // Read before the closed check below, as the key must also work while the panel is hidden.
        if (World.Engine.Input.GetKeyDown(ToggleKey))
        {
            SetOpen(!IsOpen);
        }

        // A few refreshes a second: rebuilding the figures' text every frame would cost the frame it measures.
        if (!IsOpen || World.Engine.Clock.FrameCount < nextRefresh)
        {
            return;
        }

        nextRefresh = World.Engine.Clock.FrameCount + RefreshFrames;
        Refresh(World.Engine.Profiler.Recent);
    }

    private void Refresh(IReadOnlyCollection<FrameFigures> recent)
    {
        var shown = recent.TakeLast(Bars).ToList();
        for (var i = 0; i < bars.Count; i++)
        {
            // Aligns the frames to the right: with 30 recorded and 120 bars, bar 90 takes frame 0,
            // and bars 0 to 89 get a negative index and zero height.
            var at = i - (bars.Count - shown.Count);
            var ms = at >= 0 ? shown[at].Milliseconds : 0;
            // A 25 ms frame gives 25 / 50 * 80 = 40 units.
            bars[i].Rect.SizeDelta = new Vector2(BarWidth - 1, (float)(Math.Min(ms, GraphMilliseconds) / GraphMilliseconds * GraphHeight));
            // Up to about 17.2 ms is Smooth, the extra half millisecond absorbing jitter around 60
            // frames a second; up to 33.3 ms is Slow, so 20 ms is Slow and 40 ms Dropped.
            bars[i].Image.Color = ms <= 1000.0 / 60 + 0.5 ? Smooth : ms <= 1000.0 / 30 ? Slow : Dropped;
        }

        if (text is not null)
        {
            // Describe indexes the last frame and averages the list, so it must not be given an
            // empty one.
            text.Text = shown.Count == 0 ? "Profiler: waiting for the first frame." : Describe(shown);
        }
    }

    /// <summary>The overlay's lines for the frames shown: times, phases, the scripts' callbacks and the gauges.</summary>
    public static string Describe(IReadOnlyList<FrameFigures> frames)
    {
        // Phases, scripts and gauges come from this newest frame alone; only the mean and the
        // longest span the whole list.
        var last = frames[^1];
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"frame {last.Milliseconds:0.0} ms (mean {frames.Average(f => f.Milliseconds):0.0}, longest {frames.Max(f => f.Milliseconds):0.0} of the last {frames.Count})"),
            string.Join("  ", Enum.GetValues<FramePhase>().Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()} {last.Phase(p):0.00}"))),
            string.Create(CultureInfo.InvariantCulture, $"scripts {last.ScriptMilliseconds:0.00} ms") +
                string.Concat(last.ScriptCallbacks.Take(4).Select(c => string.Create(CultureInfo.InvariantCulture, $"  {c.Key} {c.Value:0.00}"))),
            string.Join("  ", last.Gauges.Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} {g.Value:#,0.#}"))),
        };
        return string.Join('\n', lines);
    }

    private void Build()
    {
        var box = UiObjects.CreateRect("ProfilerPanel", Transform);
        box.Anchor = new Vector2(0, 0);
        box.Pivot = new Vector2(0, 0);
        // 360 units of bars plus 560 for the text: the label starts at 376 and ends at 916, inside
        // the 920 width.
        box.SizeDelta = new Vector2(Bars * BarWidth + 560, GraphHeight + 16);
        box.AnchoredPosition = new Vector2(8, 8);
        box.SceneObject.AddComponent<Image>().Color = PanelColour;
        panel = box.SceneObject;
        for (var i = 0; i < Bars; i++)
        {
            var bar = UiObjects.CreateRect("Bar", box.Transform);
            bar.Anchor = new Vector2(0, 0);
            bar.Pivot = new Vector2(0, 0);
            bar.AnchoredPosition = new Vector2(8 + i * BarWidth, 8);
            bar.SizeDelta = new Vector2(BarWidth - 1, 0);
            var image = bar.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            bars.Add((bar, image));
        }

        var label = UiObjects.CreateRect("Figures", box.Transform);
        label.Anchor = new Vector2(0, 0);
        label.Pivot = new Vector2(0, 0);
        label.AnchoredPosition = new Vector2(16 + Bars * BarWidth, 8);
        label.SizeDelta = new Vector2(540, GraphHeight);
        text = label.SceneObject.AddComponent<TextLabel>();
        text.FontSize = 12;
        text.Color = TextColour;
        text.WrapText = false;
        text.RaycastTarget = false;
        text.Alignment = TextAlignment.MiddleLeft;
    }
}
