using Quorvale.Engine;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// The spinning-reel widget: drives columns of equally spaced cells, scrolls them endlessly by recycling the cells and
/// brings each column to rest on a cell boundary with a small overshoot. What a cell shows is the script's business:
/// every time a cell takes a new logical position the callbacks report it.
/// </summary>
public sealed partial class ViewportRoll : Component
{
    private LuaFunctionRef? initRef;
    private LuaFunctionRef? stopUpdateRef;
    private LuaFunctionRef? pageContentChangeRef;
    private LuaFunctionRef? stoppedRef;
    private LuaFunctionRef? allStoppedRef;

    /// <summary>Native twin of <see cref="onInit"/>: (xIndex, yIndex, realIndex, cell).</summary>
    public Action<int, int, int, UiRect>? cOnInit;

    public Action<int, int, int, UiRect>? cOnStopUpdate;
    public Action<int, int, int, UiRect>? cOnPageContentChange;
    public Action<int, int, int, UiRect>? cOnStopped;

    /// <summary>Native twin of <see cref="onAllStopped"/>: the column index.</summary>
    public Action<int>? cOnAllStopped;

    /// <summary>The columns in column order; each column's direct children are its cells. Scripts give it as a table.</summary>
    public List<UiRect>? viewportList;

    /// <summary>Speed factor while running, by seconds since the run started.</summary>
    public Curve? speedCurve;

    /// <summary>Speed factor while stopping, by stop progress 0..1.</summary>
    public Curve? stopSpeedCurve;

    /// <summary>Distance between adjacent cells: one page of travel.</summary>
    public float pageHeight;

    /// <summary>One record per column, rebuilt by <see cref="Init"/>.</summary>
    public List<ViewportRollVo>? voList;

    public float averageHeight;
    public float averageWidth;

    /// <summary>Called with (xIndex, yIndex, realIndex, cell) for every cell filled at initialisation or during a step run's fill.</summary>
    public LuaFunctionRef? onInit
    {
        get => LuaFunctionRef.IsNone(initRef) ? null : initRef;
        set => Replace(ref initRef, value);
    }

    /// <summary>Called with (xIndex, yIndex, realIndex, cell) when a cell takes a new position while its column stops.</summary>
    public LuaFunctionRef? onStopUpdate
    {
        get => LuaFunctionRef.IsNone(stopUpdateRef) ? null : stopUpdateRef;
        set => Replace(ref stopUpdateRef, value);
    }

    /// <summary>Called with (xIndex, yIndex, realIndex, cell) when a cell takes a new position in any other state.</summary>
    public LuaFunctionRef? onPageContentChange
    {
        get => LuaFunctionRef.IsNone(pageContentChangeRef) ? null : pageContentChangeRef;
        set => Replace(ref pageContentChangeRef, value);
    }

    /// <summary>Called with (xIndex, yIndex, realIndex, cell) for each cell at rest in view when its column stops.</summary>
    public LuaFunctionRef? onStopped
    {
        get => LuaFunctionRef.IsNone(stoppedRef) ? null : stoppedRef;
        set => Replace(ref stoppedRef, value);
    }

    /// <summary>Called with the column index once a column has stopped.</summary>
    public LuaFunctionRef? onAllStopped
    {
        get => LuaFunctionRef.IsNone(allStoppedRef) ? null : allStoppedRef;
        set => Replace(ref allStoppedRef, value);
    }

    /// <summary>Takes the first column's size as the average size and the page height.</summary>
    public void MeasureSize()
    {
        if (viewportList is null)
        {
            return;
        }

        averageHeight = 0;
        foreach (var column in viewportList)
        {
            var size = column.Size;
            averageHeight = Fold(averageHeight, size.Y);
            averageWidth = Fold(averageWidth, size.X);
        }

        averageHeight = Round(averageHeight);
        averageWidth = Round(averageWidth);
        pageHeight = averageHeight;

        static float Fold(float average, float size)
        {
            if (average <= 0)
            {
                average = size;
            }

            return 0.5f < average ? average : 0.5f > size ? size : 0.5f;
        }
    }

    public float GetAverageHeight() => averageHeight;

    public float GetAverageWidth() => averageWidth;

    public void SetPageHeight(float pageHeight) => this.pageHeight = pageHeight;

    /// <summary>Builds the column and cell records, lays the cells out a page apart and reports every cell as filled.</summary>
    public void Init(ViewportRollDirection direction)
    {
        voList ??= new List<ViewportRollVo>();
        voList.Clear();
        if (viewportList is null)
        {
            return;
        }

        for (var c = 0; c < viewportList.Count; c++)
        {
            var column = viewportList[c];
            var vo = new ViewportRollVo { index = c, rate = 1, viewport = column, stopViewportY = column.AnchoredPosition.Y, direction = direction };
            var k = 0;
            foreach (var child in column.Transform.Children.ToArray())
            {
                if (child.SceneObject.GetComponent<UiRect>() is not { } cell)
                {
                    continue;
                }

                var record = new ViewportRollChildVo { xIndex = c, yIndex = k, realIndex = k, child = cell };
                vo.childList.Add(record);
                vo.sortList.Add(record);
                k++;
            }

            voList.Add(vo);
        }

        foreach (var vo in voList)
        {
            foreach (var cell in vo.childList)
            {
                var offset = Round(cell.yIndex * pageHeight);
                SetY(cell.child, direction == ViewportRollDirection.DOWN ? offset : -offset);
                NotifyInit(cell);
            }
        }
    }

    /// <summary>Scripts pass 2 for upward motion; any other value initialises downward.</summary>
    public void LuaInit(int direction) => Init(direction == 2 ? ViewportRollDirection.UP : ViewportRollDirection.DOWN);

    /// <summary>Starts the column spinning from page 0 at one page per <paramref name="onePageDuration"/> seconds.</summary>
    public void Run(int index, float onePageDuration)
    {
        if (Column(index, "run", onePageDuration) is not { } vo)
        {
            return;
        }

        vo.state = ViewportRollState.RUNNING;
        vo.rate = 1;
        vo.runningRate = 1;
        vo.runDistance = 0;
        vo.runDuration = 0;
        vo.speed = pageHeight / onePageDuration;
        vo.runningSpeed = vo.speed;
        ClearPositions(vo);
        LayOut(vo, notifyFirst: false);
    }

    public void LuaRun(int index, float onePageDuration) => Run(index, onePageDuration);

    /// <summary>Starts the column from page 0 already stopping, to rest after <paramref name="stopRunCount"/> + 1 pages.</summary>
    public void StepRun(int index, float onePageDuration, int stopRunCount)
    {
        if (Column(index, "step-run", onePageDuration) is not { } vo)
        {
            return;
        }

        if (vo.state == ViewportRollState.NONE)
        {
            vo.rate = 1;
        }

        vo.runningRate = vo.rate;
        vo.runDistance = 0;
        vo.runDuration = 0;
        vo.state = ViewportRollState.INIT;
        vo.speed = pageHeight / onePageDuration;
        vo.runningSpeed = vo.speed;
        ClearPositions(vo);
        LayOut(vo, notifyFirst: true);

        vo.state = ViewportRollState.STOPPING;
        vo.stopRunCount = stopRunCount;
        vo.stopFromDistance = vo.runDistance;
        vo.stopIndex = stopRunCount + MathF.Round(vo.runDistance / pageHeight, MidpointRounding.ToEven) + 1;
        vo.stopToDistance = Round(vo.stopIndex * pageHeight);
    }

    public void Stop(int index, int stopRunCount) => Stop(index, stopRunCount, 0, 1);

    /// <summary>
    /// Begins the stop of a column: it finishes the page it is in, runs <paramref name="stopRunCount"/> more pages and
    /// rests, then overshoots by <paramref name="extraDistanceRate"/> pages and returns at <paramref name="stopSpeedRate"/>
    /// times its running speed. Asked again while the column stops, the target is counted the same way from where the
    /// column is now, so a late stop request can shorten or lengthen the run but never sends it backwards.
    /// </summary>
    public void Stop(int index, int stopRunCount, float extraDistanceRate, float stopSpeedRate)
    {
        if (Column(index, "stop") is not { } vo)
        {
            return;
        }

        var page = MathF.Ceiling(vo.runDistance / pageHeight);
        if (vo.state != ViewportRollState.STOPPING)
        {
            vo.state = ViewportRollState.STOPPING;
            vo.stopFromDistance = vo.runDistance;
        }

        vo.stopRunCount = stopRunCount;
        vo.stopIndex = stopRunCount + page;
        vo.stopToDistance = Round(vo.stopIndex * pageHeight);
        vo.stopExtraDistance = Round(pageHeight * extraDistanceRate);
        vo.stopSpeedRate = stopSpeedRate;
        vo.stopRunningSpeedRate = stopSpeedRate;
    }

    /// <summary>Puts every stopping column at its target at once, without the overshoot, and reports it stopped.</summary>
    public void StopImmediately()
    {
        if (voList is null)
        {
            return;
        }

        foreach (var vo in voList)
        {
            if (vo.state != ViewportRollState.STOPPING)
            {
                continue;
            }

            vo.runDistance = vo.stopToDistance;
            LayOut(vo, notifyFirst: false);
            SetStopped(vo, vo.index);
        }
    }

    /// <summary>Resumes spinning from the current distance at the recorded rate.</summary>
    public void ContinueRun(int index)
    {
        if (Column(index, "continue") is not { } vo)
        {
            return;
        }

        vo.runDuration = 0;
        vo.state = ViewportRollState.RUNNING;
        SetSpeedRate(index, vo.rate, true);
        LayOut(vo, notifyFirst: false);
    }

    public void SetSpeedRate(int index, float rate) => SetSpeedRate(index, rate, true);

    /// <summary>Changes the speed rate (at least 0.0001); <paramref name="record"/> also keeps it for later runs.</summary>
    public void SetSpeedRate(int index, float rate, bool record)
    {
        if (ColumnAt(index) is not { } vo)
        {
            return;
        }

        var r = MathF.Max(rate, 0.0001f);
        if (r == vo.runningRate)
        {
            return;
        }

        if (record)
        {
            vo.rate = r;
        }

        vo.runningRate = r;
        vo.runningSpeed = r * vo.speed;
    }

    /// <summary>True only when there is at least one column and every column is spinning without a target.</summary>
    public bool GetIsRunning()
    {
        if (voList is null || voList.Count == 0)
        {
            return false;
        }

        foreach (var vo in voList)
        {
            if (vo.state != ViewportRollState.RUNNING)
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnDestroyed()
    {
        Replace(ref initRef, null);
        Replace(ref stopUpdateRef, null);
        Replace(ref pageContentChangeRef, null);
        Replace(ref stoppedRef, null);
        Replace(ref allStoppedRef, null);
        Util.ClearMemory();
    }

    private ViewportRollVo? ColumnAt(int index) => voList is not null && index >= 0 && index < voList.Count ? voList[index] : null;

    /// <summary>
    /// The column to set moving, or null. Out-of-range indexes are ignored quietly; a column that cannot move
    /// (no cells, no page height, or for a new run no page duration) is refused with a log line, since its pages
    /// would be undefined.
    /// </summary>
    private ViewportRollVo? Column(int index, string what, float? onePageDuration = null)
    {
        if (ColumnAt(index) is not { } vo)
        {
            return null;
        }

        var fault = vo.childList.Count == 0 ? "it has no cells"
            : !(pageHeight > 0) ? $"the page height is {pageHeight}; measure the columns or set a positive page height first"
            : onePageDuration is { } duration && !(duration > 0) ? $"the page duration is {duration}; give a positive number of seconds per page"
            : null;
        if (fault is null)
        {
            return vo;
        }

        EngineLog.Error($"ViewportRoll '{Name}': column {index} cannot {what}: {fault}.");
        return null;
    }

    private static void ClearPositions(ViewportRollVo vo)
    {
        foreach (var cell in vo.childList)
        {
            cell.realIndex = -1;
        }
    }

    /// <summary>The widget owns the functions scripts hand it: one it is given in place of another is released.</summary>
    private static void Replace(ref LuaFunctionRef? held, LuaFunctionRef? function)
    {
        if (!ReferenceEquals(held, function))
        {
            held?.Release();
        }

        held = function;
    }
}
