using System.Numerics;

namespace Quorvale.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object, and its place in the object tree.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        if (owner.World.Engine.Clock.InFixedStep)
        {
            owner.World.Engine.Smoothing.Made(this);
        }
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    /// <summary>Raised after position, rotation, scale or parent change.</summary>
    public event Action<Transform>? Changed;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (SceneObject.World.Engine.Clock.InFixedStep && value != localPosition)
            {
                SceneObject.World.Engine.Smoothing.Moving(this, localPosition);
            }

            localPosition = value;
            NotifyChanged();
        }
    }

    /// <summary>Where drawing places the object against its stepped position this frame (see <see cref="MotionSmoothing"/>).</summary>
    internal Vector3 DrawOffset { get; set; }

    internal long SmoothedStep { get; set; } = -1;

    internal int SmoothedIndex { get; set; }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; NotifyChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; NotifyChanged(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X, then Y, then Z).</summary>
    public Vector3 LocalEulerAngles
    {
        // Angles are rebuilt from the quaternion, so they may differ from those set yet mean the
        // same rotation: (120, 0, 0) reads back as about (60, 180, 180).
        get => EulerFrom(localRotation);
        set => LocalRotation = RotationFrom(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition + DrawOffset);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            // The inverse takes the world point back into the parent's space: under an unrotated
            // parent at (10, 0, 0) with scale 2, world (12, 0, 0) becomes local (1, 0, 0).
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        // Quaternion products apply the right factor first, so the getter puts the parent on the
        // left, and the parent's inverse must go on the left here to cancel it.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// Multiplied per axis up the tree without regard to rotation, so it is only approximate where
    /// a rotated child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? SceneObject.World.RootIndexOf(SceneObject);
        set
        {
            if (Parent is null)
            {
                SceneObject.World.MoveRoot(SceneObject, value);
                return;
            }

            var list = Parent.children;
            list.Remove(this);
            // Clamped after the removal, so Count is already one less: with three children,
            // int.MaxValue gives index 2, the last place.
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            NotifyChanged();
        }
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Says the last move was a jump (a recycled cell, a respawn): drawing shows the object at its new place at once
    /// instead of passing through the space between.
    /// </summary>
    public void Jumped() => SceneObject.World.Engine.Smoothing.Jumped(this);

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root).</summary>
    /// <param name="keepWorldPosition">Keep the world placement instead of the local values.</param>
    public void SetParent(Transform? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var t = parent; t is not null; t = t.Parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent!.SceneObject.Name}'.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (Parent is null)
        {
            SceneObject.World.RemoveRoot(SceneObject);
        }
        else
        {
            Parent.children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            SceneObject.World.AddRoot(SceneObject);
        }
        else
        {
            parent.children.Add(this);
        }

        if (keepWorldPosition)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }

        NotifyChanged();

        // A new parent is a new frame of reference: nothing in between to draw.
        SceneObject.World.Engine.Smoothing.Jumped(this);
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        // Each step takes the first child with the name and never tries a later namesake. Empty
        // parts are dropped, so "a//b" equals "a/b" and "" returns this transform.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>The path of names from the root down to this transform.</summary>
    public string Path => Parent is null ? SceneObject.Name : Parent.Path + "/" + SceneObject.Name;

    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // Walks parents before children over a copy of the list, so the caller may move or detach
        // children while enumerating.
        foreach (var child in children.ToArray())
        {
            foreach (var t in child.SelfAndDescendants())
            {
                yield return t;
            }
        }
    }

    internal void DetachFromParentForDestroy()
    {
        // Parent itself stays set and Changed is not raised; for a root this does nothing, and the
        // World removes it from its own list.
        Parent?.children.Remove(this);
    }

    private void NotifyChanged()
    {
        Changed?.Invoke(this);
        foreach (var child in children)
        {
            child.NotifyChanged();
        }
    }

    /// <summary>
    /// The rightmost factor acts first: Z, then X, then Y. EulerFrom relies on exactly this order,
    /// so change both together.
    /// </summary>
    private static Quaternion RotationFrom(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromAxisAngle(Axes.Up, r.Y)
            * Quaternion.CreateFromAxisAngle(Axes.Right, r.X)
            * Quaternion.CreateFromAxisAngle(Axes.Forward, r.Z);
    }

    private static Vector3 EulerFrom(Quaternion q)
    {
        // Inverse of RotationFrom (Z, then X, then Y applied to a vector).
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values
        // become exactly a quarter turn.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Normalize(x), Normalize(y), Normalize(z));

        static float Normalize(float radians)
        {
            var d = radians * 180f / MathF.PI;
            // The remainder keeps its sign, so negative angles are lifted by a full turn: -30
            // becomes 330.
            d %= 360f;
            return d < 0 ? d + 360f : d;
        }
    }
}
