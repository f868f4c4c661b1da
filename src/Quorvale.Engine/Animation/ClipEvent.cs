namespace Quorvale.Engine.Animation;

/// <summary>A call, at a time of the clip, of the method <see cref="Function"/>(string) on the animator's object's components.</summary>
public sealed class ClipEvent
{
    public float Time { get; set; }

    public string Function { get; set; } = "";

    public string Parameter { get; set; } = "";
}
