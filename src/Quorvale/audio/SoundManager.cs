using System.Collections;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Routines;
using Quorvale.Engine.Scene;
using Quorvale.Engine.Storage;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>Background music and sound effects with fades, ducking and stored volumes.</summary>
public sealed class SoundManager : Manager
{
    private const string PauseRoutineName = "CoPauseBackSound";
    private const string ContinueRoutineName = "CoContinuePlayBackSound";

    // Accumulated fixed steps drift from the duration by float rounding; within this a fade counts as on time.
    private const float FadeTolerance = 1e-4f;

    public string BackKey = "Quorvale_BackSound";
    public string SoundKey = "Quorvale_SoundEffect";

    /// <summary>Music volume setting.</summary>
    public float BGM_Vol = 1;

    /// <summary>Effects volume setting.</summary>
    public float EffectVol = 1;

    /// <summary>Pool of effect sources; it grows when every source is busy and never shrinks.</summary>
    public readonly List<AudioSource> Sources = new();

    /// <summary>Effects that currently lower the music.</summary>
    public readonly List<VolumeVo> volumePlayList = new();

    public AudioSource backgroundMusicSource = null!;
    public AudioSource SFXAudioSource = null!;
    public AudioSource FadeAudioSource = null!;

    /// <summary>Holder of the pooled effect sources.</summary>
    public SceneObject SoundSource = null!;

    /// <summary>Rate of the pause and continue fades, volume per second.</summary>
    public float speed;

    public bool needUpdateVolume;

    private readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Routine>> namedRoutines = new(StringComparer.Ordinal);
    private readonly Fade musicFade = new();
    private readonly Fade channelFade = new();
    private bool started;

    /// <summary>Where clips come from; when unset, the resource manager if it serves clips.</summary>
    public IAudioClipSource? ClipSource { get; set; }

    public bool fading => musicFade.Running;

    public bool Audiofading => channelFade.Running;

    private StoredSettings Settings => World.Engine.Settings;

    /// <summary>An effect that lowers the music while it plays.</summary>
    public sealed class VolumeVo
    {
        /// <summary>The source playing the effect.</summary>
        public AudioSource source = null!;

        /// <summary>The lowered music volume.</summary>
        public float volume;

        /// <summary>Seconds of the effect still to run.</summary>
        public float endTime;
    }

    public AudioClip? LoadAudioClip(string BundleName, string name)
    {
        if (sounds.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var source = ClipSource ?? facade.GetManager(ManagerName.Resource) as IAudioClipSource;
        var clip = source?.LoadAudioClip(BundleName, name);
        if (clip is not null)
        {
            // Keyed by name alone: the first bundle to deliver a clip of this name keeps the entry.
            sounds.TryAdd(name, clip);
        }
        else
        {
            MissingAssets.Report("sound", BundleName, name, "no open or downloaded bundle of that name holds the clip");
        }

        return clip;
    }

    public float GetBGMSoundVol()
    {
        BGM_Vol = Settings.GetFloat(BackKey, 1);
        return BGM_Vol;
    }

    public float GetSoundEffectVol()
    {
        EffectVol = Settings.GetFloat(SoundKey, 1);
        return EffectVol;
    }

    public void SetBGMVol(float v)
    {
        if (!IsVolume(v))
        {
            return;
        }

        Start();
        BGM_Vol = v;
        backgroundMusicSource.Volume = v;
        SaveVolumes();
    }

    public void SetEffectVol(float v)
    {
        if (!IsVolume(v))
        {
            return;
        }

        Start();
        EffectVol = v;
        // The one-shot channel stays at full volume: each one-shot is already scaled by the effects volume.
        SaveVolumes();
        if (v == 0)
        {
            foreach (var source in Sources)
            {
                source.Stop();
            }
        }
    }

    public void PlayBacksound(string BundleName, string name, bool canPlay)
    {
        Start();
        var music = backgroundMusicSource;
        var current = music.Clip;
        if (current is not null && name.Contains(current.Name, StringComparison.Ordinal))
        {
            if (canPlay)
            {
                music.Play();
            }
            else
            {
                ReleaseClip(music);
            }

            return;
        }

        if (!canPlay)
        {
            ReleaseClip(music);
            return;
        }

        music.Loop = true;
        music.Volume = BGM_Vol;
        var clip = LoadAudioClip(BundleName, name);
        if (clip is null)
        {
            LogMissing(BundleName, name);
            return;
        }

        music.Clip = clip;
        clip.LoadAudioData();
        music.Play();
    }

    public void StopBackSound()
    {
        Start();
        backgroundMusicSource.Stop();
    }

    public void PauseBackSound()
    {
        Start();
        backgroundMusicSource.Pause();
    }

    public void UnPauseBackSound()
    {
        Start();
        backgroundMusicSource.Resume();
    }

    public void ResetBackSoundVolume()
    {
        Start();
        backgroundMusicSource.Volume = BGM_Vol;
    }

    /// <summary>Lowers the music by <paramref name="speed"/> per second and pauses it once it is silent.</summary>
    public void PauseBackSoundFade(float speed)
    {
        Start();
        this.speed = speed;
        StartNamedRoutine(PauseRoutineName, CoPauseBackSound());
    }

    /// <summary>Ends a pause fade and plays the music on at the music volume setting.</summary>
    public void ContinuePlayBackSound()
    {
        Start();
        StopNamedRoutines(PauseRoutineName);
        backgroundMusicSource.Volume = BGM_Vol;
        PlayMusicOn();
    }

    /// <summary>Plays the music on and raises it by <paramref name="speed"/> per second to the music volume setting.</summary>
    public void ContinuePlayBackSoundFade(float speed)
    {
        Start();
        this.speed = speed;
        StartNamedRoutine(ContinueRoutineName, CoContinuePlayBackSound());
    }

    public bool IsPlaying()
    {
        Start();
        return backgroundMusicSource.IsPlaying;
    }

    public void Play(string BundleName, string clipName) => PlaySound(BundleName, clipName, false, 1);

    public void Play(string BundleName, string clipName, bool isLoop) => PlaySound(BundleName, clipName, isLoop, 1);

    public void Play(string BundleName, string clipName, bool isLoop, float clipVolumeRate) => PlaySound(BundleName, clipName, isLoop, clipVolumeRate);

    public void PlaySound(string BundleName, string clipName) => PlaySound(BundleName, clipName, false, 1);

    public void PlaySound(string BundleName, string clipName, bool isLoop) => PlaySound(BundleName, clipName, isLoop, 1);

    public void PlaySound(string BundleName, string clipName, bool isLoop, float clipVolumeRate)
    {
        Start();
        if (EffectVol == 0 || string.IsNullOrEmpty(clipName))
        {
            return;
        }

        var clip = LoadAudioClip(BundleName, clipName);
        if (clip is null)
        {
            LogMissing(BundleName, clipName);
            return;
        }

        var source = GetSoundSource();
        source.Loop = isLoop;
        source.Volume = EffectVol * clipVolumeRate;
        source.Clip = clip;
        source.Play();
    }

    public void StopSound(string clipName)
    {
        if (!sounds.TryGetValue(clipName, out var clip))
        {
            return;
        }

        foreach (var source in Sources)
        {
            if (ReferenceEquals(source.Clip, clip))
            {
                source.Stop();
            }
        }
    }

    public void PlayEffect(string BundleName, string name)
    {
        Start();
        if (EffectVol == 0 || string.IsNullOrEmpty(name))
        {
            return;
        }

        var clip = LoadAudioClip(BundleName, name);
        if (clip is null)
        {
            return;
        }

        SFXAudioSource.Clip?.UnloadAudioData();
        SFXAudioSource.PlayOneShot(clip, EffectVol);
    }

    /// <summary>Plays an effect and lowers the music to <paramref name="bgVolumeRate"/> of its setting until the effect's length has passed.</summary>
    public VolumeVo? PlayWithChangeBG(string BundleName, string clipName, float clipRate, float bgVolumeRate)
    {
        Start();
        if (EffectVol == 0)
        {
            return null;
        }

        var source = GetSoundSource();
        var clip = LoadAudioClip(BundleName, clipName);
        if (clip is null)
        {
            return null;
        }

        // A pooled source may come from a looped effect; this one plays once, as long as the music stays lowered.
        source.Loop = false;
        source.Clip = clip;
        var vo = new VolumeVo { source = source, volume = BGM_Vol * bgVolumeRate, endTime = (float)clip.Length };
        volumePlayList.Add(vo);
        backgroundMusicSource.Volume = vo.volume;
        source.Volume = EffectVol * clipRate;
        source.Play();
        return vo;
    }

    /// <summary>Drops a ducking record; the music returns to its volume on the next fixed step once none remain.</summary>
    public bool RemoveVolumeVo(VolumeVo vo)
    {
        if (!volumePlayList.Remove(vo))
        {
            return false;
        }

        if (volumePlayList.Count == 0)
        {
            needUpdateVolume = true;
        }

        return true;
    }

    /// <summary>Fades the music from its current volume to <paramref name="volume"/> over <paramref name="duration"/> seconds.</summary>
    public void StartFade(float duration, float volume, LuaFunctionRef? onFadeDone)
    {
        Start();
        musicFade.Begin(duration, backgroundMusicSource.Volume, volume, onFadeDone);
    }

    /// <summary>Ends the music fade at once, without its callback, at <paramref name="volume"/>.</summary>
    public void StopFade(float volume)
    {
        Start();
        musicFade.Cancel();
        backgroundMusicSource.Volume = volume;
    }

    public void PlayFadeSound(string BundleName, string name, float volume)
    {
        Start();
        var channel = FadeAudioSource;
        if (channel.Clip is not null)
        {
            ReleaseClip(channel);
        }

        var clip = LoadAudioClip(BundleName, name);
        if (clip is null)
        {
            LogMissing(BundleName, name);
            return;
        }

        channel.Volume = volume;
        channel.Clip = clip;
        clip.LoadAudioData();
        channel.Loop = false;
        channel.Play();
    }

    /// <summary>Fades the fade channel from <paramref name="startvolume"/> to <paramref name="volume"/>, starting on the next fixed step.</summary>
    public void StartFadeAudio(float duration, float startvolume, float volume, LuaFunctionRef? onFadeDone)
    {
        Start();
        channelFade.Begin(duration, startvolume, volume, onFadeDone);
    }

    /// <summary>Frees the decoded sound of every pooled source's clip; the cache keeps its clips.</summary>
    public void UnloadSoundData()
    {
        foreach (var source in Sources)
        {
            source.Clip?.UnloadAudioData();
        }
    }

    protected override void OnFirstFrame() => Start();

    protected override void OnFixedStep()
    {
        if (!started)
        {
            return;
        }

        var step = (float)World.Engine.Clock.FixedDeltaTime;
        StepDucking(step);
        musicFade.Step(step, backgroundMusicSource);
        channelFade.Step(step, FadeAudioSource);
    }

    protected override void OnDestroyed()
    {
        musicFade.Cancel();
        channelFade.Cancel();
        if (started)
        {
            SaveVolumes();
        }
    }

    private static bool IsVolume(float v) => v >= 0 && v <= 1;

    private static void LogMissing(string bundleName, string name) =>
        Util.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Audio load is error: BundleName: {0}, name: {1}", bundleName, name));

    /// <summary>Stops a channel, frees its clip's decoded sound and takes the clip off it.</summary>
    private static void ReleaseClip(AudioSource channel)
    {
        channel.Stop();
        if (channel.Clip is { } clip)
        {
            clip.UnloadAudioData();
            channel.Clip = null;
        }
    }

    /// <summary>Builds the channels and reads the stored volumes, once; operations before the first frame start the manager early.</summary>
    private void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        backgroundMusicSource = Channel("backgroundMusic").AddComponent<AudioSource>();
        SFXAudioSource = Channel("sfxSound").AddComponent<AudioSource>();
        SoundSource = Channel("SoundSource");
        FadeAudioSource = Channel("FadeAudioSource").AddComponent<AudioSource>();
        GetBGMSoundVol();
        GetSoundEffectVol();
    }

    private SceneObject Channel(string name)
    {
        var child = new SceneObject(World, name);
        child.Transform.SetParent(Transform);
        return child;
    }

    private AudioSource GetSoundSource()
    {
        foreach (var source in Sources)
        {
            if (!source.IsPlaying)
            {
                return source;
            }
        }

        var added = SoundSource.AddComponent<AudioSource>();
        Sources.Add(added);
        return added;
    }

    private void SaveVolumes()
    {
        Settings.SetFloat(SoundKey, EffectVol);
        Settings.SetFloat(BackKey, BGM_Vol);
    }

    private void StepDucking(float step)
    {
        if (volumePlayList.Count > 0)
        {
            needUpdateVolume = false;
            for (var i = volumePlayList.Count - 1; i >= 0; i--)
            {
                var vo = volumePlayList[i];
                vo.endTime -= step;
                if (vo.endTime <= 0)
                {
                    volumePlayList.RemoveAt(i);
                }
            }

            if (volumePlayList.Count == 0)
            {
                RestoreMusicVolume();
            }
        }
        else if (needUpdateVolume)
        {
            RestoreMusicVolume();
        }
    }

    private void RestoreMusicVolume()
    {
        backgroundMusicSource.Volume = BGM_Vol;
        needUpdateVolume = false;
    }

    /// <summary>Resumes paused music where it stopped, or starts it when it is not playing.</summary>
    private void PlayMusicOn()
    {
        var music = backgroundMusicSource;
        if (music.IsPaused)
        {
            music.Resume();
        }
        else if (!music.IsPlaying)
        {
            music.Play();
        }
    }

    private IEnumerator CoPauseBackSound()
    {
        var music = backgroundMusicSource;
        while (music.Volume > 0)
        {
            music.Volume -= (float)World.Engine.Clock.DeltaTime * speed;
            yield return null;
        }

        music.Pause();
    }

    private IEnumerator CoContinuePlayBackSound()
    {
        var music = backgroundMusicSource;
        PlayMusicOn();
        while (music.Volume < BGM_Vol)
        {
            music.Volume = Math.Min(BGM_Vol, music.Volume + (float)World.Engine.Clock.DeltaTime * speed);
            yield return null;
        }
    }

    /// <summary>Starts a routine under a name; routines of one name run side by side and stop together.</summary>
    private void StartNamedRoutine(string name, IEnumerator body)
    {
        if (!namedRoutines.TryGetValue(name, out var running))
        {
            namedRoutines[name] = running = new List<Routine>();
        }

        running.RemoveAll(r => !r.IsRunning);
        running.Add(StartRoutine(body));
    }

    private void StopNamedRoutines(string name)
    {
        if (namedRoutines.Remove(name, out var running))
        {
            foreach (var routine in running)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>A volume fade of one channel over fixed steps, ending in a Lua call.</summary>
    private sealed class Fade
    {
        private float duration;
        private float elapsed;
        private float startVolume;
        private float targetVolume;
        private LuaFunctionRef? onDone;

        public bool Running { get; private set; }

        public void Begin(float fadeDuration, float fromVolume, float toVolume, LuaFunctionRef? done)
        {
            ReleaseCallback(done);
            duration = fadeDuration;
            elapsed = 0;
            startVolume = fromVolume;
            targetVolume = toVolume;
            onDone = done;
            Running = true;
        }

        public void Cancel()
        {
            Running = false;
            ReleaseCallback(null);
        }

        public void Step(float step, AudioSource channel)
        {
            if (!Running)
            {
                return;
            }

            elapsed += step;
            if (elapsed > duration + FadeTolerance)
            {
                Running = false;
                channel.Volume = targetVolume;
                var done = onDone;
                onDone = null;
                if (!LuaFunctionRef.IsNone(done))
                {
                    done!.Call();
                }

                // The call may have begun another fade with the same function; it owns the reference then.
                if (done is not null && !ReferenceEquals(done, onDone))
                {
                    done.Release();
                }

                return;
            }

            var t = elapsed >= duration - FadeTolerance ? 1 : elapsed / duration;
            channel.Volume = startVolume + (targetVolume - startVolume) * t;
        }

        private void ReleaseCallback(LuaFunctionRef? keep)
        {
            if (onDone is not null && !ReferenceEquals(onDone, keep))
            {
                onDone.Release();
            }

            onDone = null;
        }
    }
}
