namespace Quorvale;

/// <summary>The device services the shell talks to; on the desktop these are the simulated device's.</summary>
public static class PlatformServices
{
    public static IAttributionSdk Attribution { get; set; } = new SimulatedAttributionSdk();

    /// <summary>Fresh simulated services (a new engine starts with new ones).</summary>
    public static void Reset()
    {
        Attribution = new SimulatedAttributionSdk();
    }
}
