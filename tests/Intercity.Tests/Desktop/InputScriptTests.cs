/*
 * Covers timed input scripts from text to effect, and the JSON state dump used to observe that
 * effect. InputScript.Parse turns text into events sorted by time, or throws with the line at
 * fault. A ScriptPlayer then feeds the events that are due into a world: BeforeFrame must be
 * called with the frame's start time before the host steps, or the input misses its frame. Several
 * tests run the same actions through a script and through direct host calls and require equal
 * results. PlayerPrefs holds one current store shared by its callers, so the dump test puts the
 * previous one back.
 */
using System.Numerics;
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Engine;

namespace Intercity.Tests.Desktop;

public class InputScriptTests
{
    [Theory]
    [InlineData("0 key down W\nsoon key up W", 2, "time in seconds")]
    [InlineData("# comment\n\n0.5 key tap W", 3, "down, up or press")]
    [InlineData("1 key press NoSuchKey", 1, "unknown key")]
    [InlineData("0 key down 65", 1, "unknown key")]
    [InlineData("0 touch down 10", 1, "touch down|move|up")]
    [InlineData("0 touch down ten 20", 1, "numbers")]
    [InlineData("0 axis Throttle 1.5", 1, "from -1 to 1")]
    [InlineData("0 axis Throttle NaN", 1, "from -1 to 1")]
    [InlineData("0 press btn#99999999999", 1, "#k")]
    [InlineData("0 press", 1, "widget name")]
    [InlineData("0 button hold Horn", 1, "down or up")]
    [InlineData("0 dump", 1, "dump <file>")]
    [InlineData("0 quit now", 1, "nothing after")]
    [InlineData("-1 quit", 1, "time in seconds")]
    [InlineData("0 jump", 1, "unknown event")]
    [InlineData("0.1 key down A\n0.2 key up A\n\n  0.3 fly", 4, "unknown event")]
    public void A_bad_line_is_reported_with_its_line_number(string script, int line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script, "s.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"s.txt:{line}:", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Every_event_kind_reads_with_comments_and_widget_indices()
    {
        // Thirteen events come from fourteen lines, because the comment line yields none. The
        // enter line is out of order on purpose: at 0.25 s it must move from tenth place to index
        // 1.
        var s = InputScript.Parse("""
            # a short drive
            0    key press Space      # taps
            0.5  touch down 100 620
            0.55 touch move 120 600 3
            0.6  touch up 120 600
            1    press btn_start_stop#2
            1    press Panel Main
            1.5  axis Throttle -0.25
            2    button down Horn
            2.1  button up Horn
            0.25 key down enter
            3    screenshot out/a b.png
            3    dump state.json
            4    quit
            """);
        var e = s.Events;
        Assert.Equal(13, e.Count);
        // Sorted by time, equal times keep their order.
        Assert.Equal(new[] { 0, 0.25, 0.5, 0.55, 0.6, 1, 1, 1.5, 2, 2.1, 3, 3, 4 }, e.Select(x => x.Time));
        // A trailing comment is cut off, so the key is Space alone.
        Assert.Equal((ScriptAction.KeyPress, KeyCode.Space), (e[0].Action, e[0].Key));
        // Key names ignore case here, and enter is accepted for KeyCode.Return.
        Assert.Equal((ScriptAction.KeyDown, KeyCode.Return), (e[1].Action, e[1].Key));
        // The optional third number of a touch line is the finger.
        Assert.Equal((ScriptAction.TouchMove, new Vector2(120, 600), 3), (e[3].Action, e[3].Position, e[3].Finger));
        // A #k suffix is split off as the index. Without one the index is 0, and the name may
        // contain spaces, as in Panel Main below.
        Assert.Equal(("btn_start_stop", 2), (e[5].Name, e[5].Index));
        Assert.Equal(("Panel Main", 0), (e[6].Name, e[6].Index));
        Assert.Equal(-0.25f, e[7].Value);
        Assert.Equal(("out/a b.png", ScriptAction.Screenshot), (e[10].Name, e[10].Action));
        Assert.Equal(ScriptAction.Quit, e[12].Action);
    }

    /// <summary>Records what the component sees each frame, the way game code reads input.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One entry per frame, empty when nothing was seen, so comparing two lists also compares
        /// the timing.
        /// </summary>
        public readonly List<string> seen = new();

        public override void Update()
        {
            var parts = new List<string>();
            if (Input.GetKeyDown(KeyCode.Space)) parts.Add("space down");
            if (Input.GetKeyUp(KeyCode.Space)) parts.Add("space up");
            for (int i = 0; i < Input.touchCount; i++)
            {
                // The phase and the rounded position are recorded, so a touch that arrives a frame
                // late or at a flipped height changes the text.
                var t = Input.GetTouch(i);
                parts.Add($"touch {t.fingerId} {t.phase} {t.position.X:F0},{t.position.Y:F0}");
            }
            if (Input.GetButtonDown("Horn")) parts.Add("horn down");
            float throttle = Input.GetAxis("Throttle");
            // A zero throttle is left out, which keeps idle frames as empty strings.
            if (throttle != 0) parts.Add($"throttle {throttle:F2}");
            seen.Add(string.Join("; ", parts));
        }
    }

    [Fact]
    public void Script_lines_reach_components_as_the_same_device_events_would()
    {
        // Through the script player.
        using var scripted = new HeadlessHost(0.1f);
        // The GameObject is not handed a world, so the host has to be created before it. The same
        // order is kept for the second host below.
        var a = new GameObject("rec").AddComponent<Recorder>();
        var player = new ScriptPlayer(InputScript.Parse("""
            0.1 key press Space
            0.2 touch down 100 620
            0.3 touch up 100 620
            0.3 button down Horn
            0.4 axis Throttle 0.5
            """));
        var outputs = new List<ScriptEvent>();
        // Six frames of 0.1 s start at 0 to 0.5 s, one more than the last event needs, so a held
        // axis is seen staying held.
        for (int f = 0; f < 6; f++)
        {
            player.BeforeFrame(f * 0.1, scripted.World, outputs);
            scripted.Step();
        }

        // The same, injected directly as a device back end does.
        using var direct = new HeadlessHost(0.1f);
        var b = new GameObject("rec").AddComponent<Recorder>();
        // Frame 0 has no input, because the script's first line is due at 0.1 s.
        direct.Step();
        direct.KeyDown(KeyCode.Space);
        direct.Step();
        // A scripted key press goes down in its own frame and up in the next, so here the release
        // falls in the same frame as the touch at 0.2 s.
        direct.KeyUp(KeyCode.Space);
        direct.TouchDown(0, 100, 620);
        direct.Step();
        direct.TouchUp(0, 100, 620);
        direct.World.Input.SetButton("Horn", true);
        direct.Step();
        direct.World.Input.SetAxis("Throttle", 0.5f);
        direct.Step();
        direct.Step();

        Assert.Equal(b.seen, a.seen);
        // The script's y of 620 is measured from the top of a screen 720 high, so the component
        // reads 720 - 620 = 100.
        Assert.Contains("touch 0 Began 100,100", a.seen[2]); // top-left script pixels, bottom-left touches
        // The list is for events the caller must carry out, and this script holds only input.
        Assert.Empty(outputs);
    }

    /// <summary>The street after a script has run, as a dump lists its visible panels and buttons.</summary>
    private static List<string> StreetAfter(string script, Action<HeadlessHost, int>? device = null)
    {
        // Registration has to come before Boot, which finds the scene by its name.
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost(1f / 60f);
        host.Boot(Intercity.Content.Scenes.TestScene.Name);
        var player = new ScriptPlayer(InputScript.Parse(script));
        var outputs = new List<ScriptEvent>();
        // Sixty frames make one second, so events in the script must be due before 1 s to have an
        // effect. The optional device callback runs between the script and the step, where a real
        // device event would land.
        for (int f = 0; f < 60; f++)
        {
            player.BeforeFrame(f / 60.0, host.World, outputs);
            device?.Invoke(host, f);
            host.Step();
        }
        // Without this check a press that found no widget would only show up later as a puzzling
        // difference between lists.
        Assert.Empty(player.Failures);
        using var ms = new MemoryStream();
        // The writer buffers its output, so it is disposed before the stream's bytes are read.
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, host.World, 60);
        using var doc = JsonDocument.Parse(ms.ToArray());
        // ToList reads the names out now, because the document is disposed on return.
        return doc.RootElement.GetProperty("visible").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    [Fact]
    public void A_button_pressed_by_name_by_touch_position_or_by_a_finger_does_the_same()
    {
        Vector2 centre;
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using (var probe = new HeadlessHost(1f / 60f))
        {
            probe.Boot(Intercity.Content.Scenes.TestScene.Name);
            probe.Step();
            // The centre is looked up after one frame in a separate host. It is in top-left
            // pixels, the same units that touch lines and TouchDown take.
            centre = probe.World.UI.FindVisibleCentre("btn_info", 0)!.Value;
        }

        var untouched = StreetAfter("");
        var byName = StreetAfter("0.2 press btn_info");
        var byTouch = StreetAfter($"0.2 touch down {centre.X} {centre.Y}\n0.25 touch up {centre.X} {centre.Y}");
        var byFinger = StreetAfter("", (host, frame) =>
        {
            // Frames 12 and 15 match the scripted times: 12 / 60 = 0.2 s and 15 / 60 = 0.25 s.
            if (frame == 12) host.TouchDown(0, centre.X, centre.Y);
            if (frame == 15) host.TouchUp(0, centre.X, centre.Y);
        });

        // The untouched street is the baseline: it proves that the panel is not simply there from
        // the start.
        Assert.DoesNotContain("Panel_Info", untouched);
        Assert.Contains("Panel_Info", byName);
        // The button must stay visible while the panel is open, or the second press below would
        // find nothing to click.
        Assert.Contains("btn_info", byName);
        Assert.Equal(byName, byTouch);
        Assert.Equal(byName, byFinger);
        // A second press by name hides it again: the second press is a real click, not a replay.
        Assert.DoesNotContain("Panel_Info", StreetAfter("0.2 press btn_info\n0.5 press btn_info"));
    }

    [Fact]
    public void A_press_of_a_widget_that_is_not_showing_is_a_failure_with_its_line()
    {
        using var host = new HeadlessHost(0.1f);
        var player = new ScriptPlayer(InputScript.Parse("0 key down W\n0.1 press nothing_here#1"));
        var outputs = new List<ScriptEvent>();
        using var log = Log.StartCapture();
        // Three frames start at 0, 0.1 and 0.2 s. The press is due in the second, and the third
        // shows that the failure is recorded once and not retried.
        for (int f = 0; f < 3; f++)
        {
            player.BeforeFrame(f * 0.1, host.World, outputs);
            host.Step();
        }
        var failure = Assert.Single(player.Failures);
        Assert.Contains("line 2", failure);
        Assert.Contains("nothing_here", failure);
        // The failure is also logged, not just kept in the player's list.
        Assert.Contains(log.Lines, l => l.Contains("nothing_here"));
    }

    [Fact]
    public void A_dump_lists_scenes_clock_and_every_stored_key()
    {
        using var host = new HeadlessHost(0.05f);
        host.World.Clock.timeScale = 0.5f;
        host.StepFrames(4);
        using var store = new MemoryPreferenceStore();
        // Use returns the store it replaces. The finally block puts it back even when a write or
        // the parse throws, so later tests do not see these keys.
        var previous = PlayerPrefs.Use(store);
        JsonDocument doc;
        try
        {
            PlayerPrefs.SetInt("money", 12500);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("lang", "Italian");
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, host.World, 4);
            doc = JsonDocument.Parse(ms.ToArray());
        }
        finally { PlayerPrefs.Use(previous); }
        var root = doc.RootElement;
        var profile = root.GetProperty("profile");
        Assert.Equal(12500, profile.GetProperty("money").GetInt32());
        Assert.Equal(0.25, profile.GetProperty("volume").GetDouble());
        Assert.Equal("Italian", profile.GetProperty("lang").GetString());
        // No scene was booted, so the dump names the host's own empty scene.
        Assert.Equal("Untitled", root.GetProperty("scenes")[0].GetString());
        // The dumped time is scaled: 4 frames × 0.05 s × 0.5 = 0.1 s.
        Assert.Equal(0.1, root.GetProperty("time").GetDouble(), 4);
        Assert.Equal(0.5, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(JsonValueKind.Array, root.GetProperty("visible").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("popup").ValueKind);
    }
}
