namespace Quorvale.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the target with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Keeps the colours already there (a camera drawn over another).</summary>
    DepthOnly,

    Nothing,
}
