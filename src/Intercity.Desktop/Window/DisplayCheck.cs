using System.Runtime.InteropServices;

namespace Intercity.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. Without a display the windowing library does not fail
/// cleanly (it crashes after its warnings), so the program asks the X server itself first.
/// </summary>
internal static class DisplayCheck
{
    public const string Advice =
        "Intercity: no display was found; run it under Xvfb, for example: xvfb-run -a -s \"-screen 0 1280x720x24\" "
        + "dotnet run --project src/Intercity.Desktop -c Release (or use --headless)";

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // cannot ask; let the window try
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            IntPtr connection;
            unsafe { connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
            if (connection == IntPtr.Zero) return false;
            unsafe { ((delegate* unmanaged<IntPtr, int>)close)(connection); }
            return true;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
