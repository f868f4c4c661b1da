namespace Quorvale;

/// <summary>The older vibration entry: a duration only, through the handheld helper class.</summary>
public static class VibratorUtil
{
    public static void Vibrate(int milliseconds) =>
        PlatformServices.Native.CallStatic(NativeContract.HandheldVibratorClass, "Vibrate", milliseconds);
}
