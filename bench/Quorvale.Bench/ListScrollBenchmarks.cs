/*
 * Compares the cost of a scrolling leaderboard drawn through the engine with the same rows drawn
 * by raw Raylib calls, and with headless variants that leave out parts of the work. Setup builds
 * three boards with Board: one in a window filled by Lua, one headless, and one headless with a
 * render system. Each benchmark moves its scroll position with Advance, except StillFrame, and
 * then runs or draws one frame. The window must be open before the raw font is loaded, and both
 * window benchmarks share one scroll position.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvale.Desktop;
using Quorvale.Desktop.Window;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;
using Raylib_cs;
using EngineColor = Quorvale.Engine.Color;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Bench;

/// <summary>
/// One frame of the leaderboard while it is flung at a steady 3000 canvas units a second: the virtual list over the
/// rows, bound by a Lua fill function as the hall's script binds them, laid out and drawn in the window; beside it the
/// same visible rows drawn with raw Raylib calls; and headless frames without Lua: scrolling and still (their difference
/// is what scrolling the list costs), and scrolling with the layout and draw commands built but not drawn.
/// Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmarks
{
    private const float ViewWidth = 900;
    private const float ViewHeight = 480;
    private const float RowHeight = 56;
    /// <summary>
    /// From the top of one row to the top of the next: 56 for the row and a gap of 4.
    /// </summary>
    private const float Pitch = 60;
    /// <summary>
    /// 3000 units a second over 60 frames is 50 units a frame, which matches the 1/60 s step passed
    /// to RunFrame.
    /// </summary>
    private const float FlingPerFrame = 3000f / 60;
    private const int ViewLeft = 190;
    private const int ViewTop = 140;

    /// <summary>
    /// The list's index starts at 0 and Lua's table at 1, hence index + 1. Components are looked up
    /// once per row object and kept in Cells by InstanceId, so a recycled row costs only the
    /// assignments. The child names must match the labels that Board creates.
    /// </summary>
    private const string FillScript = """
        Cells = {}
        function Fill(item, index)
            local row = Rows[index + 1]
            local obj = item.itemObject
            local cell = Cells[obj.InstanceId]
            if cell == nil then
                cell = {
                    image = obj:GetComponent("Image"),
                    rank = obj.Transform:Find("Rank").SceneObject:GetComponent("TextLabel"),
                    name = obj.Transform:Find("Name").SceneObject:GetComponent("TextLabel"),
                    score = obj.Transform:Find("Score").SceneObject:GetComponent("TextLabel"),
                }
                Cells[obj.InstanceId] = cell
            end
            cell.rank.Text = row.rank
            cell.name.Text = row.name
            cell.score.Text = row.score
            cell.image.Color = index % 2 == 0 and Even or Odd
        end
        """;

    private Engine.Engine engine = null!;
    private WindowHost window = null!;
    private LuaMachine lua = null!;
    private UiRect content = null!;
    private HeadlessHost headless = null!;
    private UiRect headlessContent = null!;
    private HeadlessHost laidOut = null!;
    private UiRect laidOutContent = null!;
    private float laidOutOffset;
    private float laidOutDirection = 1;
    private string[][] rows = null!;
    private Raylib_cs.Font rawFont;
    private float offset;
    private float direction = 1;
    private float headlessOffset;
    private float headlessDirection = 1;

    /// <summary>Players on the board.</summary>
    [Params(100, 10_000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        // The values depend only on the row number, so each run shows the same board: row 1 is
        // "#1", "Player 7919", "9,999,063". At 10000 rows the score is still positive, 630,000.
        rows = Enumerable.Range(1, Rows).Select(r => new[] { "#" + r, "Player " + (r * 7919 % 10_000), (10_000_000 - r * 937).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) }).ToArray();

        engine = new Engine.Engine(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, DataFolder = Directory.CreateTempSubdirectory("qv-bench-").FullName });
        window = new WindowHost(engine, new DesktopSettings { Width = 1280, Height = 720, Title = "list benchmark" });
        if (!window.Open())
        {
            throw new InvalidOperationException("The list benchmark draws in a window: run it where a display is (xvfb-run).");
        }

        // Zero lifts Raylib's frame limit; otherwise its wait for the next frame would be measured
        // too.
        Raylib.SetTargetFPS(0);
        lua = new LuaMachine();
        lua.DoString(FillScript);
        lua["Even"] = EngineColor.FromHex("#262E6EFF");
        lua["Odd"] = EngineColor.FromHex("#1E2458FF");
        lua.DoString("Rows = {}");
        for (var i = 0; i < Rows; i++)
        {
            // The values are pasted into single-quoted Lua strings, which works because none of
            // them contains a quote or a backslash.
            lua.DoString($"Rows[{i + 1}] = {{ rank = '{rows[i][0]}', name = '{rows[i][1]}', score = '{rows[i][2]}' }}");
        }

        var list = Board(engine.World, out content);
        // Set before Data, so the fill function is in place when the list receives its rows.
        list.onInit = lua.GetFunction("Fill");
        list.Data(Enumerable.Range(0, Rows).ToList());

        var bytes = DefaultFont.Get()!.TtfBytes;
        // 95 codepoints from 32 to 126, the printable ASCII characters, which cover all the row
        // texts.
        var codepoints = Enumerable.Range(32, 95).ToArray();
        rawFont = Raylib.LoadFontFromMemory(".ttf", bytes, 24, codepoints, codepoints.Length);

        headless = new HeadlessHost();
        var bare = Board(headless.World, out headlessContent);
        // No fill function is set here, so this board's frames run without Lua.
        bare.Data(Enumerable.Range(0, Rows).ToList());

        laidOut = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Quorvale.Engine.Rendering.RenderSystem.For(laidOut.Engine);
        var drawnList = Board(laidOut.World, out laidOutContent);
        drawnList.Data(Enumerable.Range(0, Rows).ToList());

        // 120 rounds of each moving benchmark get compilation and first-use costs out of the way
        // before measuring.
        for (var i = 0; i < 120; i++)
        {
            LeaderboardFrame();
            RawRaylibFrame();
            ListRecycling();
            LaidOutFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The font's texture belongs to the window's graphics context, so it is unloaded while the
        // window still exists.
        Raylib.UnloadFont(rawFont);
        window.Dispose();
        engine.Dispose();
        headless.Dispose();
        laidOut.Dispose();
        lua.Dispose();
        // The template row is held in a static field and would otherwise outlive the world it
        // belongs to.
        VirtualList.m_Cell = null;
    }

    [Benchmark(Description = "leaderboard frame: list, Lua fill, layout, draw")]
    public void LeaderboardFrame()
    {
        content.AnchoredPosition = new Vector2(0, Advance(ref offset, ref direction));
        engine.RunFrame(1 / 60.0);
    }

    [Benchmark(Baseline = true, Description = "raw Raylib: the same visible rows")]
    public void RawRaylibFrame()
    {
        var scrolled = Advance(ref offset, ref direction);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(26, 28, 73, 255));
        Raylib.BeginScissorMode(ViewLeft, ViewTop, (int)ViewWidth, (int)ViewHeight);
        // The first row is the one crossing the top edge: scrolled by 130, it is row 2, drawn 10
        // pixels above the view and clipped by the scissor. Ten rows are drawn, 480 / 60 plus 2,
        // so that rows cut at either edge are covered; Math.Min stops at the last row.
        var first = (int)(scrolled / Pitch);
        for (var i = first; i < Math.Min(Rows, first + (int)(ViewHeight / Pitch) + 2); i++)
        {
            var top = ViewTop + i * Pitch - scrolled;
            var colour = i % 2 == 0 ? new Raylib_cs.Color(38, 46, 110, 255) : new Raylib_cs.Color(30, 36, 88, 255);
            Raylib.DrawRectangleRec(new Rectangle(ViewLeft, top, ViewWidth, RowHeight), colour);
            DrawText(rows[i][0], ViewLeft + 30, top + 14);
            DrawText(rows[i][1], ViewLeft + 190, top + 14);
            DrawText(rows[i][2], ViewLeft + 760, top + 14);
        }

        Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "headless frame, list scrolling (no Lua, no drawing)")]
    public void ListRecycling()
    {
        headlessContent.AnchoredPosition = new Vector2(0, Advance(ref headlessOffset, ref headlessDirection));
        headless.Engine.RunFrame(1 / 60.0);
    }

    [Benchmark(Description = "headless frame, list scrolling, laid out into draw commands (no Lua, no window)")]
    public void LaidOutFrame()
    {
        laidOutContent.AnchoredPosition = new Vector2(0, Advance(ref laidOutOffset, ref laidOutDirection));
        laidOut.Engine.RunFrame(1 / 60.0);
    }

    /// <summary>
    /// Runs on the same board as ListRecycling but leaves the position alone, so subtracting the
    /// two leaves the cost of scrolling.
    /// </summary>
    [Benchmark(Description = "headless frame, list standing still")]
    public void StillFrame() => headless.Engine.RunFrame(1 / 60.0);

    private void DrawText(string text, float x, float y)
    {
        foreach (var c in text)
        {
            Raylib.DrawTextCodepoint(rawFont, c, new Vector2(x, y), 24, Raylib_cs.Color.White);
            // A fixed step of 13 pixels per character avoids measuring glyphs, so the text is
            // evenly spaced.
            x += 13;
        }
    }

    /// <summary>Moves a scroll position on by one frame of the fling, turning at either end of the board.</summary>
    private float Advance(ref float position, ref float sign)
    {
        // The furthest scroll position puts the last row at the bottom of the view: 100 rows give
        // 6000 - 480 = 5520. From 0, the 111th step would reach 5550, is clamped to 5520 and turns
        // the direction. The rows must be at least as tall as the view, since Math.Clamp throws
        // when its upper bound is below 0.
        var end = Rows * Pitch - ViewHeight;
        position += sign * FlingPerFrame;
        if (position >= end || position <= 0)
        {
            position = Math.Clamp(position, 0, end);
            sign = -sign;
        }

        return position;
    }

    /// <summary>A board like the leaderboard's: a scroll view of 900x480 over rows of 900x56 with three labels.</summary>
    private VirtualList Board(World world, out UiRect boardContent)
    {
        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        var view = UiObjects.CreateRect("Board", canvas.Transform);
        view.Anchor = new Vector2(0, 1);
        view.Pivot = new Vector2(0, 1);
        view.SizeDelta = new Vector2(ViewWidth, ViewHeight);
        // Anchor and pivot are the top left corner and y grows upwards, so the distance from the
        // top is negative. This puts the board where the raw benchmark draws its rows.
        view.AnchoredPosition = new Vector2(ViewLeft, -ViewTop);
        view.SceneObject.AddComponent<Image>().Color = EngineColor.FromHex("#0E1034E6");
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        boardContent = UiObjects.CreateRect("Content", view.Transform);
        scroll.Content = boardContent;
        // With inertia off, the scroll view adds no movement of its own to the position the
        // benchmarks set.
        scroll.Inertia = false;

        var row = UiObjects.CreateRect("Row", view.Transform);
        row.SizeDelta = new Vector2(ViewWidth, RowHeight);
        row.SceneObject.AddComponent<Image>();
        foreach (var (name, left) in new[] { ("Rank", 30f), ("Name", 190f), ("Score", 640f) })
        {
            var label = UiObjects.CreateRect(name, row.Transform);
            label.Anchor = new Vector2(0, 0.5f);
            label.Pivot = new Vector2(0, 0.5f);
            label.SizeDelta = new Vector2(name == "Name" ? 440 : 230, RowHeight);
            label.AnchoredPosition = new Vector2(left, 0);
            var text = label.SceneObject.AddComponent<TextLabel>();
            text.FontSize = 24;
            text.Color = EngineColor.White;
            text.Alignment = name == "Score" ? TextAlignment.MiddleRight : TextAlignment.MiddleLeft;
        }

        // These settings are static and so shared by all lists; they are set before the component
        // is added. Each call replaces m_Cell with a row from its own world, so a list must be
        // created right after its own template is stored.
        VirtualList.direction = Direction.Vertical;
        VirtualList.m_Page = new Vector2(9, 1);
        VirtualList.cellGapY = Pitch - RowHeight;
        VirtualList.m_Cell = row;
        var list = boardContent.SceneObject.AddComponent<VirtualList>();
        list.m_BufferNo = 3;
        return list;
    }
}
