using System.Reflection;
using System.Runtime.InteropServices;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// The OpenGL calls raylib's own layer does not offer: clearing depth alone (cameras that
/// draw on top of another), splitting the depth range (the skyline behind the street),
/// flushing and finishing. The context is raylib's, current on this thread.
/// </summary>
internal static partial class Gl
{
    private const string Library = "intercity-gl";
    public const uint DepthBufferBit = 0x00000100;

    static Gl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport(Library, EntryPoint = "glDepthRange")]
    public static partial void DepthRange(double near, double far);

    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    /// <summary>Waits until everything handed over is drawn (frame timing only).</summary>
    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();
}
