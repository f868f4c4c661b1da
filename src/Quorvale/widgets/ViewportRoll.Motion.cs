using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The fixed-step motion of the reel columns, the recycling layout of their cells and the callbacks.</summary>
public sealed partial class ViewportRoll
{
    /// <summary>Rounds to the 0.0001 grid (ties to even) so positions and distances do not drift over long runs.</summary>
    public static float Round(float value) => (float)(Math.Round(value * 10000.0, MidpointRounding.ToEven) / 10000.0);

    protected override void OnFixedStep()
    {
        if (voList is null)
        {
            return;
        }

        var dt = (float)World.Engine.Clock.FixedDeltaTime;
        for (var i = 0; i < voList.Count; i++)
        {
            var vo = voList[i];
            switch (vo.state)
            {
                case ViewportRollState.RUNNING:
                    Spin(vo, dt);
                    break;
                case ViewportRollState.STOPPING:
                    Decelerate(vo, dt);
                    break;
                case ViewportRollState.STOPPING_BACK:
                    Overshoot(vo, dt);
                    break;
            }
        }
    }

    private void Spin(ViewportRollVo vo, float dt)
    {
        vo.runDuration += dt;
        var step = vo.runningSpeed * dt;
        if (speedCurve is not null)
        {
            step *= speedCurve.Evaluate(vo.runDuration);
        }

        vo.runDistance += Round(step);
        LayOut(vo, notifyFirst: false);
    }

    private void Decelerate(ViewportRollVo vo, float dt)
    {
        var t = (vo.runDistance - vo.stopFromDistance) / (vo.stopToDistance - vo.stopFromDistance);
        if (t < 1)
        {
            var step = vo.runningSpeed * dt;
            if (stopSpeedCurve is not null)
            {
                step *= Math.Clamp(stopSpeedCurve.Evaluate(t), 0.0001f, 1f);
            }

            vo.runDistance = MathF.Min(vo.runDistance + Round(step), vo.stopToDistance);
        }
        else
        {
            vo.state = ViewportRollState.STOPPING_BACK;
            vo.runDistance = vo.stopToDistance;
            vo.stopRunningSpeedRate = vo.stopSpeedRate;
        }

        LayOut(vo, notifyFirst: false);
    }

    /// <summary>
    /// Carries the column rectangle past its rest position in the direction of travel until it is at least the extra
    /// distance beyond it, then brings it back at the stop speed rate and snaps it to rest.
    /// </summary>
    private void Overshoot(ViewportRollVo vo, float dt)
    {
        var step = Round(vo.stopRunningSpeedRate > 0 ? vo.runningSpeed * dt : vo.runningSpeed * vo.stopRunningSpeedRate * dt);
        var y = vo.viewport.AnchoredPosition.Y;
        float placed;
        bool atRest;
        if (vo.direction == ViewportRollDirection.UP)
        {
            var next = Round(y + step);
            if (next >= vo.stopViewportY + vo.stopExtraDistance)
            {
                vo.stopRunningSpeedRate = -vo.stopSpeedRate;
            }

            placed = MathF.Max(next, vo.stopViewportY);
            atRest = placed <= vo.stopViewportY;
        }
        else
        {
            var next = Round(y - step);
            if (next <= vo.stopViewportY - vo.stopExtraDistance)
            {
                vo.stopRunningSpeedRate = -vo.stopSpeedRate;
            }

            placed = MathF.Min(next, vo.stopViewportY);
            atRest = placed >= vo.stopViewportY;
        }

        SetY(vo.viewport, placed);
        if (atRest)
        {
            SetStopped(vo, vo.index);
        }
    }

    /// <summary>
    /// Places the column's cells for its run distance: the cell for the current page sits a fraction of a page out,
    /// the others follow a page apart, and a cell whose logical position changes is reported to the script.
    /// </summary>
    private void LayOut(ViewportRollVo vo, bool notifyFirst)
    {
        var n = vo.childList.Count;
        var page = vo.runDistance / pageHeight;
        var f = page % n;
        var first = (int)f;
        var frac = f - first;
        var current = (int)page;
        var up = vo.direction == ViewportRollDirection.UP;

        var head = vo.childList[first];
        head.realIndex = current;
        if (notifyFirst)
        {
            Notify(vo, head);
        }

        var headY = Round(up ? pageHeight * frac : -pageHeight * frac);
        SetY(head.child, headY);
        head.child.Transform.SetAsFirstSibling();

        for (var i = 1; i < n; i++)
        {
            var cell = vo.childList[(first + i) % n];
            SetY(cell.child, Round(up ? headY - i * pageHeight : headY + i * pageHeight));
            if (cell.realIndex != current + i)
            {
                // A recycled cell comes round from the far end with new content: drawn there at once.
                cell.child.Transform.Jumped();
                cell.child.Transform.SetAsFirstSibling();
                cell.realIndex = current + i;
                Notify(vo, cell);
            }
        }
    }

    /// <summary>Finishes a stop: reports each cell resting in view (at or past the column's origin), then the column.</summary>
    public void SetStopped(ViewportRollVo vo, int xIndex)
    {
        vo.state = ViewportRollState.STOPPED;
        foreach (var cell in vo.sortList)
        {
            var y = MathF.Round(cell.child.AnchoredPosition.Y, MidpointRounding.ToEven);
            var inView = vo.direction == ViewportRollDirection.UP ? y <= 0 : y >= 0;
            if (inView)
            {
                Call(stoppedRef, cOnStopped, cell);
            }
        }

        if (!LuaFunctionRef.IsNone(allStoppedRef))
        {
            allStoppedRef!.Call(xIndex);
        }

        cOnAllStopped?.Invoke(xIndex);
    }

    private void Notify(ViewportRollVo vo, ViewportRollChildVo cell)
    {
        switch (vo.state)
        {
            case ViewportRollState.INIT:
                NotifyInit(cell);
                break;
            case ViewportRollState.STOPPING:
                Call(stopUpdateRef, cOnStopUpdate, cell);
                break;
            default:
                Call(pageContentChangeRef, cOnPageContentChange, cell);
                break;
        }
    }

    /// <summary>The init callbacks alone call the native form before the Lua one.</summary>
    private void NotifyInit(ViewportRollChildVo cell)
    {
        cOnInit?.Invoke(cell.xIndex, cell.yIndex, cell.realIndex, cell.child);
        if (!LuaFunctionRef.IsNone(initRef))
        {
            initRef!.Call(cell.xIndex, cell.yIndex, cell.realIndex, cell.child);
        }
    }

    private static void Call(LuaFunctionRef? lua, Action<int, int, int, UiRect>? native, ViewportRollChildVo cell)
    {
        if (!LuaFunctionRef.IsNone(lua))
        {
            lua!.Call(cell.xIndex, cell.yIndex, cell.realIndex, cell.child);
        }

        native?.Invoke(cell.xIndex, cell.yIndex, cell.realIndex, cell.child);
    }

    private static void SetY(UiRect rect, float y)
    {
        var position = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(position.X, y);
    }
}
