using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>
/// A carousel: items in a circle seen from the front, the centre one largest and on top. A drag turns it, and
/// it settles on the nearest item; items learn their depth and whether they are in the centre.
/// </summary>
public sealed class EnhanceScrollView : Base, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly List<LuaEnhanceItem> items = new();
    private float position;
    private float target;
    private int centreIndex = -1;
    private float dragStartPosition;

    /// <summary>Distance in canvas units between neighbouring items in the centre.</summary>
    public float CellWidth = 200f;

    /// <summary>Passed on to the items' depth reaction.</summary>
    public float DepthFactor = 1f;

    /// <summary>Scale of the items farthest from the centre (the centre one has 1).</summary>
    public float EdgeScale = 0.7f;

    /// <summary>Fraction of the way to the settling item covered per second.</summary>
    public float SettleSpeed = 8f;

    public IReadOnlyList<LuaEnhanceItem> Items => items;

    /// <summary>The item in the centre, once settled.</summary>
    public int CenterIndex => items.Count == 0 ? -1 : Wrap((int)MathF.Round(target));

    public void AddItem(LuaEnhanceItem? item)
    {
        if (item is null || items.Contains(item))
        {
            return;
        }

        if (item.Transform.Parent != Transform)
        {
            item.Transform.SetParent(Transform, keepWorldPosition: false);
        }

        items.Add(item);
        centreIndex = -1;
        Layout();
    }

    /// <summary>Turns the carousel until the item at <paramref name="index"/> is in the centre.</summary>
    public void SetCenter(int index, bool immediately = false)
    {
        if (items.Count == 0)
        {
            return;
        }

        var wanted = Wrap(index);
        var current = Wrap((int)MathF.Round(target));
        var steps = Shortest(wanted - current);
        target += steps;
        if (immediately)
        {
            position = target;
        }

        Layout();
    }

    public void Next() => SetCenter(CenterIndex + 1);

    public void Previous() => SetCenter(CenterIndex - 1);

    public void OnBeginDrag(PointerEventData e) => dragStartPosition = position;

    public void OnDrag(PointerEventData e)
    {
        var scale = Transform.LossyScale.X == 0 ? 1 : Transform.LossyScale.X;
        position = dragStartPosition - (e.Position.X - e.PressPosition.X) / scale / CellWidth;
        target = position;
        Layout();
    }

    public void OnEndDrag(PointerEventData e)
    {
        target = MathF.Round(position);
    }

    protected override void OnFrame()
    {
        if (MathF.Abs(target - position) < 1e-3f)
        {
            if (position != target)
            {
                position = target;
                Layout();
            }

            return;
        }

        var dt = (float)World.Engine.Clock.DeltaTime;
        position = float.Lerp(position, target, Math.Clamp(SettleSpeed * dt, 0f, 1f));
        Layout();
    }

    private void Layout()
    {
        var n = items.Count;
        if (n == 0)
        {
            return;
        }

        var half = MathF.Max(1f, n / 2f);
        for (var i = 0; i < n; i++)
        {
            var offset = i - position;
            offset -= MathF.Round(offset / n) * n;
            var depth = Math.Clamp(1f - MathF.Abs(offset) / half, 0f, 1f);
            var item = items[i];
            var rect = item.SceneObject.Rect();
            rect.AnchoredPosition = new Vector2(offset * CellWidth * float.Lerp(EdgeScale, 1f, depth), rect.AnchoredPosition.Y);
            var scale = float.Lerp(EdgeScale, 1f, depth);
            item.Transform.LocalScale = new Vector3(scale, scale, 1);
            item.SetItemDepth(depth, DepthFactor, n);
        }

        var centre = Wrap((int)MathF.Round(position));
        if (centre != centreIndex)
        {
            centreIndex = centre;
            for (var i = 0; i < n; i++)
            {
                items[i].SetSelectState(i == centre);
            }
        }
    }

    private int Wrap(int index) => items.Count == 0 ? 0 : ((index % items.Count) + items.Count) % items.Count;

    private int Shortest(int steps)
    {
        var n = items.Count;
        steps = ((steps % n) + n) % n;
        return steps > n / 2 ? steps - n : steps;
    }
}
