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

    // The test connection stays open until the window has its own: an X server whose last client
    // leaves resets itself (Xvfb does by default), and a window opening during that reset fails
    // to reach the display and crashes.
    private static IntPtr held, heldLibrary, closeDisplay;

    /// <summary>Closes the test connection once the window has opened its own.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        unsafe { ((delegate* unmanaged<IntPtr, int>)closeDisplay)(held); }
        NativeLibrary.Free(heldLibrary);
        held = heldLibrary = IntPtr.Zero;
    }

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
            held = connection;
            heldLibrary = x11;
            closeDisplay = close;
            return true;
        }
        finally { if (held == IntPtr.Zero) NativeLibrary.Free(x11); }
    }
}
