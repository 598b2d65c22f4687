using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// The world's user interface: a retained tree of widgets in a 1280×720 reference space.
///
/// The tree. Widgets are components; the scene's objects are the widgets (see <see cref="Widget"/>
/// for layout). A widget is drawn and hit when its object is active in the hierarchy, its
/// component is enabled, its <c>visible</c> flag is set and its alpha, multiplied down from the
/// root, is above 0 — and all of that holds for every widget above it. Siblings draw in order of
/// <c>depth</c>, then of their place among the children; root widgets by depth, then by age.
///
/// Coordinates. Widget rects (<see cref="Widget.screenRect"/>) are reference pixels with the origin
/// at the TOP LEFT and y growing downward, as a screen is read. Touches in the input snapshot use a
/// BOTTOM-LEFT origin with y up; the toolkit converts (y_rect = 720 − y_touch). Transform offsets
/// (localPosition) and drag deltas use the toolkit's local units: x right, y UP.
///
/// Input, once per frame right after the input snapshot (<see cref="ProcessInput"/>). Each finger is
/// hit-tested against the topmost drawn widget with a hit area (last in draw order first) and
/// stays with the widget it went down on: OnPress(true) to the components of that widget's object
/// when it goes down, OnDrag for each movement, OnPress(false) when it comes up (also when it slid
/// off, or the widget was hidden meanwhile), then OnClick if it came up over the widget. Fingers are
/// independent, so the gas pedal stays held while another finger taps a steering button. Widget
/// components (the slider taking its value) hear an event before the object's other components.
/// A drag nobody on the object takes goes up to the nearest ancestor that takes drags (a scroll
/// list under its buttons). A button's shortcut key presses and releases it exactly like a finger
/// (the topmost drawn button with that key; not while an input field has the focus); the pad's
/// Submit does the same to the focused widget, and the pad's stick or d-pad move the focus to the
/// nearest control in that direction.
///
/// Time. Named animations (<see cref="UIAnimation"/>) run on the UNSCALED clock unless a clip
/// says otherwise: the pause menu stops the game clock, and its panels must still slide.
///
/// Drawing (engine side; the desktop draws). After a frame, <see cref="CollectDrawList"/> gives the
/// drawn widgets back to front; each has screenRect, clipRect (scissor), drawAlpha (multiply every
/// colour's alpha by it) and drawScale (multiply font sizes and borders). By type:
/// Panel (rounded rect: fillColor, borderColor, cornerRadius, borderWidth, when background is set);
/// Sprite and Button (drawColor; style Rect/RoundedRect/Circle with cornerRadius and border; or
/// texture / renderTexture tinted; or the vector icon named by icon; only the fillAmount part in
/// fillDirection, radial from radialStart over radialArc degrees; rotation about the centre);
/// Label (displayText, color with spans, fontSize × drawScale.Y, alignment, wrap, maxLines);
/// ProgressBar and Slider (backgroundColor, then fillColor over value in direction; a slider
/// without a thumb widget draws a thumbSize knob at the value); InputField (fillColor, a caret
/// after its label while isSelected); Button.shortcut may be shown as a key hint.
/// A plain Widget, Grid or ScrollList draws nothing itself.
/// </summary>
public sealed partial class UISystem
{
    private readonly GameWorld world;

    private readonly List<Widget> widgets = new();
    private readonly List<UIAnimation> animations = new();
    private readonly List<Widget> drawList = new();
    private readonly List<Widget> roots = new();
    private readonly List<Widget> scratch = new();
    private int serialCounter;
    private bool dispatched;

    private struct FingerCapture
    {
        public int fingerId;
        public GameObject? target;
        public Vector2 last; // screen point, top-left origin
    }

    private readonly List<FingerCapture> fingers = new();
    private readonly List<(Button button, KeyCode key)> keyPresses = new();
    private readonly HashSet<KeyCode> keysClaimed = new();
    private readonly Queue<char> typed = new();

    private GameObject? focus;
    private GameObject? submitTarget;
    private int navX, navY;
    private string lang = Localization.DefaultLanguage;

    /// <summary>Bumped by every layout walk; a widget drawn in the last walk carries it.</summary>
    internal int layoutStamp;

    internal UISystem(GameWorld world) => this.world = world;

    // ---------------------------------------------------------------- public state

    /// <summary>Screen point (top-left origin) of the pointer whose event is being delivered.</summary>
    public Vector2 currentPointer { get; private set; }

    /// <summary>Finger whose event is being delivered; −1 for a key or the pad.</summary>
    public int currentFinger { get; private set; } = -1;

    /// <summary>
    /// The focused control: the one the pad's directions move from and Submit presses, and the
    /// input field typing goes to. Hovered and selected are the same focus.
    /// </summary>
    public GameObject? hoveredObject
    {
        get => focus != null && focus.IsDestroyed ? null : focus;
        set => focus = value;
    }

    /// <inheritdoc cref="hoveredObject"/>
    public GameObject? selectedObject
    {
        get => hoveredObject;
        set => focus = value;
    }

    /// <summary>Active interface language; changing it relabels every label that has a key.</summary>
    public string language
    {
        get => lang;
        set
        {
            var v = string.IsNullOrEmpty(value) ? Localization.DefaultLanguage : value;
            if (v == lang) return;
            lang = v;
            languageVersion++;
        }
    }

    internal int languageVersion;

    /// <summary>Characters typed since the last frame (the desktop's text input); they go to the focused field.</summary>
    public void QueueText(string text)
    {
        foreach (var c in text) typed.Enqueue(c);
    }

    /// <summary>The object a finger went down on and still holds, or null.</summary>
    public GameObject? PressedBy(int fingerId)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].fingerId == fingerId) return fingers[i].target;
        return null;
    }

    // ---------------------------------------------------------------- registry

    internal void OnComponentEnabled(Component c)
    {
        if (c is Widget w)
        {
            if (w.serial == 0) w.serial = ++serialCounter;
            widgets.Add(w);
        }
        else if (c is UIAnimation a) animations.Add(a);
    }

    internal void OnComponentDisabled(Component c)
    {
        if (c is Widget w) widgets.Remove(w);
        else if (c is UIAnimation a) animations.Remove(a);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays the tree out and rebuilds the draw list (back to front). Allocates nothing.</summary>
    public void Layout()
    {
        layoutStamp++;
        drawList.Clear();
        roots.Clear();
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.rtDestroyed || !IsRoot(w)) continue;
            int at = roots.Count;
            roots.Add(w);
            while (at > 0 && RootsAfter(roots[at - 1], w)) { roots[at] = roots[at - 1]; at--; }
            roots[at] = w;
        }
        var screen = new Vector2(ReferenceWidth, ReferenceHeight);
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i], Vector2.Zero, Vector2.One, screen, 1f, UIRect.Unbounded);
        roots.Clear();
        dispatched = false;
    }

    private static bool RootsAfter(Widget a, Widget b) => a.depth > b.depth || (a.depth == b.depth && a.serial > b.serial);

    private static bool IsRoot(Widget w)
    {
        for (var t = w.transform.parent; t != null; t = t.parent)
            if (FindWidget(t.gameObject) != null) return false;
        return true;
    }

    private static Widget? FindWidget(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && !w.rtDestroyed) return w;
        return null;
    }

    private void Walk(Widget w, Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize, float parentAlpha, UIRect clip)
    {
        var go = w.gameObject;
        if (!w.enabled || !w.visible || go.IsDestroyed || !go.activeSelfFlag) return;
        float a = parentAlpha * Math.Clamp(w.alpha, 0f, 1f);
        if (!(a > 0f)) return;

        var aMin = w.anchorMin * parentSize;
        var aMax = w.anchorMax * parentSize;
        var size = Vector2.Max(aMax - aMin + w.size, Vector2.Zero);
        var reference = aMin + (aMax - aMin) * w.pivot;
        var lp = w.transform.localPosition;
        var ls = w.transform.localScale;
        var pivotPos = reference + w.position + new Vector2(lp.X, -lp.Y);
        var scale = new Vector2(ls.X, ls.Y);
        var origin = parentOrigin + parentScale * (pivotPos - scale * w.pivot * size);
        var s = parentScale * scale;
        float rw = size.X * s.X, rh = size.Y * s.Y;
        float rx = origin.X, ry = origin.Y;
        if (rw < 0) { rx += rw; rw = -rw; }
        if (rh < 0) { ry += rh; rh = -rh; }

        w.screenRect = new UIRect(rx, ry, rw, rh);
        w.clipRect = clip;
        w.drawAlpha = a;
        w.drawScale = s;
        w.localSize = size;
        w.parentScale = parentScale;
        w.drawnStamp = layoutStamp;
        drawList.Add(w);
        w.OnLayout(this);

        var childClip = w.clipChildren ? UIRect.Intersect(clip, w.screenRect) : clip;
        int start = scratch.Count;
        CollectChildren(w.transform);
        int count = scratch.Count - start;
        if (count == 0) return;
        SortByDepth(start, count);
        w.ArrangeChildren(scratch, start, count);
        for (int k = 0; k < count; k++)
            Walk(scratch[start + k], origin, s, size, a, childClip);
        scratch.RemoveRange(start, count);
    }

    /// <summary>Child widgets of t, looking through plain objects in between, in hierarchy order.</summary>
    private void CollectChildren(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelfFlag || child.IsDestroyed) continue;
            var w = FindWidget(child);
            if (w != null) scratch.Add(w);
            else CollectChildren(child.transform);
        }
    }

    private void SortByDepth(int start, int count)
    {
        // Insertion sort: stable, allocation-free, and sibling lists are short.
        for (int i = start + 1; i < start + count; i++)
        {
            var w = scratch[i];
            int j = i - 1;
            while (j >= start && scratch[j].depth > w.depth) { scratch[j + 1] = scratch[j]; j--; }
            scratch[j + 1] = w;
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Lays out and copies the drawn widgets, back to front, into <paramref name="into"/> (cleared first).</summary>
    public void CollectDrawList(List<Widget> into)
    {
        Layout();
        into.Clear();
        for (int i = 0; i < drawList.Count; i++) into.Add(drawList[i]);
    }

    /// <summary>Names of the drawn panels and buttons, back to front, into <paramref name="into"/> (cleared first).</summary>
    public void VisibleNames(List<string> into)
    {
        Layout();
        into.Clear();
        for (int i = 0; i < drawList.Count; i++)
            if (drawList[i] is Panel or Button) into.Add(drawList[i].gameObject.name);
    }

    /// <summary>The topmost drawn widget with a hit area under a screen point (top-left origin), from the last layout.</summary>
    public Widget? HitTest(Vector2 screenPoint)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var w = drawList[i];
            if (w.hitArea && !w.gameObject.IsDestroyed && w.ContainsScreenPoint(screenPoint)) return w;
        }
        return null;
    }

    private Widget? FindDrawn(string name, int index)
    {
        for (int i = 0; i < drawList.Count; i++)
        {
            var w = drawList[i];
            if (w.gameObject.name != name) continue;
            if (index-- == 0) return w;
        }
        return null;
    }

    // ---------------------------------------------------------------- input

    internal void ProcessInput()
    {
        Layout();
        var input = world.Input;

        for (int i = 0; i < input.touchCountNow; i++)
        {
            var t = input.GetTouch(i);
            var p = new Vector2(t.position.X, ReferenceHeight - t.position.Y);
            int slot = FindFinger(t.fingerId);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (slot >= 0) ReleaseFinger(slot, p, click: false);
                    FingerDown(t.fingerId, p);
                    break;
                case TouchPhase.Moved:
                    if (slot >= 0) MoveFinger(slot, p);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (slot < 0)
                    {
                        // Down and up between two frames: the snapshot only shows the end.
                        if (t.phase == TouchPhase.Canceled) break;
                        FingerDown(t.fingerId, p);
                        slot = FindFinger(t.fingerId);
                    }
                    // A move in the same frame as the lift only shows in the end position.
                    MoveFinger(slot, p);
                    ReleaseFinger(slot, p, click: t.phase == TouchPhase.Ended);
                    break;
            }
        }

        var field = focus != null && !focus.IsDestroyed ? focus.GetComponent<InputField>() : null;
        bool typing = field != null && field.isDrawn;
        if (typing) Type(field!);
        typed.Clear();
        if (!typing) Shortcuts(input);
        PointerHover(input);
        Gamepad(input);
        currentFinger = -1;
    }

    private int FindFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].fingerId == id) return i;
        return -1;
    }

    private void Point(Vector2 p, int finger)
    {
        currentPointer = p;
        currentFinger = finger;
    }

    private void FreshLayout()
    {
        // A handler may have shown, hidden or moved widgets: the next hit test must see that.
        if (dispatched) Layout();
    }

    private void FingerDown(int fingerId, Vector2 p)
    {
        FreshLayout();
        var hit = HitTest(p);
        var target = hit != null && Accepts(hit) ? hit.gameObject : null;
        fingers.Add(new FingerCapture { fingerId = fingerId, target = target, last = p });
        if (focus != null && focus != target && focus.GetComponent<InputField>() != null) focus = null;
        if (target == null) return;
        Point(p, fingerId);
        SendPress(target, true);
    }

    private void MoveFinger(int slot, Vector2 p)
    {
        var f = fingers[slot];
        if (p == f.last) return;
        var screenDelta = new Vector2(p.X - f.last.X, f.last.Y - p.Y); // y up
        f.last = p;
        fingers[slot] = f;
        if (f.target == null) return;
        Point(p, f.fingerId);
        SendDragFromScreen(f.target, screenDelta);
    }

    private void ReleaseFinger(int slot, Vector2 p, bool click)
    {
        var target = fingers[slot].target;
        int fingerId = fingers[slot].fingerId;
        fingers[slot] = fingers[^1];
        fingers.RemoveAt(fingers.Count - 1);
        if (target == null || target.IsDestroyed) return;
        Point(p, fingerId);
        SendPress(target, false);
        if (!click) return;
        FreshLayout();
        var over = HitTest(p);
        if (over != null && over.transform.IsChildOf(target.transform)) SendClick(target);
    }

    private static bool Accepts(Widget w) => w is not Button b || b.interactable;

    private void Shortcuts(InputSystem input)
    {
        keysClaimed.Clear();
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            if (drawList[i] is not Button b || b.shortcut == KeyCode.None || !b.interactable) continue;
            if (!input.GetKeyDown(b.shortcut) || !keysClaimed.Add(b.shortcut)) continue;
            keyPresses.Add((b, b.shortcut));
            currentFinger = -1;
            currentPointer = b.screenCenter;
            SendPress(b.gameObject, true);
        }
        for (int i = keyPresses.Count - 1; i >= 0; i--)
        {
            var (b, key) = keyPresses[i];
            if (input.GetKey(key) && !input.GetKeyUp(key)) continue;
            keyPresses.RemoveAt(i);
            if (b.gameObject.IsDestroyed) continue;
            currentPointer = b.screenCenter;
            SendPress(b.gameObject, false);
            FreshLayout();
            if (b.isDrawn) SendClick(b.gameObject);
        }
    }

    private void Type(InputField field)
    {
        var input = world.Input;
        var text = field.value;
        bool changed = false;
        while (typed.Count > 0)
        {
            char c = typed.Dequeue();
            if (char.IsControl(c)) continue;
            text += c;
            changed = true;
        }
        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) { text = text[..^1]; changed = true; }
        if (changed) field.value = text;
        if (input.GetKeyDown(KeyCode.Return)) SendSubmit(field.gameObject);
    }

    /// <summary>
    /// Menus that a keyboard walks like a pad: the arrow keys (and WASD) move the focus, Return
    /// presses it, and a moving mouse puts the focus on what it points at (the hover look). Off
    /// during a drive, where those keys steer and a resting mouse must not light a button.
    /// </summary>
    public bool keyboardNavigation;
    private Vector2? lastPointer;

    private void PointerHover(InputSystem input)
    {
        var pt = input.pointer;
        // Only a mouse that moves: one resting where the window opened lights nothing.
        if (!keyboardNavigation || pt is not Vector2 t || lastPointer == null || pt == lastPointer || fingers.Count > 0)
        {
            lastPointer = pt;
            return;
        }
        lastPointer = pt;
        FreshLayout();
        var hit = HitTest(new Vector2(t.X, ReferenceHeight - t.Y));
        if (hit != null && hit is Button or Slider && Accepts(hit)) focus = hit.gameObject;
    }

    private void Gamepad(InputSystem input)
    {
        var f = hoveredObject;
        var fw = f != null ? FindWidget(f) : null;
        bool drawn = fw != null && fw.isDrawn;
        bool keys = keyboardNavigation;

        if ((input.GetButtonDown("Submit") || keys && input.GetKeyDown(KeyCode.Return)) && drawn && Accepts(fw!))
        {
            submitTarget = f;
            currentPointer = fw!.screenCenter;
            SendPress(f!, true);
        }
        if ((input.GetButtonUp("Submit") || keys && input.GetKeyUp(KeyCode.Return)) && submitTarget != null)
        {
            var target = submitTarget;
            submitTarget = null;
            if (!target.IsDestroyed)
            {
                SendPress(target, false);
                FreshLayout();
                if (FindWidget(target) is { } tw && tw.isDrawn) SendClick(target);
            }
        }

        int x = 0, y = 0;
        if (keys || PadConnected(input))
        {
            float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
            x = h > 0.5f || input.padButtons[2] ? 1 : h < -0.5f || input.padButtons[4] ? -1 : 0;
            y = v > 0.5f || input.padButtons[1] ? 1 : v < -0.5f || input.padButtons[3] ? -1 : 0;
        }
        bool stepX = x != 0 && x != navX, stepY = y != 0 && y != navY;
        navX = x;
        navY = y;
        if (!drawn || (!stepX && !stepY)) return;
        FreshLayout();
        var dir = stepX ? new Vector2(x, 0) : new Vector2(0, -y); // screen y grows downward
        var next = Nearest(fw!, dir);
        if (next != null) focus = next.gameObject;
    }

    private static bool PadConnected(InputSystem input)
    {
        var names = input.joystickNames;
        for (int i = 0; i < names.Length; i++)
            if (!string.IsNullOrEmpty(names[i])) return true;
        return false;
    }

    /// <summary>The control nearest to <paramref name="from"/> in a direction, preferring ones straight ahead.</summary>
    private Widget? Nearest(Widget from, Vector2 dir)
    {
        var c0 = from.screenCenter;
        Widget? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < drawList.Count; i++)
        {
            var w = drawList[i];
            if (w == from || !w.hitArea || w is not (Button or Slider or InputField) || !Accepts(w)) continue;
            var d = w.screenCenter - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        return best;
    }

    // ---------------------------------------------------------------- animation

    internal void Animate(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < animations.Count; i++)
            animations[i].Advance(deltaTime, unscaledDeltaTime);
    }

    // ---------------------------------------------------------------- event delivery

    private interface IUIEvent
    {
        bool Invoke(Component c);
    }

    private struct PressEvent : IUIEvent
    {
        public bool down;
        public bool Invoke(Component c)
        {
            if (c is not IPressHandler h) return false;
            h.OnPress(down);
            return true;
        }
    }

    private struct ClickEvent : IUIEvent
    {
        public bool Invoke(Component c)
        {
            if (c is not IClickHandler h) return false;
            h.OnClick();
            return true;
        }
    }

    private struct DragEvent : IUIEvent
    {
        public Vector2 delta;
        public bool Invoke(Component c)
        {
            if (c is not IDragHandler h) return false;
            h.OnDrag(delta);
            return true;
        }
    }

    private struct DragStartEvent : IUIEvent
    {
        public bool Invoke(Component c)
        {
            if (c is not IDragStartHandler h) return false;
            h.OnDragStart();
            return true;
        }
    }

    private struct DragEndEvent : IUIEvent
    {
        public bool Invoke(Component c)
        {
            if (c is not IDragEndHandler h) return false;
            h.OnDragEnd();
            return true;
        }
    }

    private struct SubmitEvent : IUIEvent
    {
        public bool Invoke(Component c)
        {
            if (c is not ISubmitHandler h) return false;
            h.OnSubmit();
            return true;
        }
    }

    /// <summary>Delivers to every live component of the object, widgets first; returns how many took it.</summary>
    private static int Send<T>(GameObject go, T ev, Component? except = null) where T : struct, IUIEvent
    {
        if (go.IsDestroyed) return 0;
        go.world.UI.dispatched = true;
        int n = 0;
        var comps = go.Components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.rtDestroyed || c == except || (c is Widget) != (pass == 0)) continue;
                try { if (ev.Invoke(c)) n++; }
                catch (Exception e) { Log.Error("UI event of " + c.GetType().Name + " on '" + go.name + "' failed: " + e); }
            }
        }
        return n;
    }

    internal static void SendPress(GameObject go, bool down) => Send(go, new PressEvent { down = down });

    internal static void SendClick(GameObject go) => Send(go, new ClickEvent());

    internal static void SendDragStart(GameObject go, Component except) => Send(go, new DragStartEvent(), except);

    internal static void SendDragEnd(GameObject go, Component except) => Send(go, new DragEndEvent(), except);

    internal static void SendSubmit(GameObject go) => Send(go, new SubmitEvent());

    /// <summary>A screen delta (y up) to the pressed object, or up the tree to the first object that takes drags.</summary>
    private static void SendDragFromScreen(GameObject go, Vector2 screenDelta)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            var w = FindWidget(o);
            var k = w?.parentScale ?? Vector2.One;
            var local = new Vector2(k.X != 0 ? screenDelta.X / k.X : 0, k.Y != 0 ? screenDelta.Y / k.Y : 0);
            if (Send(o, new DragEvent { delta = local }) > 0) return;
        }
    }
}

public sealed partial class UISystem
{
    /// <summary>Reference space of every layout: 1280×720, scaled to the window.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Centre (top-left origin, reference pixels) of the k-th drawn widget named so, in draw order.</summary>
    public Vector2? FindVisibleCentre(string name, int index)
    {
        Layout();
        return FindDrawn(name, index)?.screenCenter;
    }
}
