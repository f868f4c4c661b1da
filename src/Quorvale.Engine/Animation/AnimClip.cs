using System.Text.Json.Serialization;

namespace Quorvale.Engine.Animation;

/// <summary>A named animation: curves of object properties and events at given times; plain data for templates.</summary>
public sealed class AnimClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; 0 or less means the end of the last key or event.</summary>
    public float Length { get; set; }

    /// <summary>Starts again at the end instead of stopping on the last pose.</summary>
    public bool Loop { get; set; }

    public List<ClipTrack> Tracks { get; set; } = new();

    public List<ClipEvent> Events { get; set; } = new();

    [JsonIgnore]
    public float Duration => Length > 0f
        ? Length
        : Math.Max(
            Tracks.Select(t => t.Curve.EndTime).DefaultIfEmpty(0f).Max(),
            Events.Select(e => e.Time).DefaultIfEmpty(0f).Max());
}
