namespace Quorvale.Engine.Animation;

/// <summary>One animated property of the animator's object or of a descendant.</summary>
public sealed class ClipTrack
{
    /// <summary>"/"-separated child names from the animator's object; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    /// <summary>A registered property and channel, such as "position.x", "scale.y", "color.a" or "active".</summary>
    public string Property { get; set; } = "";

    public Curve Curve { get; set; } = new();
}
