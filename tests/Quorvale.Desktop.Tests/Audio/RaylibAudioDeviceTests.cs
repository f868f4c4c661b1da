/*
 * Plays clips through the Raylib audio device in a headless engine host, with ALSA pointed either
 * at a missing card or at its null sink. SetSoundSystem writes that configuration and must run
 * before RaylibAudioDevice.Open. The tests then run frames by hand and compare the device's counts
 * of held and playing sounds, and the log lines gathered since the constructor, with what they
 * expect.
 */
using System.Runtime.InteropServices;
using Quorvale.Desktop.Audio;
using Quorvale.Desktop.Native;
using Quorvale.Engine;
using Quorvale.Engine.Assets;
using Quorvale.Engine.Audio;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.Scene;

namespace Quorvale.Desktop.Tests.Audio;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the environment variables and the log event belong to the whole process.
/// </summary>
[Collection(NativeWindowCollection.Name)]
public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-audio-").FullName;
    private readonly List<LogLine> lines = new();

    public RaylibAudioDeviceTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += lines.Add;
    }

    public void Dispose()
    {
        // This removes the handler added in the constructor although it is a new delegate:
        // delegates with the same target and method compare equal.
        EngineLog.LineWritten -= lines.Add;
        SetSoundSystem(null);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Without_a_sound_card_the_device_falls_back_to_silence_with_one_line()
    {
        // Makes hardware card 63 the default; the test counts on there being no such card, so that
        // opening it fails.
        SetSoundSystem("pcm.!default { type hw card 63 }\n");

        using var device = RaylibAudioDevice.Open();

        Assert.IsType<NullAudioDevice>(device);
        // Exactly one line may stand above Debug, so the native library's own complaints have to
        // be logged at Debug, where the next check looks for them.
        Assert.Equal(new LogLine(LogLevel.Warning, "No sound device could be opened; sound stays silent for this run."), Assert.Single(lines, l => l.Level > LogLevel.Debug));
        Assert.Contains(lines, l => l is { Level: LogLevel.Debug, Category: NativeLog.Category } && l.Message.Contains("AUDIO", StringComparison.Ordinal));
    }

    [Fact]
    public void A_short_run_plays_a_clip_and_a_one_shot_through_the_sound_card_to_their_end()
    {
        using var host = new HeadlessHost();
        var device = OpenOnNullSink(host);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Decode("beep", Wav(0.25));
        host.RunFrame();

        source.Play();
        source.PlayOneShot(AudioClip.Decode("tick", Wav(0.1)), 0.5f);
        // The clip and the one-shot are held as separate sounds, hence 2.
        Assert.Equal(2, device.SoundsHeld);

        // Checks the count after each frame, so the test does not depend on how many frames the
        // two sounds take to end.
        Assert.True(SpinUntil(() =>
        {
            host.RunFrame();
            return device.SoundsHeld == 0;
        }));
        Assert.DoesNotContain(lines, l => l.Level > LogLevel.Info);
    }

    [Fact]
    public void A_looping_clip_keeps_its_sound_through_its_passes_and_a_pause_until_it_is_stopped()
    {
        using var host = new HeadlessHost();
        var device = OpenOnNullSink(host);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Decode("theme", Wav(0.05));
        source.Loop = true;
        host.RunFrame();

        source.Play();
        // The sink finishes each pass within a fraction of a millisecond, so these frames see many passes end.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            host.RunFrame();
        }

        // Still one sound after many passes: a loop must neither release its sound nor pile up new
        // ones.
        Assert.Equal(1, device.SoundsHeld);
        source.Pause();
        host.RunFrame();
        // A paused sound leaves the playing count but stays held, so that Resume can go on with
        // it.
        Assert.Equal(0, device.SoundsPlaying);
        Assert.Equal(1, device.SoundsHeld);

        source.Resume();
        host.RunFrame();
        source.Stop();
        // No frame runs between Stop and this check, so Stop itself has to release the sound.
        Assert.Equal(0, device.SoundsHeld);
        Assert.DoesNotContain(lines, l => l.Level > LogLevel.Info);
    }

    [Fact]
    public void A_clip_the_card_cannot_decode_plays_silent_with_one_error()
    {
        using var host = new HeadlessHost();
        var device = OpenOnNullSink(host);
        var voice = device.CreateVoice();
        // Building the clip directly, not through AudioClip.Decode, lets 64 zero bytes that are no
        // Ogg stream reach the device, where decoding fails.
        var broken = new AudioClip(new byte[64], AudioFormat.Ogg, 2, 44100, 1) { Name = "broken" };

        voice.Play(broken, loop: true, volume: 1);
        voice.PlayOneShot(broken, 1);
        device.Update();

        // Play and PlayOneShot both try the broken clip, yet only one error may be logged.
        Assert.Contains("'broken'", Assert.Single(lines, l => l.Level == LogLevel.Error).Message);
        Assert.Equal(0, device.SoundsHeld);
    }

    /// <summary>Opens the Raylib device on ALSA's null sink, which stands in for a sound card on machines without one.</summary>
    /// <remarks>The sink takes samples as fast as they come, so clips end within milliseconds of real time.</remarks>
    private RaylibAudioDevice OpenOnNullSink(HeadlessHost host)
    {
        SetSoundSystem("pcm.!default { type null }\n");
        var device = Assert.IsType<RaylibAudioDevice>(RaylibAudioDevice.Open());
        host.Engine.UseAudio(device);
        return device;
    }

    /// <summary>
    /// Calls the condition about every 10 ms for up to five seconds. The condition may do work of
    /// its own, such as running a frame.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    /// <summary>Points the sound system of this process at a configuration of our own (null restores the machine's).</summary>
    private void SetSoundSystem(string? alsaConfig)
    {
        if (alsaConfig is null)
        {
            unsetenv("ALSA_CONFIG_PATH");
            unsetenv("PULSE_SERVER");
            return;
        }

        var path = Path.Combine(folder, "asound.conf");
        File.WriteAllText(path, alsaConfig);
        // The native sound libraries read the process environment, which Environment.SetEnvironmentVariable leaves alone.
        setenv("ALSA_CONFIG_PATH", path, 1);
        // Nothing creates this socket, so a PulseAudio server running on the machine cannot be
        // reached in place of the ALSA configuration.
        setenv("PULSE_SERVER", "unix:" + Path.Combine(folder, "no-sound-server"), 1);
    }

    /// <summary>
    /// Builds a 16-bit mono PCM file holding a 440 Hz tone. The frame count is cut to a whole
    /// number: 0.25 s at 22050 Hz gives 5512 frames, or 11024 bytes of samples.
    /// </summary>
    private static byte[] Wav(double seconds, int rate = 22050)
    {
        var frames = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 4 for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus the samples.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(rate);
        // Bytes per second: one channel of 2 bytes a sample, so 44100 at the default rate.
        w.Write(rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (var i = 0; i < frames; i++)
        {
            // A peak of 8000 is about a quarter of the range of a short, so the cast cannot
            // overflow.
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }

        w.Flush();
        return stream.ToArray();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}
