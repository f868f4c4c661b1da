using Quorvale.Engine;

namespace Quorvale;

/// <summary>Android device helpers; on this desktop build the device is simulated and reports what it would do.</summary>
public static class AndroidAuxiliary
{
    /// <summary>Vibrates for the given time at the given strength (1-255, or -1 for the device default).</summary>
    public static void OnVibrate(int milliseconds, int amplitude) =>
        EngineLog.Info($"Simulated device vibrates for {milliseconds} ms at amplitude {amplitude}.");
}
