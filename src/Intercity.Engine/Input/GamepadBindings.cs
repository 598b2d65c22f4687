namespace Intercity.Engine;

/// <summary>
/// The table from the game's named axes and buttons to a standard pad's axes and buttons.
/// Axis indices follow the desktop back end: 0 left x, 1 left y, 2 right x, 3 right y,
/// 4 left trigger, 5 right trigger (triggers rest at −1). Button indices: 0 unknown,
/// 1 d-pad up, 2 right, 3 down, 4 left, 5 Y, 6 B, 7 A, 8 X, 9 LB, 10 LT, 11 RB, 12 RT,
/// 13 back, 14 guide, 15 start, 16 left stick, 17 right stick.
/// </summary>
public sealed class GamepadBindings
{
    public sealed class AxisBinding
    {
        public int axis = -1;          // pad axis, or −1
        public bool trigger;           // maps −1..1 to 0..1
        public float scale = 1f;
        public int positiveButton = -1; // pad buttons acting as +1 / −1
        public int negativeButton = -1;
        public float deadZone = 0.15f;
    }

    private readonly Dictionary<string, AxisBinding> axes = new();
    private readonly Dictionary<string, int[]> buttons = new();
    private readonly List<string> buttonNames = new();

    public List<string> ButtonNames => buttonNames;

    public void BindAxis(string name, AxisBinding binding) => axes[name] = binding;

    public void BindButton(string name, params int[] padButtons)
    {
        if (!buttons.ContainsKey(name)) buttonNames.Add(name);
        buttons[name] = padButtons;
    }

    public bool HasButton(string name) => buttons.ContainsKey(name);
    public bool HasAxis(string name) => axes.ContainsKey(name);

    public float ReadAxis(string name, float[] padAxes, bool[] padButtons)
    {
        if (!axes.TryGetValue(name, out var b)) return 0f;
        float v = 0f;
        if (b.axis >= 0 && b.axis < padAxes.Length)
        {
            float raw = padAxes[b.axis];
            if (b.trigger) raw = (raw + 1f) * 0.5f;
            if (MathF.Abs(raw) < b.deadZone) raw = 0f;
            v = raw * b.scale;
        }
        if (b.positiveButton >= 0 && b.positiveButton < padButtons.Length && padButtons[b.positiveButton]) v = 1f;
        if (b.negativeButton >= 0 && b.negativeButton < padButtons.Length && padButtons[b.negativeButton]) v = -1f;
        return Math.Clamp(v, -1f, 1f);
    }

    public bool ReadButton(string name, bool[] padButtons, float[] padAxes)
    {
        if (!buttons.TryGetValue(name, out var list)) return false;
        foreach (var i in list)
            if (i >= 0 && i < padButtons.Length && padButtons[i]) return true;
        return false;
    }

    /// <summary>Default bindings for a standard pad, for every named axis and button the game uses.</summary>
    public static GamepadBindings Default()
    {
        var g = new GamepadBindings();
        g.BindAxis("Horizontal", new AxisBinding { axis = 0 });
        g.BindAxis("Vertical", new AxisBinding { axis = 1, scale = -1f });
        g.BindAxis("Throttle", new AxisBinding { axis = 5, trigger = true });
        g.BindAxis("Brake", new AxisBinding { axis = 4, trigger = true });
        g.BindAxis("Blinker", new AxisBinding { positiveButton = 2, negativeButton = 4, deadZone = 0 });
        g.BindAxis("EngineHazards", new AxisBinding { positiveButton = 1, negativeButton = 3, deadZone = 0 });
        g.BindAxis("CameraX", new AxisBinding { axis = 2 });
        g.BindAxis("CameraY", new AxisBinding { axis = 3 });
        g.BindButton("Camera", 5);          // Y
        g.BindButton("GearForward", 11);    // RB
        g.BindButton("GearReverse", 9);     // LB
        g.BindButton("Pause", 15);          // Start
        g.BindButton("LightsSwitch", 8);    // X
        g.BindButton("Wipers", 13);         // Back
        g.BindButton("CruiseControl", 17);  // right stick press
        g.BindButton("Horn", 16);           // left stick press
        g.BindButton("Submit", 7);          // A
        g.BindButton("Cancel", 6);          // B
        return g;
    }
}
