/*
 * Plays clips through aliases of the sound that the device decodes once per clip, so overlapping
 * sounds share the samples. Start makes the alias for the main clip or a one-shot, and Free stops
 * and unloads it. No event tells when a sound ends: Update, which the device calls for its voices,
 * polls the aliases, replays a looping main clip and frees what has finished. The paused flag ties
 * these together, because a paused alias also reports that it is not playing.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Raylib_cs;

namespace Quorvale.Desktop.Audio;

/// <summary>One audio source's channel on the sound card: an alias of the clip's sound plus one alias per one-shot.</summary>
internal sealed class RaylibVoice(RaylibAudioDevice device) : IAudioVoice
{
    private readonly List<Playing> oneShots = new();
    private Playing? main;
    private float volume = 1;
    private bool loop;
    private bool paused;

    /// <summary>
    /// Paused aliases count as not playing here, though SoundsHeld still counts them.
    /// </summary>
    public int SoundsPlaying => (main is not null && Raylib.IsSoundPlaying(main.Alias) ? 1 : 0) + oneShots.Count(s => Raylib.IsSoundPlaying(s.Alias));

    /// <summary>Sound aliases this voice still holds (finished sounds are freed on the next update).</summary>
    public int SoundsHeld => (main is null ? 0 : 1) + oneShots.Count;

    public void Play(AudioClip clip, bool loopClip, float clipVolume)
    {
        StopMain();
        // A new clip ends the pause for the whole voice; one-shots left paused with the flag
        // cleared would be freed by the next Update as finished.
        ResumeOneShots();
        // Set before Start, which multiplies it into the new alias's volume.
        volume = clipVolume;
        loop = loopClip;
        main = Start(clip, 1);
    }

    public void Stop()
    {
        StopMain();
        foreach (var shot in oneShots)
        {
            Free(shot);
        }

        oneShots.Clear();
        paused = false;
    }

    public void Pause()
    {
        paused = true;
        ForEachPlaying(s => Raylib.PauseSound(s.Alias));
    }

    public void Resume()
    {
        paused = false;
        ForEachPlaying(s => Raylib.ResumeSound(s.Alias));
    }

    public void SetVolume(float newVolume)
    {
        volume = newVolume;
        ForEachPlaying(s => Raylib.SetSoundVolume(s.Alias, volume * s.Scale));
    }

    /// <summary>
    /// Read only when Update finds the main clip ended, so turning looping off lets the current
    /// pass play out.
    /// </summary>
    public void SetLoop(bool loopClip) => loop = loopClip;

    public void PlayOneShot(AudioClip clip, float volumeScale)
    {
        var shot = Start(clip, volumeScale);
        if (shot is null)
        {
            return;
        }

        oneShots.Add(shot);
        // A one-shot begun during a pause is held at its start until the voice resumes.
        if (paused)
        {
            Raylib.PauseSound(shot.Alias);
        }
    }

    public void Update()
    {
        // Without this return, paused sounds would look finished and be restarted or freed.
        if (paused)
        {
            return;
        }

        if (main is not null && !Raylib.IsSoundPlaying(main.Alias))
        {
            if (loop)
            {
                Raylib.PlaySound(main.Alias);
            }
            else
            {
                StopMain();
            }
        }

        oneShots.RemoveAll(shot =>
        {
            if (Raylib.IsSoundPlaying(shot.Alias))
            {
                return false;
            }

            Free(shot);
            return true;
        });
    }

    /// <summary>Ends everything this voice plays of a clip whose decoded sound is going away.</summary>
    public void DropClip(AudioClip clip)
    {
        if (main?.Clip == clip)
        {
            StopMain();
        }

        oneShots.RemoveAll(shot =>
        {
            if (shot.Clip != clip)
            {
                return false;
            }

            Free(shot);
            return true;
        });
    }

    public void Dispose()
    {
        // Aliases are freed while the device still has the sounds they share; Forget then takes
        // the voice off the device's list.
        Stop();
        device.Forget(this);
    }

    private Playing? Start(AudioClip clip, float scale)
    {
        if (device.SoundOf(clip) is not { } sound)
        {
            return null;
        }

        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume * scale);
        Raylib.PlaySound(alias);
        return new Playing(clip, alias, scale);
    }

    private void StopMain()
    {
        if (main is not null)
        {
            Free(main);
            main = null;
        }
    }

    private void ResumeOneShots()
    {
        if (paused)
        {
            paused = false;
            foreach (var shot in oneShots)
            {
                Raylib.ResumeSound(shot.Alias);
            }
        }
    }

    private void ForEachPlaying(Action<Playing> action)
    {
        if (main is not null)
        {
            action(main);
        }

        foreach (var shot in oneShots)
        {
            action(shot);
        }
    }

    private static void Free(Playing playing)
    {
        Raylib.StopSound(playing.Alias);
        Raylib.UnloadSoundAlias(playing.Alias);
    }

    /// <summary>
    /// Scale is kept so that SetVolume can recompute the product: voice volume 0.5 with scale 0.5
    /// plays at 0.25.
    /// </summary>
    private sealed record Playing(AudioClip Clip, Sound Alias, float Scale);
}
