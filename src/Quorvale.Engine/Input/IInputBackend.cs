namespace Quorvale.Engine.Input;

/// <summary>Where an engine's keys and pointers come from: the window's mouse and keyboard, or what headless runs feed.</summary>
public interface IInputBackend
{
    /// <summary>A short name for logs ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Feeds what the device did since the last call into the engine's input; the frame loop calls it first.</summary>
    void Poll(InputState input);
}
