using Quorvale.Engine.Assets;

namespace Quorvale.Engine.Audio;

/// <summary>A device without output, for headless runs and machines without a sound card.</summary>
/// <remarks>Audio sources keep their state and timing on the engine clock either way, so scripts see no difference.</remarks>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public IAudioVoice CreateVoice() => new NullVoice();

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class NullVoice : IAudioVoice
    {
        public void Play(AudioClip clip, bool loop, float volume)
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void SetLoop(bool loop)
        {
        }

        public void PlayOneShot(AudioClip clip, float volumeScale)
        {
        }

        public void Dispose()
        {
        }
    }
}
