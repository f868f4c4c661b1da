using System.Numerics;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Tweens;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>When enabled, flies the children of a grid in from the side one after another, then hands them back to the grid.</summary>
/// <remarks>An empty grid has nothing to fly: the layout is handed back and the component disables itself at once.</remarks>
public sealed class GridLayoutGroupAnimation : Component
{
    public Vector3 v3wai = new(10000f, 0f, 0f);

    public float duration = 0.5f;

    public float delay = 1f;

    public float delayDuration = 0.06f;

    private readonly List<Transform> children = new();
    private readonly List<Vector3> positions = new();

    protected override void OnEnabled()
    {
        var grid = GetComponent<GridLayoutGroup>();
        if (grid is not null)
        {
            grid.Enabled = false;
        }

        children.Clear();
        positions.Clear();
        children.AddRange(Transform.Children);
        if (children.Count == 0)
        {
            Finish(grid);
            return;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            positions.Add(child.LocalPosition);
            child.LocalPosition += v3wai;
            var target = positions[i];
            var tween = Tweening.To(() => child.LocalPosition, p => child.LocalPosition = Snap(p), target, duration)
                .SetTarget(child)
                .SetDelay(delay + delayDuration * i);
            if (i == children.Count - 1)
            {
                tween.OnComplete(() => Finish(grid));
            }
        }
    }

    private void Finish(GridLayoutGroup? grid)
    {
        if (grid is not null)
        {
            grid.Enabled = true;
        }

        Enabled = false;
        children.Clear();
        positions.Clear();
    }

    private static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
}
