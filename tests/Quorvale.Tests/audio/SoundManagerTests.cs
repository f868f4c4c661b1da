/*
 * Tests SoundManager's music, pooled effects, ducking and fades on a headless host, where time is
 * advanced by RunFrame, RunFrames and RunFor so volumes can be checked at chosen steps. Boot
 * builds the host and manager over one data folder and connects the manager to an in-memory clip
 * source that counts its loads. Calling Boot again after disposing the host imitates a restart
 * with the same settings. Callbacks are observed through a Lua function that increments a global
 * counter, and errors through the captured log lines.
 */
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Created once per test and kept through a reboot, so saved volumes can be read back by the
    /// second host.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "qv-sound-" + Guid.NewGuid().ToString("N"));
    private readonly List<LogLine> lines = new();
    /// <summary>
    /// Shared by the managers of both boots, so its load count carries on across a restart.
    /// </summary>
    private readonly BundleClips clips = new();
    private readonly LuaMachine lua = new();
    /// <summary>
    /// Replaced together with the manager on a reboot; a manager kept from before would belong to a
    /// disposed host.
    /// </summary>
    private HeadlessHost host;
    private SoundManager sound;

    public SoundManagerTests()
    {
        EngineLog.WriteToConsole = false;
        // Subscribed ahead of Boot so that lines written during start-up are captured as well.
        EngineLog.LineWritten += lines.Add;
        GameLogger.WriteLog = true;
        clips.Add("music", Clip("theme", 3));
        clips.Add("music", Clip("boss", 3));
        clips.Add("effects", Clip("coin", 0.5));
        clips.Add("effects", Clip("win", 1));
        // The same clip name as in "effects" but 2 s long instead of 0.5, so the length reveals
        // which bundle a cached clip came from.
        clips.Add("other", Clip("coin", 2));
        (host, sound) = Boot();
        // The counter is cumulative within a test, so a callback that runs twice, or after being
        // cancelled, changes the number.
        lua.DoString("calls = 0 function done() calls = calls + 1 end");
    }

    public void Dispose()
    {
        // The host goes first and the folder last, because the host keeps its settings in that
        // folder.
        host.Dispose();
        lua.Dispose();
        GameLogger.WriteLog = false;
        EngineLog.LineWritten -= lines.Add;
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>
    /// Looked up on each use, so it follows the manager that a reboot puts in place.
    /// </summary>
    private AudioSource Music => sound.backgroundMusicSource;

    /// <summary>
    /// Convert accepts whichever boxed numeric type the Lua machine hands back.
    /// </summary>
    private long LuaCalls => Convert.ToInt64(lua["calls"]);

    [Fact]
    public void Volumes_read_1_without_settings_ignore_values_outside_0_to_1_and_survive_a_restart()
    {
        Assert.Equal((1f, 1f), (sound.BGM_Vol, sound.EffectVol));
        // Reading the default of 1 must not write it to the settings.
        Assert.False(host.Engine.Settings.HasKey("Quorvale_BackSound"));

        sound.SetBGMVol(0.4f);
        sound.SetEffectVol(0.7f);
        // Out-of-range values are dropped, not clamped: after 1.5 the volume is still 0.4, where
        // clamping would give 1.
        sound.SetBGMVol(1.5f);
        sound.SetEffectVol(-0.1f);
        Assert.Equal(0.4f, Music.Volume);
        Assert.Equal(0.4f, host.Engine.Settings.GetFloat("Quorvale_BackSound"));
        Assert.Equal(0.7f, host.Engine.Settings.GetFloat("Quorvale_SoundEffect"));

        host.Dispose();
        (host, sound) = Boot();

        Assert.Equal((0.4f, 0.7f), (sound.BGM_Vol, sound.EffectVol));
        Assert.Equal(0.4f, sound.GetBGMSoundVol());
        Assert.Equal(0.7f, sound.GetSoundEffectVol());
    }

    [Fact]
    public void Music_loops_at_the_music_volume_is_not_reloaded_for_the_same_name_and_is_released_when_not_to_play()
    {
        sound.SetBGMVol(0.6f);
        sound.PlayBacksound("music", "theme", true);
        Assert.True(sound.IsPlaying());
        Assert.True(Music.Loop);
        Assert.Equal(0.6f, Music.Volume);
        var theme = Music.Clip!;
        Assert.True(theme.IsAudioDataLoaded);

        host.RunFor(5);
        // The folder part of the name is ignored, so this is the clip already playing. The load
        // count of 1 shows that it was not fetched again.
        sound.PlayBacksound("music", "Sound/theme", true);
        Assert.True(sound.IsPlaying());
        Assert.Equal(1, clips.Loads);

        // False as the last argument stops the music, detaches the clip and frees its audio data.
        sound.PlayBacksound("music", "theme", false);
        Assert.False(sound.IsPlaying());
        Assert.Null(Music.Clip);
        Assert.False(theme.IsAudioDataLoaded);

        sound.PlayBacksound("music", "boss", true);
        Assert.Equal("boss", Music.Clip?.Name);
        // Names "theme" while "boss" is playing, and the music stops all the same: the name does
        // not matter when nothing is to be played.
        sound.PlayBacksound("music", "theme", false);
        Assert.False(sound.IsPlaying());
        Assert.Null(Music.Clip);
    }

    [Fact]
    public void Effects_grow_the_pool_while_busy_and_reuse_it_once_they_end()
    {
        sound.SetEffectVol(0.5f);
        // No time passes between the calls, so none of the 0.5 s clips has ended and every call
        // needs a source of its own.
        for (var i = 0; i < 5; i++)
        {
            sound.PlaySound("effects", "coin");
        }

        Assert.Equal(5, sound.Sources.Count);
        Assert.All(sound.Sources, s => Assert.True(s.IsPlaying));
        sound.Play("effects", "win", true, 0.5f);
        var looped = sound.Sources[5];
        // The call's volume is multiplied by the effect volume: 0.5 × 0.5 = 0.25.
        Assert.Equal((true, 0.25f), (looped.Loop, looped.Volume));
        sound.StopSound("win");
        Assert.False(looped.IsPlaying);

        // 0.6 s outlasts the 0.5 s coins, so all six sources are idle and the next effect takes
        // the first one instead of adding a seventh.
        host.RunFor(0.6);
        sound.PlaySound("effects", "win");
        Assert.Equal(6, sound.Sources.Count);
        Assert.True(sound.Sources[0].IsPlaying);
        Assert.Equal("win", sound.Sources[0].Clip?.Name);
        // A reused source must take its loop flag and volume from the new call, not from what it
        // played before.
        Assert.Equal((false, 0.5f), (sound.Sources[0].Loop, sound.Sources[0].Volume));

        // PlayEffect has a source of its own, which is why the pool stays at six.
        sound.PlayEffect("effects", "coin");
        Assert.True(sound.SFXAudioSource.IsPlaying);
        Assert.Equal(6, sound.Sources.Count);
    }

    [Fact]
    public void Effects_volume_0_stops_every_pooled_effect_and_silences_later_ones()
    {
        sound.PlaySound("effects", "win", true);
        sound.PlaySound("effects", "coin");
        sound.SetEffectVol(0);
        Assert.All(sound.Sources, s => Assert.False(s.IsPlaying));

        sound.PlaySound("effects", "coin");
        sound.PlayEffect("effects", "coin");
        // A silenced effect gives no ducking record, so the music is not lowered for a sound
        // nobody hears.
        Assert.Null(sound.PlayWithChangeBG("effects", "win", 1, 0.3f));
        Assert.All(sound.Sources, s => Assert.False(s.IsPlaying));
        Assert.False(sound.SFXAudioSource.IsPlaying);
        Assert.Empty(sound.volumePlayList);
    }

    [Fact]
    public void Clips_are_cached_by_name_alone_and_missing_ones_are_logged_where_the_operation_says()
    {
        Assert.Same(sound.LoadAudioClip("effects", "coin"), sound.LoadAudioClip("other", "coin"));
        // The length is 0.5 and not 2: the clip first loaded from "effects" answers for "other"
        // too, because the bundle is not part of the cache key.
        Assert.Equal(0.5, sound.LoadAudioClip("other", "coin")!.Length);
        Assert.Equal(1, clips.Loads);

        sound.PlaySound("effects", "nope");
        sound.PlayBacksound("music", "silence", true);
        sound.PlayFadeSound("nowhere", "wind", 1);
        sound.PlayEffect("effects", "nope");
        Assert.Null(sound.PlayWithChangeBG("effects", "nope", 1, 0.5f));
        sound.PlaySound("effects", "");

        // Six requests find no clip but three errors are logged, by PlaySound, PlayBacksound and
        // PlayFadeSound. The single effect, the ducking call and the empty name add none.
        var errors = lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("[ERR]--Audio load is error: BundleName: effects, name: nope", errors[0]);
        Assert.Contains("Audio load is error: BundleName: music, name: silence", errors[1]);
        Assert.Contains("Audio load is error: BundleName: nowhere, name: wind", errors[2]);
    }

    [Fact]
    public void Ducking_lowers_the_music_for_the_effect_length_and_restores_it_when_the_effect_ends()
    {
        sound.PlayBacksound("music", "theme", true);
        // The third argument is the effect's volume and the fourth is the level the music drops to
        // meanwhile.
        var vo = sound.PlayWithChangeBG("effects", "win", 0.5f, 0.3f);
        Assert.NotNull(vo);
        Assert.Equal(0.3f, Music.Volume);
        Assert.Equal(0.5f, vo.source.Volume);
        Assert.True(vo.source.IsPlaying);

        // The clip lasts 1 s. At 0.96 s the music must still be low, and at 1.02 s it must be back
        // at its own volume.
        host.RunFor(0.96);
        Assert.Equal(0.3f, Music.Volume);
        host.RunFor(0.06);
        Assert.Equal(1f, Music.Volume);
        Assert.Empty(sound.volumePlayList);
        Assert.False(vo.source.IsPlaying);

        // Removed by the script: the music comes back on the next fixed step.
        var second = sound.PlayWithChangeBG("effects", "win", 1, 0.5f)!;
        Assert.True(sound.RemoveVolumeVo(second));
        // A record can be removed once; the second attempt finds nothing and returns false.
        Assert.False(sound.RemoveVolumeVo(second));
        Assert.Equal(0.5f, Music.Volume);
        host.RunFrame();
        Assert.Equal(1f, Music.Volume);
    }

    [Fact]
    public void A_music_fade_reaches_its_target_at_its_duration_and_calls_its_Lua_function_once()
    {
        var done = lua.GetFunction("done");
        sound.PlayBacksound("music", "theme", true);
        sound.StartFade(2, 0, done);

        // A frame is 0.02 s, so 50 frames are 1 s, half of the 2 s fade from 1 to 0.
        host.RunFrames(50);
        Assert.Equal(0.5f, Music.Volume, 3);
        host.RunFrames(50);
        Assert.Equal(0f, Music.Volume);
        // The target is reached on frame 100, but the callback comes on the next one. Code waiting
        // for it must allow for that extra step.
        Assert.Equal(0, LuaCalls);
        host.RunFrame();
        Assert.Equal(1, LuaCalls);
        Assert.False(sound.fading);
        Assert.True(done!.IsReleased, "the manager releases the function once called");

        host.RunFrames(20);
        Assert.Equal(1, LuaCalls);

        // The first function object has been released, so a new one is fetched. Ten frames into
        // this fade StopFade sets 0.8 and drops the callback, leaving the count at 1.
        sound.StartFade(1, 1, lua.GetFunction("done"));
        host.RunFrames(10);
        sound.StopFade(0.8f);
        host.RunFor(2);
        Assert.Equal(0.8f, Music.Volume);
        Assert.Equal(1, LuaCalls);
    }

    [Fact]
    public void The_fade_channel_plays_once_and_fades_from_the_next_fixed_step()
    {
        sound.PlayFadeSound("effects", "win", 0.9f);
        var channel = sound.FadeAudioSource;
        Assert.Equal((false, 0.9f), (channel.Loop, channel.Volume));
        Assert.True(channel.IsPlaying);

        // Arguments are duration, start and target volume. The start value is not applied until a
        // step runs, so the channel still reads 0.9 just after the call.
        sound.StartFadeAudio(0.5f, 0.2f, 0.6f, lua.GetFunction("done"));
        Assert.Equal(0.9f, channel.Volume);
        host.RunFrame();
        // One step of 0.02 s in a 0.5 s fade from 0.2 to 0.6 adds 0.4 × 0.04 = 0.016.
        Assert.Equal(0.216f, channel.Volume, 3);
        host.RunFor(0.5);
        Assert.Equal(0.6f, channel.Volume);
        Assert.True(sound.Audiofading is false && LuaCalls == 1);

        var first = channel.Clip!;
        sound.PlayFadeSound("music", "boss", 1);
        // Putting another clip on the channel frees the audio data of the one it replaces.
        Assert.False(first.IsAudioDataLoaded);
        Assert.Equal("boss", channel.Clip?.Name);
    }

    [Fact]
    public void The_pause_fade_stops_the_music_at_volume_0_and_the_continue_operations_play_it_on()
    {
        sound.SetBGMVol(0.8f);
        sound.PlayBacksound("music", "theme", true);
        host.RunFor(1);
        // Sets the source directly and leaves the stored volume at 0.8, so the later return to 0.8
        // must come from the setting.
        Music.Volume = 1;

        // The argument is a speed in volume per second: at 2, a volume of 1 is gone after 0.5 s,
        // between the two checks at 0.4 and 0.52 s.
        sound.PauseBackSoundFade(2);
        host.RunFor(0.4);
        Assert.True(Music.IsPlaying);
        host.RunFor(0.12);
        Assert.True(Music.IsPaused);
        Assert.Equal(0f, Music.Volume);
        var pausedAt = Music.Time;

        host.RunFor(1);
        sound.ContinuePlayBackSound();
        Assert.True(Music.IsPlaying);
        Assert.Equal(0.8f, Music.Volume);
        Assert.Equal(pausedAt, Music.Time, 6);

        sound.PauseBackSoundFade(4);
        host.RunFor(0.3);
        Assert.True(Music.IsPaused);
        sound.ContinuePlayBackSoundFade(2);
        Assert.True(Music.IsPlaying);
        host.RunFor(0.2);
        // At 2 per second, 0.2 s gives 0.40, and one further step of 0.04 makes the 0.44 expected
        // here. The rise then ends at the stored 0.8 instead of going on to 1.
        Assert.Equal(0.44f, Music.Volume, 2);
        host.RunFor(0.3);
        Assert.Equal(0.8f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void Unloading_sound_data_frees_the_pooled_clips_and_keeps_the_cache()
    {
        sound.PlaySound("effects", "coin");
        sound.PlaySound("effects", "win");
        var coin = sound.LoadAudioClip("effects", "coin")!;
        Assert.True(coin.IsAudioDataLoaded);

        sound.UnloadSoundData();

        // The sources keep their clip objects; what is freed is the audio data inside them. The
        // load count stays at 2, one for each clip.
        Assert.All(sound.Sources, s => Assert.False(s.Clip!.IsAudioDataLoaded));
        Assert.Same(coin, sound.LoadAudioClip("effects", "coin"));
        Assert.Equal(2, clips.Loads);
    }

    [Fact]
    public void Scripts_call_the_operations_with_their_optional_arguments_and_keep_ducking_records()
    {
        lua["sound"] = sound;
        lua.DoString("""
            sound:SetEffectVol(0.5)
            sound:Play("effects", "coin")
            sound:PlaySound("effects", "win", true)
            sound:PlaySound("effects", "coin", false, 0.5)
            vo = sound:PlayWithChangeBG("effects", "win", 1, 0.25)
            removed = sound:RemoveVolumeVo(vo)
            """);

        // With the effect volume at 0.5, omitted volumes count as 1 and give 0.5, the third call
        // gives 0.5 × 0.5, and the ducking effect takes the fourth source at 0.5.
        Assert.Equal([0.5f, 0.5f, 0.25f, 0.5f], sound.Sources.Select(s => s.Volume));
        Assert.Equal([false, true, false, false], sound.Sources.Select(s => s.Loop));
        Assert.Equal(true, lua["removed"]);
        // The record is already removed, but no frame has run since, so the music is still
        // lowered.
        Assert.Equal(0.25f, Music.Volume);
    }

    /// <summary>
    /// The data is empty and the length is passed in, so clips last exactly as long as a test
    /// needs.
    /// </summary>
    private static AudioClip Clip(string name, double seconds) => new([], AudioFormat.Wav, 1, 8000, seconds) { Name = name };

    /// <summary>
    /// Resets the Facade so no earlier manager is found, and starts the host before creating the
    /// scene object that carries the manager. The clip source is set before the first frame runs.
    /// The caller disposes the returned host.
    /// </summary>
    private (HeadlessHost, SoundManager) Boot()
    {
        Facade.Reset();
        var booted = new HeadlessHost(new EngineOptions { DataFolder = dataFolder });
        var manager = Facade.Instance.AddManagerComponent<SoundManager>(new SceneObject("GameManager"), ManagerName.Sound)!;
        manager.ClipSource = clips;
        booted.RunFrame();
        return (booted, manager);
    }

    /// <summary>Clips by bundle and name, as the opened content bundles would serve them.</summary>
    private sealed class BundleClips : IAudioClipSource
    {
        /// <summary>
        /// Keyed by bundle and name together, so two bundles can hold clips of the same name and
        /// the manager's cache alone decides which one is heard.
        /// </summary>
        private readonly Dictionary<(string, string), AudioClip> byBundle = new();

        public int Loads { get; private set; }

        public void Add(string bundle, AudioClip clip) => byBundle[(bundle, clip.Name)] = clip;

        public AudioClip? LoadAudioClip(string bundleName, string name)
        {
            // Counts requests, including those that find nothing and return null.
            Loads++;
            return byBundle.GetValueOrDefault((bundleName, name));
        }
    }
}
