using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Audio;

/// <summary>One channel of a device: one clip at a time, plus one-shots that mix over it.</summary>
/// <remarks>The owning audio source keeps the playback state and timing; a voice only makes it audible.</remarks>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning, replacing what the channel played.</summary>
    void Play(AudioClip clip, bool loop, float volume);

    /// <summary>Stops the clip and every one-shot.</summary>
    void Stop();

    void Pause();

    void Resume();

    void SetVolume(float volume);

    void SetLoop(bool loop);

    /// <summary>Plays the clip once over whatever plays, at the channel volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioClip clip, float volumeScale);
}
