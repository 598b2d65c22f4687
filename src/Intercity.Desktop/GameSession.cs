using System.Diagnostics;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;

namespace Intercity.Desktop;

/// <summary>What the frame loop draws on and reads devices from: the window, or nothing headless.</summary>
internal interface IFrameSurface
{
    /// <summary>The player closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Moves this frame's device events into the world's input queues.</summary>
    void PollInput(GameWorld world);

    /// <summary>Draws the world as it stands after its frame (not yet shown), charging each pass.</summary>
    void Draw(GameWorld world, FramePasses passes);

    /// <summary>Reads the frame just drawn: RGBA rows from the top.</summary>
    (byte[] rgba, int width, int height) Capture();

    /// <summary>Shows the frame and waits for the frame-rate target when there is one.</summary>
    void Present();
}

/// <summary>
/// The desktop's one frame loop, with or without a window: input script lines due, device input,
/// the world's frame, drawing, then the frame's screenshots and dumps. It also measures what the
/// frames allocate once the game has settled.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>Frames before allocation is counted (first uploads, caches filling).</summary>
    public const int WarmupFrames = 60;

    private readonly DesktopOptions options;
    private readonly ScriptPlayer? script;
    private readonly List<ScriptEvent> outputs = new();

    private bool menuShown;

    public HeadlessHost Host { get; }
    public GameWorld World => Host.World;
    public int FramesRun { get; private set; }
    public long SteadyBytes { get; private set; }
    public int SteadyFrames { get; private set; }
    /// <summary>Frames past the warm-up with an event in them or just before (a car built for the pool, a bump), and what they allocated.</summary>
    public long EventBytes { get; private set; }
    public int EventFrames { get; private set; }
    private int lastEventFrame = int.MinValue / 2;
    /// <summary>Steady frames that allocated anything at all.</summary>
    public int FramesThatAllocated { get; private set; }
    public readonly List<string> Failures = new();

    /// <summary>Where the steady frames' time went, pass by pass.</summary>
    public FramePasses Passes { get; } = new();

    /// <summary>The wall time of the frame just run, steady or not (a map switch, a scene load), in milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Called after every frame with its number (from 1); the benchmark steers its drive here.</summary>
    public Action<int>? AfterFrame;

    /// <summary>Wall time of each frame past the warm-up outside scene loads and script output, events included, in milliseconds (the last 4,096).</summary>
    private readonly double[] frameMs = new double[4096];
    private int frameMsCount;

    public double MedianFrameMs => FrameMsPercentile(0.5);

    /// <summary>A percentile (0..1) of the steady frames' wall times, in milliseconds.</summary>
    public double FrameMsPercentile(double p)
    {
        int n = Math.Min(frameMsCount, frameMs.Length);
        if (n == 0) return 0;
        var copy = frameMs.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return copy[Math.Clamp((int)(n * p), 0, n - 1)];
    }

    public GameSession(DesktopOptions options, InputScript? inputScript)
    {
        this.options = options;
        script = inputScript != null ? new ScriptPlayer(inputScript) : null;
        Host = new HeadlessHost(options.FixedDt ?? 1f / 60f);
        if (Environment.GetEnvironmentVariable("INTERCITY_ALLOC_PROBE") == "1") World.AllocationProbe = new AllocationProbe();
    }

    /// <summary>
    /// The first scene for a --start choice: the intro, the main menu, or the loading screen before
    /// a drive. The game's own scenes need no look-up, so the content may still be registering.
    /// </summary>
    public static string PickStartScene(string? start) => start switch
    {
        "menu" => MenuScenes.MainMenuName,
        "gameplay" => LoadGameplayScene.Name,
        _ => MenuScenes.IntroName,
    };

    /// <summary>A scene asked for by name, when it is registered.</summary>
    public static string? PickScene(string name)
    {
        ContentRegistry.EnsureRegistered();
        return SceneRegistry.Has(name) ? name : null;
    }

    public void Boot(string scene)
    {
        ContentRegistry.EnsureRegistered();
        // The intro makes the launch choices itself; a start past it makes them here.
        if (scene == MenuScenes.MainMenuName)
        {
            World.MakeCurrent();
            Intercity.Game.LaunchChoices.Apply(Platform.systemMemorySize, Platform.systemLanguage);
        }
        Host.Boot(scene);
        // Said once, on top of whatever shows first: the stored career plays, but nothing of it is kept.
        if (PlayerPrefs.Store is SqlitePreferenceStore { NotSavingReason: string reason })
            Intercity.Content.UI.SavingNotice.Show(World, reason);
    }

    private volatile bool stopAsked;

    /// <summary>Ends the run after the frame in progress, saving as closing the window does. Safe from any thread.</summary>
    public void RequestStop() => stopAsked = true;

    public bool StopAsked => stopAsked;

    /// <summary>Runs frames until the frame count, a quit, or the window closing. Returns the exit code.</summary>
    public int Run(IFrameSurface? surface)
    {
        int code;
        try { code = RunFrames(surface); }
        catch (Exception e)
        {
            // A fault in the frame loop still keeps the drive: save, then report the failure.
            Console.Error.WriteLine("Intercity: the game stopped: " + e);
            SaveOnExit();
            return 1;
        }
        SaveOnExit();
        if (script != null) Failures.AddRange(script.Failures);
        Log.Info($"Frames: {FramesRun}; steady-state allocation: {SteadyBytes} bytes in {SteadyFrames} frames ({FramesThatAllocated} allocated); {EventBytes} bytes in {EventFrames} frames with an event (cars built for the pool, bumps, objects destroyed); median frame {MedianFrameMs:F2} ms");
        if (World.AllocationProbe is AllocationProbe probe) ReportProbe(probe);
        if (code != 0 || Failures.Count > 0) return 3;
        return 0;
    }

    /// <summary>What the steady frames allocated, by source: the frame's callbacks and phases, then the drawing passes.</summary>
    private void ReportProbe(AllocationProbe probe)
    {
        foreach (var e in probe.Worst().Take(30))
            Log.Info($"Allocation probe: {e.name}: {e.bytes} bytes in {e.frames} steady frames");
        for (int i = 0; i < FramePasses.Count; i++)
            if (Passes.MeanBytes((FramePass)i) > 0)
                Log.Info($"Allocation probe: pass {(FramePass)i}: {Passes.MeanBytes((FramePass)i):F1} bytes a frame, events included");
    }

    private bool saved;

    /// <summary>The drive saves before the program ends, whichever way it ends; once.</summary>
    private void SaveOnExit()
    {
        if (saved) return;
        saved = true;
        try { World.NotifyApplicationQuit(); }
        catch (Exception e) { Console.Error.WriteLine("Intercity: the drive could not be saved: " + e.Message); }
    }

    private int RunFrames(IFrameSurface? surface)
    {
        // Without a window and without a fixed step, frames still advance as at 60 per second.
        bool realClock = surface != null && options.FixedDt == null;
        float fixedDt = options.FixedDt ?? 1f / 60f;
        var clock = Stopwatch.StartNew();
        double lastTime = 0, elapsed = 0;
        bool failed = false;

        var frameClock = new Stopwatch();
        while (true)
        {
            frameClock.Restart();
            Passes.Mark();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long eventsBefore = Pools.EventsOf(World);
            int scenesBefore = World.LoadedScenes.Count;
            bool loadingBefore = World.IsLoadingScenes;
            var firstScene = scenesBefore > 0 ? World.LoadedScenes[0] : null;

            float dt = fixedDt;
            if (realClock)
            {
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)Math.Clamp(now - lastTime, 0.0, 0.25);
                lastTime = now;
            }

            bool last = (surface != null && surface.ShouldClose) || stopAsked;
            outputs.Clear();
            var probe = World.AllocationProbe;
            long at = probe != null ? AllocationProbe.Now : 0;
            script?.BeforeFrame(elapsed, World, outputs);
            probe?.Charge(null, "input script", at);
            if (probe != null) at = AllocationProbe.Now;
            surface?.PollInput(World);
            probe?.Charge(null, "window input", at);
            Host.Step(dt);
            Passes.Charge(FramePass.Logic);
            if (probe != null) at = AllocationProbe.Now;
            surface?.Draw(World, Passes);
            probe?.Charge(null, "drawing", at);
            if (surface != null && !menuShown && World.LoadedScenes.Count > 0 && World.LoadedScenes[0].name == MenuScenes.MainMenuName)
            {
                menuShown = true;
                Log.Info($"First main-menu frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the program started");
            }

            if (options.Frames is int max && FramesRun + 1 >= max) last = true;
            if (World.quitRequested) last = true;
            for (int i = 0; i < outputs.Count; i++)
            {
                var e = outputs[i];
                switch (e.Action)
                {
                    case ScriptAction.Screenshot:
                        failed |= !WriteScreenshot(surface, e.Name!);
                        break;
                    case ScriptAction.Dump:
                        failed |= !WriteDump(e.Name!);
                        break;
                    case ScriptAction.Quit:
                        last = true;
                        break;
                }
            }
            if (last && options.Screenshot != null) failed |= !WriteScreenshot(surface, options.Screenshot);
            Passes.Mark();
            surface?.Present();
            Passes.Charge(FramePass.Present);

            elapsed += dt;
            FramesRun++;

            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bool sceneChanged = World.LoadedScenes.Count != scenesBefore
                || (World.LoadedScenes.Count > 0 ? World.LoadedScenes[0] : null) != firstScene;
            double ms = LastFrameMs = frameClock.Elapsed.TotalMilliseconds;
            // A frame that builds a scene (the loading screen's) or swaps one is content work, not the steady loop.
            bool counted = FramesRun > WarmupFrames && outputs.Count == 0 && !sceneChanged && !last
                && !loadingBefore && !World.IsLoadingScenes;
            // A car built for the pool, a bump, sparks burnt out: that frame and the next are events.
            bool happened = Pools.EventsOf(World) != eventsBefore;
            bool steady = counted && !happened && FramesRun > lastEventFrame + 1;
            if (happened) lastEventFrame = FramesRun;
            if (counted && !steady) { EventBytes += spent; EventFrames++; }
            if (steady)
            {
                SteadyBytes += spent;
                SteadyFrames++;
            }
            // The frame times take the event frames too: a car coming out is part of the drive.
            if (counted) frameMs[frameMsCount++ % frameMs.Length] = ms;
            Passes.EndFrame(counted);
            World.AllocationProbe?.EndFrame(steady);
            if (steady && spent > 0) FramesThatAllocated++;
            AfterFrame?.Invoke(FramesRun);
            if (last) break;
        }

        return failed ? 3 : 0;
    }

    private bool WriteDump(string path)
    {
        try
        {
            StateDump.Write(World, path, FramesRun + 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Dump " + path + " could not be written: " + e.Message);
            return false;
        }
    }

    private static bool WriteScreenshot(IFrameSurface? surface, string path)
    {
        if (surface == null)
        {
            Log.Info("No window: screenshot " + path + " not written");
            return true;
        }
        try
        {
            var (rgba, w, h) = surface.Capture();
            ImageFiles.WritePngFile(path, rgba, w, h);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Screenshot " + path + " could not be written: " + e.Message);
            return false;
        }
    }

    public void Dispose() => Host.Dispose();
}
