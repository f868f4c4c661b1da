using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale.Tests.widgets;

/// <summary>
/// A reel widget on the headless clock (one fixed step of 0.02 s per frame): columns of cells a page of 100 apart,
/// every native callback written to <see cref="Heard"/> as "kind x:y:real".
/// </summary>
internal sealed class ReelStage : IDisposable
{
    public ReelStage(int columns = 1, int cells = 4)
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += Lines.Add;
        var canvas = new SceneObject(Host.World, "Canvas").AddComponent<UiRect>();
        canvas.SizeDelta = new Vector2(1280, 720);
        Roll = canvas.SceneObject.AddComponent<ViewportRoll>();
        Roll.viewportList = new List<UiRect>();
        for (var c = 0; c < columns; c++)
        {
            var column = UiObjects.CreateRect("Column" + c, canvas.Transform);
            column.SizeDelta = new Vector2(120, 300);
            column.AnchoredPosition = new Vector2(c * 130, 0);
            for (var k = 0; k < cells; k++)
            {
                var cell = UiObjects.CreateRect("Cell" + k, column.Transform);
                cell.SizeDelta = new Vector2(120, 100);
                cell.AnchoredPosition = new Vector2(7, 0);
            }

            Roll.viewportList!.Add(column);
        }

        Roll.pageHeight = 100;
        Roll.cOnInit = (x, y, r, _) => Heard.Add($"init {x}:{y}:{r}");
        Roll.cOnStopUpdate = (x, y, r, _) => Heard.Add($"stop-update {x}:{y}:{r}");
        Roll.cOnPageContentChange = (x, y, r, _) => Heard.Add($"content {x}:{y}:{r}");
        Roll.cOnStopped = (x, y, r, _) => Heard.Add($"stopped {x}:{y}:{r}");
        Roll.cOnAllStopped = x => Heard.Add($"all-stopped {x}");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; } = new();

    public ViewportRoll Roll { get; }

    public List<string> Heard { get; } = new();

    public List<LogLine> Lines { get; } = new();

    public ViewportRollVo Column(int index = 0) => Roll.voList![index];

    /// <summary>Each cell of a column in child-record order as (y, logical position).</summary>
    public (float Y, int Real)[] Cells(int column = 0) =>
        Column(column).childList.Select(c => (c.child.AnchoredPosition.Y, c.realIndex)).ToArray();

    /// <summary>Runs fixed steps until the column is at rest; returns how many it took.</summary>
    public int StepUntilStopped(int column = 0)
    {
        for (var steps = 1; steps <= 10_000; steps++)
        {
            Host.RunFrame();
            if (Column(column).state == ViewportRollState.STOPPED)
            {
                return steps;
            }
        }

        throw new InvalidOperationException($"column {column} never stopped: {Column(column).state} at {Column(column).runDistance}");
    }

    /// <summary>The callbacks heard since the last call.</summary>
    public List<string> Take()
    {
        var heard = Heard.ToList();
        Heard.Clear();
        return heard;
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= Lines.Add;
        Host.Dispose();
    }
}
