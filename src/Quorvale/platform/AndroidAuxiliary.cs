namespace Quorvale;

/// <summary>The Android share sheet for an image file, and vibration with a strength, through the system's own helper classes.</summary>
public static class AndroidAuxiliary
{
    public static void OnSharePhoto(string sType, string sSubject, string sTitle, string sPath) =>
        PlatformServices.Native.CallStatic(NativeContract.ShareUtilClass, "JieTuShare", sType, sSubject, sTitle, sPath);

    /// <summary>Vibrates for the given time at the given strength (1-255, or -1 for the device's default).</summary>
    public static void OnVibrate(int milliseconds, int amplitude) =>
        PlatformServices.Native.CallStatic(NativeContract.VibratorClass, "Vibrate", milliseconds, amplitude);
}
