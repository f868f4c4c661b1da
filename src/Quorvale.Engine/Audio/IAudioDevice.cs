namespace Quorvale.Engine.Audio;

/// <summary>The sound output the engine plays through: the desktop's sound card, or nothing.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Opens one channel; every audio source owns one.</summary>
    IAudioVoice CreateVoice();

    /// <summary>Called once per frame on the main thread (loops restart, finished one-shots are freed).</summary>
    void Update();
}
