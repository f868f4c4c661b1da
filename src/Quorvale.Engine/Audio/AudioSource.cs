using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Audio;

/// <summary>Plays audio clips on its scene object: one clip (looped or not) plus overlapping one-shots.</summary>
/// <remarks>
/// Whether the source is playing follows the engine clock and the clip lengths, not the device,
/// so a headless run and a desktop run agree on every state change.
/// </remarks>
public sealed class AudioSource : Component
{
    private readonly List<double> oneShotEnds = new();
    private IAudioVoice? voice;
    private AudioClip? clip;
    private float volume = 1;
    private bool loop;
    private bool clipActive;
    private bool paused;
    private double clipStartedAt;
    private double carried;
    private double runningSince;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the clip that plays.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            if (clipActive)
            {
                clipActive = false;
                // The voice has one clip channel; stopping it also ends one-shots, which then end here too.
                oneShotEnds.Clear();
                voice?.Stop();
            }

            clip = value;
        }
    }

    /// <summary>Volume from 0 to 1; other values are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            voice?.SetVolume(volume);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            if (loop == value)
            {
                return;
            }

            if (loop && clipActive && clip is { Length: > 0 })
            {
                // Leaving a loop keeps the position inside the current pass.
                clipStartedAt = SourceClock - ClipTime;
            }

            loop = value;
            voice?.SetLoop(value);
        }
    }

    /// <summary>True while the clip or a one-shot is sounding; false when stopped, paused or finished.</summary>
    public bool IsPlaying => !paused && (IsClipRunning || OneShotsRunning);

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip (within the current pass when looping); 0 when the clip is not playing.</summary>
    public double Time => IsClipRunning || (paused && clipActive) ? ClipTime : 0;

    private double Now => World.Engine.Clock.Time;

    /// <summary>Playing time of this source: stands still while paused.</summary>
    private double SourceClock => paused ? carried : carried + (Now - runningSince);

    private double ClipElapsed => SourceClock - clipStartedAt;

    private double ClipTime => loop && clip is { Length: > 0 } c ? ClipElapsed % c.Length : Math.Min(ClipElapsed, clip?.Length ?? 0);

    private bool IsClipRunning => clipActive && clip is not null && (loop || ClipElapsed < clip.Length);

    private bool OneShotsRunning
    {
        get
        {
            var now = SourceClock;
            oneShotEnds.RemoveAll(end => end <= now);
            return oneShotEnds.Count > 0;
        }
    }

    /// <summary>Plays the clip from its beginning (a paused source starts over; see <see cref="Resume"/>).</summary>
    public void Play()
    {
        if (clip is null || clip.IsUnloaded)
        {
            return;
        }

        Unpause();
        clip.LoadAudioData();
        clipActive = true;
        clipStartedAt = SourceClock;
        Voice.Play(clip, loop, volume);
    }

    public void Stop()
    {
        clipActive = false;
        paused = false;
        oneShotEnds.Clear();
        voice?.Stop();
    }

    /// <summary>Holds the clip and the one-shots where they are; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (paused || !IsPlaying)
        {
            return;
        }

        carried = SourceClock;
        paused = true;
        voice?.Pause();
    }

    public void Resume()
    {
        if (paused)
        {
            Unpause();
            voice?.Resume();
        }
    }

    /// <summary>Plays a clip once over what plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1)
    {
        if (oneShot is null || oneShot.IsUnloaded)
        {
            EngineLog.Warning($"A one-shot on '{SceneObject.Name}' was asked to play no clip.");
            return;
        }

        oneShot.LoadAudioData();
        oneShotEnds.Add(SourceClock + oneShot.Length);
        Voice.PlayOneShot(oneShot, Math.Max(0, volumeScale));
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice Voice
    {
        get
        {
            if (voice is null)
            {
                voice = World.Engine.Audio.CreateVoice();
                voice.SetVolume(volume);
                voice.SetLoop(loop);
            }

            return voice;
        }
    }

    private void Unpause()
    {
        if (!paused)
        {
            return;
        }

        runningSince = Now;
        paused = false;
    }
}
