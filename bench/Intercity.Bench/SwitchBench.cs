using System.Diagnostics;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Desktop;
using Intercity.Desktop.Window;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Bench;

/// <summary>
/// Map switches in the window: the drive on a fresh profile in Amsterdam, then a switch through
/// the first exit of each piece in turn. For every switch it reports the longest frame between the
/// start of the fade and the cover being gone, and how opaque the cover was while that frame was
/// shown. Needs a display: run under xvfb-run. Without one (`--headless`) it times the logic only.
/// </summary>
public static class SwitchBench
{
    public const string SceneName = "SwitchBench";

    public sealed record SwitchTiming(string from, string to, double longestMs, float coverAlpha, double medianMs);

    public static List<SwitchTiming> Run(int switches = 4, bool headless = false, string? screenshotMidFade = null)
    {
        ContentRegistry.EnsureRegistered();
        var results = new List<SwitchTiming>();
        SceneRegistry.Register(SceneName, scene => Build(scene, switches, results));
        var dir = Path.Combine(Path.GetTempPath(), "intercity-switchbench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var options = new DesktopOptions { Frames = 200 + switches * 260, Width = 1280, Height = 720, DataDir = dir, Headless = headless };
        // A picture of the cover coming down over the first switch.
        if (screenshotMidFade != null) { options.Frames = 232; options.FixedDt = 1f / 60f; options.Screenshot = screenshotMidFade; }
        using var session = new GameSession(options, null);
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db")))
        {
            var previous = PlayerPrefs.Use(store);
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
            if (headless)
            {
                session.Boot(SceneName);
                session.Run(null);
            }
            else DesktopWindow.Run(options, session, SceneName);
            PlayerPrefs.Use(previous);
        }
        Directory.Delete(dir, true);
        return results;
    }

    private static IEnumerable<float> Build(Scene scene, int switches, List<SwitchTiming> results)
    {
        foreach (var p in GameplayScene.Build(scene)) yield return p;
        new GameObject("SwitchProbe").AddComponent<SwitchProbe>(p => { p.switches = switches; p.results = results; });
    }

    private sealed class SwitchProbe : Component
    {
        public int switches;
        public List<SwitchTiming> results = null!;
        private MainGameplay? main;
        private readonly Stopwatch wall = Stopwatch.StartNew();
        private double last;
        private int frame, startedAt = -1;
        private string from = "", to = "";
        private readonly List<(double ms, float alpha)> frames = new();
        private float shownAlpha;

        public override void Update()
        {
            main ??= world.FindObjectOfType<MainGameplay>();
            frame++;
            if (main == null || startedAt >= 0 || results.Count >= switches || frame < 200 + results.Count * 260) return;
            var exits = main.tempMap?.GetComponentsInChildren<SwitchMap>(true);
            if (exits == null || exits.Length == 0) return;
            var exit = exits[results.Count % exits.Length];
            from = main.CurrentMapId;
            to = exit.map_id;
            main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
            startedAt = frame;
            frames.Clear();
        }

        public override void LateUpdate()
        {
            double now = wall.Elapsed.TotalMilliseconds;
            // The interval since the last frame covers that frame's drawing and this frame's work;
            // what the player saw meanwhile is the cover as it was drawn last frame.
            if (startedAt >= 0) frames.Add((now - last, shownAlpha));
            last = now;
            var cover = main?.transition;
            shownAlpha = cover != null && cover.gameObject.activeSelfFlag ? cover.alpha : 0f;
            if (startedAt < 0 || main == null || main.switching_map || shownAlpha > 0f) return;
            var longest = frames.MaxBy(f => f.ms);
            var sorted = frames.Select(f => f.ms).OrderBy(x => x).ToList();
            results.Add(new SwitchTiming(from, to, longest.ms, longest.alpha, sorted[sorted.Count / 2]));
            startedAt = -1;
        }
    }
}
