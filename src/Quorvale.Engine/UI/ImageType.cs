namespace Quorvale.Engine.UI;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    Simple,

    /// <summary>Nine parts: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only a fraction of the picture shows (a progress bar).</summary>
    Filled,
}
