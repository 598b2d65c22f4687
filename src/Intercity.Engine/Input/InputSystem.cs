using System.Numerics;

namespace Intercity.Engine;

/// <summary>Keys the game and its back ends speak of. Values follow the desktop's key codes.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in reference-space pixels with a bottom-left origin.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The input of one world. Back ends and tests queue device events; each frame starts with a
/// snapshot of them, so a key pressed and released between two frames is still seen once.
/// Touch positions use the 1280×720 reference space with the origin at the bottom left.
/// </summary>
public sealed class InputSystem
{
    private readonly GameWorld world;
    // Room made up front: the first key of a drive would otherwise allocate in a steady frame.
    private readonly Queue<(KeyCode key, bool down)> keyEvents = new(32);
    private readonly HashSet<KeyCode> held = new(32);
    private readonly HashSet<KeyCode> downThisFrame = new(32);
    private readonly HashSet<KeyCode> upThisFrame = new(32);

    private readonly Queue<(int id, TouchPhase phase, Vector2 pos)> touchEvents = new();
    private readonly Dictionary<int, Vector2> fingers = new();
    private Touch[] touches = Array.Empty<Touch>();
    private int touchCount;
    private readonly List<int> endedFingers = new();

    private readonly Dictionary<string, float> axisOverride = new();
    private readonly Dictionary<string, bool> buttonOverride = new();
    private readonly HashSet<string> buttonsHeld = new();
    private readonly HashSet<string> buttonsDown = new();
    private readonly HashSet<string> buttonsUp = new();

    /// <summary>Names of the connected joysticks; an entry is "" for a slot left empty.</summary>
    public string[] joystickNames = Array.Empty<string>();

    /// <summary>Accelerometer reading in g (x: tilt right positive, y: up, z: toward the screen).</summary>
    public Vector3 acceleration = new(0, -1, 0);

    /// <summary>Maps the game's named axes and buttons to pad axes and buttons.</summary>
    public GamepadBindings bindings { get; set; } = GamepadBindings.Default();

    /// <summary>Raw pad state written by the desktop back end (pad 0).</summary>
    public readonly float[] padAxes = new float[8];
    public readonly bool[] padButtons = new bool[20];

    internal InputSystem(GameWorld world)
    {
        this.world = world;
        padAxes[4] = padAxes[5] = -1f; // triggers rest at −1: no pad means no throttle or brake
    }

    // ---------------------------------------------------------------- injection

    public void QueueKey(KeyCode key, bool down) => keyEvents.Enqueue((key, down));

    private float scrollQueued;

    /// <summary>Mouse wheel notches since the last frame (positive away from the player).</summary>
    public void QueueScroll(float notches)
    {
        if (float.IsFinite(notches)) scrollQueued += notches;
    }

    /// <summary>Wheel notches this frame; cameras treat it as a pinch.</summary>
    public float scrollDelta { get; private set; }

    public void QueueTouch(int fingerId, TouchPhase phase, Vector2 referencePosition)
        => touchEvents.Enqueue((fingerId, phase, referencePosition));

    /// <summary>Where a mouse points, pressed or not (touch coordinates: bottom-left origin); null without one.</summary>
    public Vector2? pointer { get; private set; }

    public void SetPointer(Vector2? touchPosition) => pointer = touchPosition;

    /// <summary>Forces a named axis to a value (tests, input scripts); NaN removes the override.</summary>
    public void SetAxis(string name, float value)
    {
        if (float.IsNaN(value)) axisOverride.Remove(name);
        else axisOverride[name] = Math.Clamp(value, -1f, 1f);
    }

    public void SetButton(string name, bool down) => buttonOverride[name] = down;

    public void ClearOverrides()
    {
        axisOverride.Clear();
        buttonOverride.Clear();
    }

    // ---------------------------------------------------------------- snapshot

    internal void BeginFrame()
    {
        scrollDelta = scrollQueued;
        scrollQueued = 0;
        downThisFrame.Clear();
        upThisFrame.Clear();
        while (keyEvents.Count > 0)
        {
            var (key, down) = keyEvents.Dequeue();
            if (down)
            {
                if (held.Add(key)) downThisFrame.Add(key);
            }
            else if (held.Remove(key)) upThisFrame.Add(key);
        }

        foreach (var id in endedFingers) fingers.Remove(id);
        endedFingers.Clear();
        touchCount = 0;
        EnsureTouchCapacity(fingers.Count + touchEvents.Count);
        // Fingers that did not move this frame are stationary.
        foreach (var kv in fingers)
            touches[touchCount++] = new Touch { fingerId = kv.Key, position = kv.Value, phase = TouchPhase.Stationary };
        while (touchEvents.Count > 0)
        {
            var (id, phase, pos) = touchEvents.Dequeue();
            int idx = IndexOfFinger(id);
            if (phase == TouchPhase.Began)
            {
                fingers[id] = pos;
                if (idx < 0) { EnsureTouchCapacity(touchCount + 1); touches[touchCount++] = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began }; }
                else touches[idx] = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began };
                continue;
            }
            if (!fingers.TryGetValue(id, out var old)) continue; // move or end of a finger never seen going down
            fingers[id] = pos;
            var t = new Touch { fingerId = id, position = pos, deltaPosition = pos - old, phase = phase };
            if (idx >= 0)
            {
                // A finger that went down this frame keeps Began until the next frame, unless it ended.
                if (touches[idx].phase == TouchPhase.Began && phase == TouchPhase.Moved) t.phase = TouchPhase.Began;
                if (phase == TouchPhase.Moved) t.deltaPosition += touches[idx].deltaPosition;
                touches[idx] = t;
            }
            else { EnsureTouchCapacity(touchCount + 1); touches[touchCount++] = t; }
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) endedFingers.Add(id);
        }

        // Named buttons: bindings from the pad, overridden by injected values.
        var names = bindings.ButtonNames;
        for (int n = 0; n < names.Count; n++)
        {
            var name = names[n];
            bool down = buttonOverride.TryGetValue(name, out var o) ? o : bindings.ReadButton(name, padButtons, padAxes);
            if (down) { if (buttonsHeld.Add(name)) buttonsDown.Add(name); }
            else if (buttonsHeld.Remove(name)) buttonsUp.Add(name);
        }
        foreach (var kv in buttonOverride)
        {
            if (bindings.HasButton(kv.Key)) continue;
            if (kv.Value) { if (buttonsHeld.Add(kv.Key)) buttonsDown.Add(kv.Key); }
            else if (buttonsHeld.Remove(kv.Key)) buttonsUp.Add(kv.Key);
        }
    }

    /// <summary>Clears the one-frame button edges; called when the frame's work is done.</summary>
    internal void EndFrame()
    {
        buttonsDown.Clear();
        buttonsUp.Clear();
    }

    private int IndexOfFinger(int id)
    {
        for (int i = 0; i < touchCount; i++) if (touches[i].fingerId == id) return i;
        return -1;
    }

    private void EnsureTouchCapacity(int n)
    {
        if (touches.Length >= n) return;
        Array.Resize(ref touches, Math.Max(n, Math.Max(4, touches.Length * 2)));
    }

    // ---------------------------------------------------------------- queries

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => downThisFrame.Contains(key);
    public bool GetKeyUp(KeyCode key) => upThisFrame.Contains(key);
    public bool anyKeyDown => downThisFrame.Count > 0;

    public int touchCountNow => touchCount;
    public Touch GetTouch(int index) => touches[index];

    public float GetAxis(string name)
    {
        if (axisOverride.TryGetValue(name, out var v)) return v;
        float k = KeyboardAxis(name);
        if (k != 0) return k;
        return bindings.ReadAxis(name, padAxes, padButtons);
    }

    private float KeyboardAxis(string name) => name switch
    {
        "Horizontal" => (GetKey(KeyCode.D) || GetKey(KeyCode.RightArrow) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.LeftArrow) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.W) || GetKey(KeyCode.UpArrow) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.DownArrow) ? 1f : 0f),
        _ => 0f,
    };

    public bool GetButton(string name) => buttonsHeld.Contains(name);
    public bool GetButtonDown(string name) => buttonsDown.Contains(name);
    public bool GetButtonUp(string name) => buttonsUp.Contains(name);

    /// <summary>The mouse as finger 0, when it is down.</summary>
    public bool TryGetFinger(int id, out Touch touch)
    {
        for (int i = 0; i < touchCount; i++)
            if (touches[i].fingerId == id) { touch = touches[i]; return true; }
        touch = default;
        return false;
    }
}

/// <summary>Input facade of the current world, shaped the way game code expects it.</summary>
public static class Input
{
    private static InputSystem I => GameWorld.Current.Input;

    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static float GetAxis(string name) => I.GetAxis(name);
    public static bool GetButton(string name) => I.GetButton(name);
    public static bool GetButtonDown(string name) => I.GetButtonDown(name);
    public static bool GetButtonUp(string name) => I.GetButtonUp(name);
    public static int touchCount => I.touchCountNow;
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static Vector3 acceleration => I.acceleration;
    public static float mouseScrollDelta => I.scrollDelta;
    public static string[] GetJoystickNames() => I.joystickNames;
}
