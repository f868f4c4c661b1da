/*
 * Drives one AudioSource on a headless host and checks when it counts as playing and where its
 * position stands. The constructor creates the host, adds the source to a scene object and runs
 * one frame, so each test starts from a live, silent source. Time passes only through host.RunFor,
 * which lets the tests step to just before and just after the end of a clip.
 */
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly AudioSource source;
    private readonly AudioClip halfSecond = AudioClip.Decode("half", TestSounds.Wav(0.5));

    public AudioSourceTests()
    {
        EngineLog.WriteToConsole = false;
        host = new HeadlessHost();
        source = new SceneObject("speaker").AddComponent<AudioSource>();
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_clip_plays_for_its_length_on_the_engine_clock()
    {
        source.Clip = halfSecond;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.True(halfSecond.IsAudioDataLoaded);

        // The end is bracketed: 0.48 s lies just inside the 0.5 s clip and 0.52 s just past it, so
        // the check does not hang on the exact frame.
        host.RunFor(0.48);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.48, source.Time, 3);
        host.RunFor(0.04);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void A_looping_clip_plays_on_and_leaving_the_loop_ends_the_current_pass()
    {
        source.Clip = halfSecond;
        source.Loop = true;
        source.Play();
        // 1.3 s is two full passes of 0.5 s plus 0.3 s into the third.
        host.RunFor(1.3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3, source.Time, 3);

        // Clearing Loop must not cut the sound: the pass goes on from 0.3 to 0.48 s and is over by
        // 0.52 s.
        source.Loop = false;
        host.RunFor(0.18);
        Assert.True(source.IsPlaying);
        host.RunFor(0.04);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        source.Clip = halfSecond;
        source.Play();
        host.RunFor(0.2);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);

        // The wait is six times the clip length, so a position that still moved would show.
        host.RunFor(3);
        Assert.Equal(0.2, source.Time, 3);
        source.Resume();
        host.RunFor(0.28);
        Assert.True(source.IsPlaying);
        host.RunFor(0.04);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_mix_over_the_clip_and_keep_the_source_playing_until_they_end()
    {
        var long1 = AudioClip.Decode("long", TestSounds.Wav(1.0));
        source.PlayOneShot(halfSecond, 0.5f);
        host.RunFor(0.3);
        // The second one-shot starts at 0.3 s and lasts until 1.3 s, outliving the first, which
        // ends at 0.5 s. The source therefore still plays at 1.2 s and is silent at 1.4 s.
        source.PlayOneShot(long1);
        host.RunFor(0.9);
        Assert.True(source.IsPlaying);
        host.RunFor(0.2);
        Assert.False(source.IsPlaying);

        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_a_new_clip_and_disabling_all_end_playback()
    {
        source.Clip = halfSecond;
        source.Play();
        // Playback is started before each way of ending it, so the false that follows comes from
        // that step.
        source.Clip = AudioClip.Decode("other", TestSounds.Wav(2));
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(halfSecond);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_is_kept_between_0_and_1_and_a_source_without_a_clip_stays_silent()
    {
        source.Volume = 1.7f;
        Assert.Equal(1, source.Volume);
        source.Volume = -2;
        Assert.Equal(0, source.Volume);

        // No clip was ever assigned here, so Play must return without throwing and without
        // starting anything.
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
