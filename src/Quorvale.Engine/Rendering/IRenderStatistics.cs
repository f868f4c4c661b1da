namespace Quorvale.Engine.Rendering;

/// <summary>What a drawing backend holds on the graphics side, for the developer's profiler.</summary>
public interface IRenderStatistics
{
    /// <summary>Pictures and render targets uploaded and not yet released.</summary>
    int TextureCount { get; }

    /// <summary>The graphics memory they take, as their pixels and smaller copies count it.</summary>
    long TextureBytes { get; }
}
