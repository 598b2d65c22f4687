using Intercity.Desktop.Audio;
using Intercity.Desktop.Rendering;
using Intercity.Engine;
using Intercity.Game;
using Raylib_cs;

namespace Intercity.Desktop.Window;

/// <summary>
/// The game's window: resizable, titled "Intercity", F11 for full screen, vsync with a 60 frames
/// per second target (no target when a fixed step is given, so scripted runs go as fast as the
/// machine draws). Closing it ends the frame loop; sound and the renderer shut down in order.
/// </summary>
internal sealed class DesktopWindow : IFrameSurface, IDisposable
{
    private readonly Renderer renderer;
    private readonly UIRenderer ui;
    private readonly DesktopInput input = new();
    private readonly RaylibAudioBackend? audio;
    private bool audioUsed;
    private float lastDt = 1f / 60f;
    private double lastPoll;

    private DesktopWindow(Renderer renderer, RaylibAudioBackend? audio)
    {
        this.renderer = renderer;
        ui = new UIRenderer(renderer);
        this.audio = audio;
    }

    public static int Run(DesktopOptions options, GameSession session, string scene)
    {
        var window = Open(options);
        if (window == null) return 1;
        using (window) return window.RunSession(session, scene);
    }

    /// <summary>Opens the window with its renderer; null (with the reason printed) when it cannot.</summary>
    public static DesktopWindow? Open(DesktopOptions options)
    {
        if (!DisplayCheck.Available())
        {
            Console.Error.WriteLine(DisplayCheck.Advice);
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // The size asked for on the command line, else the one stored with the profile.
        var (w, h) = options.SizeGiven || !DisplaySettings.HasStoredSize ? (options.Width, options.Height) : DisplaySettings.GetSize();
        var (minW, minH) = DisplaySettings.Clamp(w, h, 0, 0);
        Raylib.InitWindow(minW, minH, "Intercity");
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Intercity: no window could be opened (no display?); try --headless");
            return null;
        }
        int monitor = Raylib.GetCurrentMonitor();
        DisplaySettings.Screen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        ApplyWindowMode(DisplaySettings.GetFullScreen() && !options.SizeGiven, w, h);
        DisplaySettings.Apply = ApplyWindowMode;
        DisplaySettings.WindowSize = () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(options.FixedDt == null ? Platform.targetFrameRate : 0);

        Renderer renderer;
        try { renderer = new Renderer(new ScreenSpace(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()).scale); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Intercity: " + e.Message);
            Raylib.CloseWindow();
            return null;
        }
        return new DesktopWindow(renderer, RaylibAudioBackend.TryCreate());
    }

    /// <summary>Boots the scene in the session's world and runs its frame loop here. Returns its exit code.</summary>
    public int RunSession(GameSession session, string scene)
    {
        // The window's sound goes to one world at a time; the next session gets it afresh.
        // A machine without a sound device is told so once, at the window's opening.
        var sound = audio == null ? null : !audioUsed ? audio : RaylibAudioBackend.TryCreate();
        audioUsed = true;
        if (sound != null) session.World.Audio.UseBackend(sound);
        session.Passes.Finish = Gl.Finish;
        session.Boot(scene);
        int code = session.Run(this);
        // Sound closes with the world, before the window goes.
        session.World.Audio.UseBackend(new NullAudioBackend());
        return code;
    }

    /// <summary>Full screen (borderless, the whole monitor) or a window of that size, never larger than the screen.</summary>
    private static void ApplyWindowMode(bool fullScreen, int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != fullScreen) Raylib.ToggleBorderlessWindowed();
        if (fullScreen) return;
        var (w, h) = DisplaySettings.Clamp(width, height, sw, sh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Log.Info($"Window size {w}x{h} (asked {width}x{height}, screen {sw}x{sh})");
            Raylib.SetWindowSize(w, h);
        }
    }

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void PollInput(GameWorld world)
    {
        double now = Raylib.GetTime();
        lastDt = (float)Math.Clamp(now - lastPoll, 0.0, 0.25);
        lastPoll = now;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) DisplaySettings.ToggleFullScreen();
        input.Poll(world, Screen, lastDt);
    }

    private static ScreenSpace Screen => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Draw(GameWorld world, FramePasses passes)
    {
        var screen = Screen;
        // Text is rasterised for the window's scale: a resized window gets fresh glyphs.
        if (MathF.Abs(renderer.Fonts.Scale - screen.scale) > 0.02f) renderer.Fonts.Build(screen.scale);
        Raylib.BeginDrawing();
        ui.Collect(world);
        renderer.Render(world, screen.width, screen.height, passes);
        ui.Draw(screen, Raylib.GetTime());
        Rlgl.DrawRenderBatchActive();
        passes.Charge(FramePass.UI);
    }

    public (byte[] rgba, int width, int height) Capture()
        => Renderer.ReadScreen(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Present() => Raylib.EndDrawing();

    public void Dispose()
    {
        renderer.Dispose();
        if (!audioUsed) audio?.Dispose();
        DisplaySettings.Apply = null;
        DisplaySettings.WindowSize = null;
        Raylib.CloseWindow();
    }
}
