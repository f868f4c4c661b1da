using Quorvale.Engine.Assets;

namespace Quorvale;

/// <summary>Where the sound manager gets its clips from: an audio clip by bundle and asset name.</summary>
/// <remarks>
/// The resource manager serves clips from the opened content bundles by implementing this; until a
/// source is set or the resource manager offers one, every clip counts as missing.
/// </remarks>
public interface IAudioClipSource
{
    /// <summary>The clip named <paramref name="name"/> in bundle <paramref name="bundleName"/>, or null when the bundle has none.</summary>
    AudioClip? LoadAudioClip(string bundleName, string name);
}
