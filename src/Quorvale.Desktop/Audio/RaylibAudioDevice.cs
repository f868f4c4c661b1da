using Quorvale.Desktop.Native;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Raylib_cs;

namespace Quorvale.Desktop.Audio;

/// <summary>Plays audio sources through the sound card with Raylib; clips are decoded once and shared by all voices.</summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> decoded = new();
    private readonly HashSet<AudioClip> undecodable = new();
    private readonly List<RaylibVoice> voices = new();
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    public string Name => "raylib";

    /// <summary>Opens the sound card; without one the program runs on a silent device after one warning line.</summary>
    /// <remarks>What the sound system prints while it looks for a device goes to the log as debug lines.</remarks>
    public static IAudioDevice Open()
    {
        var ready = NativeLog.Quietly(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (!ready)
        {
            EngineLog.Warning("No sound device could be opened; sound stays silent for this run.");
            return new NullAudioDevice();
        }

        return new RaylibAudioDevice();
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var voice = new RaylibVoice(this);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in voices)
        {
            voice.Update();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        foreach (var voice in voices.ToArray())
        {
            voice.Dispose();
        }

        foreach (var clip in decoded.Keys.ToArray())
        {
            Release(clip);
        }

        disposed = true;
        Raylib.CloseAudioDevice();
    }

    /// <summary>The decoded sound of a clip, decoding it on first use; null when Raylib cannot read it.</summary>
    internal Sound? SoundOf(AudioClip clip)
    {
        if (decoded.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        if (undecodable.Contains(clip))
        {
            return null;
        }

        var wave = Raylib.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Encoded);
        if (!Raylib.IsWaveValid(wave))
        {
            undecodable.Add(clip);
            EngineLog.Error($"Audio clip '{clip.Name}' ({clip.Format}, {clip.Encoded.Length} bytes) could not be decoded; it plays silent.");
            return null;
        }

        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        decoded[clip] = sound;
        clip.AudioDataUnloaded += Release;
        clip.Unloaded += OnClipUnloaded;
        return sound;
    }

    /// <summary>How many sounds the card is playing right now (the clips and one-shots of every voice).</summary>
    internal int SoundsPlaying => voices.Sum(v => v.SoundsPlaying);

    /// <summary>How many sounds the voices still hold, playing or paused; finished ones are freed by <see cref="Update"/>.</summary>
    internal int SoundsHeld => voices.Sum(v => v.SoundsHeld);

    internal void Forget(RaylibVoice voice) => voices.Remove(voice);

    private void OnClipUnloaded(Asset asset) => Release((AudioClip)asset);

    private void Release(AudioClip clip)
    {
        if (!decoded.Remove(clip, out var sound))
        {
            return;
        }

        clip.AudioDataUnloaded -= Release;
        clip.Unloaded -= OnClipUnloaded;
        // Aliases share the decoded samples, so they go before the sound itself.
        foreach (var voice in voices)
        {
            voice.DropClip(clip);
        }

        Raylib.UnloadSound(sound);
    }
}
