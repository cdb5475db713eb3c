using System.Runtime.InteropServices;

namespace Cleave.Engine.Raylib;

/// <summary>
/// Whether a window can be asked for at all. The window library does not survive being asked without a display (it
/// crashes the process), so the window host asks the X server itself first.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a display answers (or the platform needs none); else one line saying what to do.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "No display found (DISPLAY is not set): run the game under an X display, or with --headless.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "No display found: the X11 client library (libX11.so.6) is not installed; install it, or run with --headless.";
        // The library stays loaded: the window library uses it next.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        nint display = open(0);
        if (display == 0)
            return $"No display found: no X server answers at DISPLAY={name}; start one, or run with --headless.";
        close(display);
        return null;
    }
}
