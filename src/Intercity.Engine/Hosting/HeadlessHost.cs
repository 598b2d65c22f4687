using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Runs a world without a window: boot a scene, step frames with a fixed delta, inject input,
/// press widgets by name. Tests and the desktop's --headless mode use it; the desktop window
/// runs the same frames and draws after each.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameWorld World { get; }
    public float FixedDelta { get; set; }

    public HeadlessHost(float fixedDelta = 1f / 60f, int seed = 12345)
    {
        FixedDelta = fixedDelta;
        World = new GameWorld { Random = new Random(seed) };
        World.MakeCurrent();
    }

    /// <summary>Loads a registered scene whole, at once.</summary>
    public Scene Boot(string sceneName) => World.LoadSceneNow(sceneName);

    /// <summary>Runs one frame with the fixed delta (or the one given).</summary>
    public void Step(float? delta = null)
    {
        World.MakeCurrent();
        World.Frame(delta ?? FixedDelta);
    }

    public void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FixedDelta - 1e-4f);
        StepFrames(n);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void KeyDown(KeyCode k) => World.Input.QueueKey(k, true);
    public void KeyUp(KeyCode k) => World.Input.QueueKey(k, false);

    /// <summary>Presses and releases a key across two frames, as a quick tap does.</summary>
    public void TapKey(KeyCode k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }

    /// <summary>Touch events in reference-space pixels, origin at the top left (as a screen shows it).</summary>
    public void TouchDown(int finger, float x, float y) => World.Input.QueueTouch(finger, TouchPhase.Began, ToTouch(x, y));
    public void TouchMove(int finger, float x, float y) => World.Input.QueueTouch(finger, TouchPhase.Moved, ToTouch(x, y));
    public void TouchUp(int finger, float x, float y) => World.Input.QueueTouch(finger, TouchPhase.Ended, ToTouch(x, y));

    private static Vector2 ToTouch(float x, float y) => new(x, UISystem.ReferenceHeight - y);

    /// <summary>
    /// Presses and releases the k-th visible widget with that name (0 = first), through the same
    /// touch path a finger takes. False when no such widget is visible.
    /// </summary>
    public bool Press(string widgetName, int index = 0)
    {
        World.MakeCurrent();
        var centre = World.UI.FindVisibleCentre(widgetName, index);
        if (centre is not Vector2 c) return false;
        const int finger = 9;
        TouchDown(finger, c.X, c.Y);
        Step();
        TouchUp(finger, c.X, c.Y);
        Step();
        return true;
    }

    public void Dispose() => World.Dispose();
}
