using System.Numerics;
using Intercity.Engine;

namespace Intercity.Desktop;

/// <summary>
/// Feeds an input script into a world through the same queues the devices use, so a scripted
/// press is indistinguishable from a finger. Presses and key taps release on the next frame.
/// </summary>
internal sealed class ScriptPlayer
{
    /// <summary>The finger a widget press by name uses (as the headless host's press does).</summary>
    public const int PressFinger = 9;

    private readonly IReadOnlyList<ScriptEvent> events;
    private int next;
    private readonly List<KeyCode> keysToRelease = new();
    private readonly List<Vector2> pressesToRelease = new();

    /// <summary>Lines that could not do what they asked (a widget not showing), with their line numbers.</summary>
    public readonly List<string> Failures = new();

    public ScriptPlayer(InputScript script) => events = script.Events;

    /// <summary>
    /// Runs every line due at <paramref name="elapsed"/> (unscaled seconds since start, before
    /// this frame): input goes into the world's queues now; screenshots, dumps and quitting are
    /// handed back to be done once this frame is drawn.
    /// </summary>
    public void BeforeFrame(double elapsed, GameWorld world, List<ScriptEvent> outputs)
    {
        var input = world.Input;
        for (int i = 0; i < keysToRelease.Count; i++) input.QueueKey(keysToRelease[i], false);
        keysToRelease.Clear();
        for (int i = 0; i < pressesToRelease.Count; i++) input.QueueTouch(PressFinger, TouchPhase.Ended, pressesToRelease[i]);
        pressesToRelease.Clear();

        // A small tolerance so that a line at 0.5 s runs on frame 30 of a 1/60 s clock.
        while (next < events.Count && events[next].Time <= elapsed + 1e-6)
        {
            var e = events[next++];
            switch (e.Action)
            {
                case ScriptAction.KeyDown: input.QueueKey(e.Key, true); break;
                case ScriptAction.KeyUp: input.QueueKey(e.Key, false); break;
                case ScriptAction.KeyPress:
                    input.QueueKey(e.Key, true);
                    keysToRelease.Add(e.Key);
                    break;
                case ScriptAction.TouchDown: input.QueueTouch(e.Finger, TouchPhase.Began, ToTouch(e.Position)); break;
                case ScriptAction.TouchMove: input.QueueTouch(e.Finger, TouchPhase.Moved, ToTouch(e.Position)); break;
                case ScriptAction.TouchUp: input.QueueTouch(e.Finger, TouchPhase.Ended, ToTouch(e.Position)); break;
                case ScriptAction.Press:
                {
                    var centre = world.UI.FindVisibleCentre(e.Name!, e.Index);
                    if (centre is not Vector2 c)
                    {
                        var msg = $"input script line {e.Line}: no visible widget \"{e.Name}\"#{e.Index} to press";
                        Failures.Add(msg);
                        Log.Error(msg);
                        break;
                    }
                    var p = ToTouch(c);
                    input.QueueTouch(PressFinger, TouchPhase.Began, p);
                    pressesToRelease.Add(p);
                    break;
                }
                case ScriptAction.Axis: input.SetAxis(e.Name!, e.Value); break;
                case ScriptAction.Autodrive:
                    if (!Autodrive(world, e.Name!))
                    {
                        var msg = $"input script line {e.Line}: autodrive {e.Name} cannot start";
                        Failures.Add(msg);
                        Log.Error(msg);
                    }
                    break;
                case ScriptAction.ButtonDown: input.SetButton(e.Name!, true); break;
                case ScriptAction.ButtonUp: input.SetButton(e.Name!, false); break;
                default: outputs.Add(e); break;
            }
        }
    }

    /// <summary>Script positions have a top-left origin; the input system's touches a bottom-left one.</summary>
    private static Vector2 ToTouch(Vector2 topLeft) => new(topLeft.X, UISystem.ReferenceHeight - topLeft.Y);

    /// <summary>Hands the bus to the autopilot, or takes it back with "off".</summary>
    private static bool Autodrive(GameWorld world, string target)
    {
        var main = world.FindObjectOfType<Intercity.Game.MainGameplay>();
        var bus = main?.tempVehicle;
        if (main == null || bus == null) return false;
        var pilot = bus.GetComponent<Intercity.Game.Autopilot>() ?? bus.AddComponent<Intercity.Game.Autopilot>(a => a.main = main);
        if (target == "off") { pilot.Stop(); return true; }
        return pilot.Begin(target);
    }
}
