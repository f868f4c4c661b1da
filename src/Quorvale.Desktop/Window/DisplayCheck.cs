using System.Runtime.InteropServices;

namespace Quorvale.Desktop.Window;

/// <summary>Finds out, before the window library is asked, whether a window can be opened at all.</summary>
/// <remarks>Without a display the window library fails deep inside its start and takes the process with it.</remarks>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when a display is available.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "there is no display (DISPLAY is not set)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var connection = open(0);
            if (connection == 0)
            {
                return $"the display '{display}' cannot be reached";
            }

            close(connection);

            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    /// <summary>The message for a player or a CI log: what is wrong and the two ways out.</summary>
    public static string Advice(string problem) =>
        $"Cannot open the window: {problem}. Run with --headless to play without a window, " +
        "or start the program on a virtual display: xvfb-run -a dotnet run --project src/Quorvale.Desktop";
}
