/*
 * Reads the current engine's clock anew on every access and narrows its times to float; FrameCount
 * alone stays a long, so it never rounds.
 */
namespace Quorvale.Engine;

/// <summary>Short access to the current engine's clock.</summary>
public static class Time
{
    public static float DeltaTime => (float)Engine.Current.Clock.DeltaTime;

    public static float FixedDeltaTime => (float)Engine.Current.Clock.FixedDeltaTime;

    public static float Now => (float)Engine.Current.Clock.Time;

    public static long FrameCount => Engine.Current.Clock.FrameCount;

    public static float RealTimeSinceStartup => (float)Engine.Current.Clock.RealTime;
}
