using System.Numerics;
using Intercity.Engine;
using Raylib_cs;

namespace Intercity.Desktop.Window;

/// <summary>
/// Reads keyboard, mouse, touch points and gamepads from the window each frame and queues what
/// changed into the world's input, exactly as tests and input scripts do. The mouse is finger 0.
/// Desktops have no accelerometer: Q and E, or dragging with the right mouse button, tilt an
/// emulated one.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly KeyCode[] keys = AllKeys();
    private readonly bool[] held = new bool[keys.Length];
    private bool mouseDown;
    private Vector2 lastMouse;

    private const int MaxTouch = 8;
    private readonly int[] touchIds = new int[MaxTouch];
    private readonly Vector2[] touchPos = new Vector2[MaxTouch];
    private int touchCount;
    private readonly int[] seenIds = new int[MaxTouch];
    private readonly Vector2[] seenPos = new Vector2[MaxTouch];

    private readonly bool[] padPresent = new bool[4];
    private readonly char[] typed = new char[64];
    private float tilt;
    private bool tiltDragging;
    private float tiltDragStart;

    /// <summary>Finger ids of real touch points start here; finger 0 is the mouse.</summary>
    public const int TouchFingerBase = 10;

    private static KeyCode[] AllKeys()
    {
        var all = Enum.GetValues<KeyCode>();
        var list = new List<KeyCode>();
        foreach (var k in all) if (k != KeyCode.None) list.Add(k);
        return list.ToArray();
    }

    public void Poll(GameWorld world, ScreenSpace screen, float dt)
    {
        var input = world.Input;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)keys[i]);
            if (down == held[i]) continue;
            held[i] = down;
            input.QueueKey(keys[i], down);
        }

        // The mouse as finger 0.
        var mouse = Raylib.GetMousePosition();
        bool pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (pressed && !mouseDown) input.QueueTouch(0, TouchPhase.Began, screen.ToTouch(mouse));
        else if (pressed && mouse != lastMouse) input.QueueTouch(0, TouchPhase.Moved, screen.ToTouch(mouse));
        else if (!pressed && mouseDown) input.QueueTouch(0, TouchPhase.Ended, screen.ToTouch(mouse));
        mouseDown = pressed;
        lastMouse = mouse;
        input.SetPointer(screen.ToTouch(mouse));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueScroll(wheel);

        // Typed characters for the focused text field (only while typing does this allocate).
        int typedCount = 0;
        for (int ch = Raylib.GetCharPressed(); ch != 0 && typedCount < typed.Length - 1; ch = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(ch)) typedCount += new System.Text.Rune(ch).EncodeToUtf16(typed.AsSpan(typedCount));
        if (typedCount > 0) world.UI.QueueText(new string(typed, 0, typedCount));

        PollTouches(input, screen);
        PollPads(input);
        PollTilt(input, mouse, screen, dt);
    }

    /// <summary>Touch points beyond the first (the first mirrors the mouse on desktops).</summary>
    private void PollTouches(InputSystem input, ScreenSpace screen)
    {
        int seen = 0;
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouch + 1);
        for (int i = 1; i < count && seen < MaxTouch; i++)
        {
            seenIds[seen] = TouchFingerBase + Raylib.GetTouchPointId(i);
            seenPos[seen] = Raylib.GetTouchPosition(i);
            seen++;
        }
        for (int i = 0; i < touchCount; i++)
            if (Array.IndexOf(seenIds, touchIds[i], 0, seen) < 0)
                input.QueueTouch(touchIds[i], TouchPhase.Ended, screen.ToTouch(touchPos[i]));
        for (int i = 0; i < seen; i++)
        {
            int known = Array.IndexOf(touchIds, seenIds[i], 0, touchCount);
            if (known < 0) input.QueueTouch(seenIds[i], TouchPhase.Began, screen.ToTouch(seenPos[i]));
            else if (touchPos[known] != seenPos[i]) input.QueueTouch(seenIds[i], TouchPhase.Moved, screen.ToTouch(seenPos[i]));
        }
        Array.Copy(seenIds, touchIds, seen);
        Array.Copy(seenPos, touchPos, seen);
        touchCount = seen;
    }

    /// <summary>Pad 0 into the binding table's raw state; the names of connected pads when they change.</summary>
    private void PollPads(InputSystem input)
    {
        bool changed = false;
        for (int p = 0; p < padPresent.Length; p++)
        {
            bool present = Raylib.IsGamepadAvailable(p);
            if (present != padPresent[p]) { padPresent[p] = present; changed = true; }
        }
        if (changed)
        {
            int last = -1;
            for (int p = 0; p < padPresent.Length; p++) if (padPresent[p]) last = p;
            var names = new string[last + 1];
            for (int p = 0; p <= last; p++) names[p] = padPresent[p] ? Raylib.GetGamepadName_(p) ?? "Gamepad" : "";
            input.joystickNames = names;
        }

        if (padPresent[0])
        {
            int axes = Math.Min(Raylib.GetGamepadAxisCount(0), 6);
            for (int a = 0; a < 6; a++)
                input.padAxes[a] = a < axes ? Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a) : (a >= 4 ? -1f : 0f);
            for (int b = 1; b <= 17 && b < input.padButtons.Length; b++)
                input.padButtons[b] = Raylib.IsGamepadButtonDown(0, (GamepadButton)b);
        }
        else
        {
            for (int a = 0; a < input.padAxes.Length; a++) input.padAxes[a] = 0f;
            input.padAxes[4] = input.padAxes[5] = -1f; // triggers at rest
            Array.Clear(input.padButtons);
        }
    }

    /// <summary>
    /// Emulated tilt: Q and E lean the device left and right (it levels again when released);
    /// dragging sideways with the right mouse button holds a tilt in proportion to the drag.
    /// </summary>
    private void PollTilt(InputSystem input, Vector2 mouse, ScreenSpace screen, float dt)
    {
        float target = 0f;
        bool left = Raylib.IsKeyDown(KeyboardKey.Q), right = Raylib.IsKeyDown(KeyboardKey.E);
        if (left != right) target = right ? 1f : -1f;
        bool dragging = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (dragging && !tiltDragging) tiltDragStart = mouse.X;
        tiltDragging = dragging;
        if (dragging) target = Math.Clamp((mouse.X - tiltDragStart) / MathF.Max(1f, screen.width * 0.25f), -1f, 1f);
        tilt = dragging ? target : MathUtil.MoveTowards(tilt, target, dt * 3f);
        input.acceleration = TiltToAcceleration(tilt);
    }

    /// <summary>A device held in landscape, leaned by <paramref name="tilt"/> (−1 left … 1 right, about 45°).</summary>
    public static Vector3 TiltToAcceleration(float tilt)
    {
        float x = Math.Clamp(tilt, -1f, 1f) * 0.7071f;
        return new Vector3(x, -MathF.Sqrt(1f - x * x), 0f);
    }
}
