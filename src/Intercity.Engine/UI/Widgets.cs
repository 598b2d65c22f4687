using System.Numerics;

namespace Intercity.Engine;

/// <summary>Which way a fill amount grows. Radial fills run clockwise from <see cref="Sprite.radialStart"/>.</summary>
public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom, Radial }

public enum SpriteStyle { Rect, RoundedRect, Circle }

/// <summary>The fixed type scale (pixels at 720 p): 16, 20, 28, 40, 64.</summary>
public static class FontScale
{
    public const int Small = 16, Body = 20, Large = 28, Title = 40, Huge = 64;

    private static readonly int[] sizes = { Small, Body, Large, Title, Huge };

    /// <summary>The scale size nearest to <paramref name="size"/>.</summary>
    public static int Snap(int size)
    {
        int best = sizes[0];
        foreach (var s in sizes)
            if (Math.Abs(s - size) < Math.Abs(best - size)) best = s;
        return best;
    }
}

/// <summary>
/// A line (or lines) of text in its rect. Text may carry colour tags: "[rrggbb]" (or with alpha
/// "[rrggbbaa]") starts a colour, "[-]" returns to the previous one; the drawn text is
/// <see cref="displayText"/> with <see cref="spans"/> giving the tagged runs. With a localisation
/// <see cref="key"/> the text follows the active language.
/// </summary>
public sealed class Label : Widget
{
    private string value = "";
    private string display = "";
    private readonly List<ColorSpan> spanList = new();
    private int fontSizeValue = FontScale.Body;
    private string? keyValue;
    internal int languageVersion = -1;

    public Color color = UIStyle.Text;
    public TextAnchor alignment = TextAnchor.MiddleLeft;
    /// <summary>Reads colour tags; cleared, the text is drawn as it stands.</summary>
    public bool markup = true;
    /// <summary>Wraps at the rect's width.</summary>
    public bool wrap = true;
    /// <summary>0: as many lines as the text has; otherwise the drawn lines are cut to this many.</summary>
    public int maxLines;

    /// <summary>Bumped whenever what is drawn changes, so a renderer can cache its text.</summary>
    public int version { get; private set; }

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v == this.value) return;
            this.value = v;
            display = markup ? UIMarkup.Parse(v, spanList) : v;
            if (!markup) spanList.Clear();
            version++;
        }
    }

    /// <summary>The text without its tags: what is drawn.</summary>
    public string displayText => display;

    public IReadOnlyList<ColorSpan> spans => spanList;

    /// <summary>Pixels at 720 p, snapped to the type scale.</summary>
    public int fontSize
    {
        get => fontSizeValue;
        set
        {
            int s = FontScale.Snap(value);
            if (s == fontSizeValue) return;
            fontSizeValue = s;
            version++;
        }
    }

    /// <summary>Localisation key; set, the text is looked up now and again whenever the language changes.</summary>
    public string? key
    {
        get => keyValue;
        set
        {
            keyValue = value;
            languageVersion = -1;
            if (value != null && gameObject != null) Relocalize(gameObject.world.UI);
        }
    }

    /// <summary>Colour of drawn character i: its tag's colour, else the label colour.</summary>
    public Color ColorAt(int i)
    {
        for (int s = 0; s < spanList.Count; s++)
        {
            var sp = spanList[s];
            if (i >= sp.start && i < sp.start + sp.length) return sp.color;
        }
        return color;
    }

    internal override void OnLayout(UISystem ui)
    {
        if (keyValue != null && languageVersion != ui.languageVersion) Relocalize(ui);
    }

    private void Relocalize(UISystem ui)
    {
        languageVersion = ui.languageVersion;
        text = Localization.Get(keyValue!, ui.language);
    }
}

/// <summary>
/// A coloured shape, picture or icon. Drawn as: a plain or rounded rectangle (or circle) in
/// <see cref="drawColor"/> with an optional border; or the <see cref="texture"/> /
/// <see cref="renderTexture"/> tinted by it; or the named vector <see cref="icon"/> ("fuel",
/// "engine", "lights", ...) in it. Only the <see cref="fillAmount"/> part in
/// <see cref="fillDirection"/> is drawn.
/// </summary>
public class Sprite : Widget
{
    private float fill = 1f;

    public Color color = Color.white;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    /// <summary>Radial fills: start angle in degrees clockwise from straight up, and the arc a full fill covers.</summary>
    public float radialStart;
    public float radialArc = 360f;
    public string? icon;
    public Texture2D? texture;
    public RenderTexture? renderTexture;
    public SpriteStyle style = SpriteStyle.Rect;
    public float cornerRadius = UIStyle.CornerRadius;
    public Color borderColor = Color.clear;
    public float borderWidth;
    /// <summary>Degrees, clockwise on screen, about the rect's centre. Drawing only; hit tests use the rect.</summary>
    public float rotation;

    /// <summary>0..1; NaN is ignored.</summary>
    public float fillAmount
    {
        get => fill;
        set { if (!float.IsNaN(value)) fill = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>The colour to draw with now (buttons change it with their state).</summary>
    public virtual Color drawColor => color;
}

/// <summary>A bar filled to <see cref="value"/>: background, then the filled part.</summary>
public class ProgressBar : Widget
{
    private float v;

    public FillDirection direction = FillDirection.LeftToRight;
    public Color backgroundColor = new(1f, 1f, 1f, 0.15f);
    public Color fillColor = UIStyle.Accent;
    public float cornerRadius = 4f;
    /// <summary>Optional sprite whose fill amount follows the value (a bar drawn from artwork).</summary>
    public Sprite? foreground;
    /// <summary>More than 1: the value snaps to that many evenly spaced steps.</summary>
    public int numberOfSteps;

    public event Action<float>? onValueChanged;

    /// <summary>0..1; NaN is ignored.</summary>
    public float value
    {
        get => v;
        set
        {
            if (float.IsNaN(value)) return;
            float nv = Math.Clamp(value, 0f, 1f);
            if (numberOfSteps > 1) nv = MathF.Round(nv * (numberOfSteps - 1)) / (numberOfSteps - 1);
            if (foreground != null) foreground.fillAmount = nv;
            if (nv == v) return;
            v = nv;
            onValueChanged?.Invoke(v);
        }
    }
}

/// <summary>
/// A progress bar the player sets with a finger: a press sets the value under the finger, a drag
/// follows it. The press, drag and release reach the slider object's other components as usual
/// (after the slider has taken the new value).
/// </summary>
public sealed class Slider : ProgressBar, IPressHandler, IDragHandler
{
    /// <summary>Optional knob widget (a child) placed at the value along the bar.</summary>
    public Widget? thumb;
    public Color thumbColor = Color.white;
    /// <summary>Diameter of the drawn knob when there is no thumb widget.</summary>
    public float thumbSize = 28f;

    public Slider() => hitArea = true;

    void IPressHandler.OnPress(bool isDown)
    {
        if (isDown) SetFromPointer(world.UI.currentPointer);
    }

    void IDragHandler.OnDrag(Vector2 delta) => SetFromPointer(world.UI.currentPointer);

    /// <summary>Sets the value from a screen point (top-left origin).</summary>
    public void SetFromPointer(Vector2 p)
    {
        var r = screenRect;
        float t = direction switch
        {
            FillDirection.RightToLeft => r.width > 0 ? (r.xMax - p.X) / r.width : 0,
            FillDirection.BottomToTop => r.height > 0 ? (r.yMax - p.Y) / r.height : 0,
            FillDirection.TopToBottom => r.height > 0 ? (p.Y - r.y) / r.height : 0,
            _ => r.width > 0 ? (p.X - r.x) / r.width : 0,
        };
        value = t;
    }

    internal override void OnLayout(UISystem ui)
    {
        if (thumb == null) return;
        float t = value;
        var a = direction switch
        {
            FillDirection.RightToLeft => new Vector2(1 - t, 0.5f),
            FillDirection.BottomToTop => new Vector2(0.5f, 1 - t),
            FillDirection.TopToBottom => new Vector2(0.5f, t),
            _ => new Vector2(t, 0.5f),
        };
        thumb.anchorMin = thumb.anchorMax = a;
        thumb.pivot = new Vector2(0.5f, 0.5f);
        thumb.position = Vector2.Zero;
    }
}

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A pressable sprite. The toolkit sends OnPress(true) when a finger (or the shortcut key, or the
/// pad's Submit on the focused button) goes down on it and OnPress(false) when that comes up —
/// also when the finger slid off first — then OnClick if it came up over the button.
/// </summary>
public sealed class Button : Sprite, IPressHandler, IClickHandler
{
    /// <summary>Keyboard key that presses the button as a finger would (shown on the button by the desktop).</summary>
    public KeyCode shortcut;
    /// <summary>Cleared, the button still takes touches (nothing under it gets them) but does nothing.</summary>
    public bool interactable = true;
    public Color hoverColor = UIStyle.Accent;
    public Color pressedColor = new(0.55f, 0.58f, 0.62f, 0.9f);
    public Color disabledColor = new(0.3f, 0.3f, 0.32f, 0.6f);

    private int pressCount;

    public event Action<bool>? onPress;
    public event Action? onClick;

    public Button()
    {
        hitArea = true;
        style = SpriteStyle.RoundedRect;
        color = new Color(0.2f, 0.23f, 0.28f, 0.85f);
    }

    public bool isPressed => pressCount > 0;
    public bool isHovered => world.UI.hoveredObject == gameObject;

    public ButtonState state =>
        !interactable ? ButtonState.Disabled
        : pressCount > 0 ? ButtonState.Pressed
        : isHovered ? ButtonState.Hover
        : ButtonState.Normal;

    public override Color drawColor => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hover => hoverColor,
        _ => color,
    };

    void IPressHandler.OnPress(bool isDown)
    {
        pressCount = isDown ? pressCount + 1 : Math.Max(0, pressCount - 1);
        onPress?.Invoke(isDown);
    }

    void IClickHandler.OnClick() => onClick?.Invoke();
}

/// <summary>
/// A one-line text box. A press focuses it (the toolkit's selected object); while focused, typed
/// characters go in, Backspace removes the last one and Return sends OnSubmit to the object's
/// components. The text shows in <see cref="label"/>.
/// </summary>
public sealed class InputField : Widget, IPressHandler
{
    private string v = "";

    public Label? label;
    /// <summary>0: no limit.</summary>
    public int characterLimit;
    public Color fillColor = new(0f, 0f, 0f, 0.35f);

    public event Action<string>? onChange;

    public InputField() => hitArea = true;

    public string value
    {
        get => v;
        set
        {
            var nv = value ?? "";
            if (characterLimit > 0 && nv.Length > characterLimit) nv = nv[..characterLimit];
            if (nv == v) return;
            v = nv;
            if (label != null) label.text = v;
            onChange?.Invoke(v);
        }
    }

    public bool isSelected => world.UI.selectedObject == gameObject;

    void IPressHandler.OnPress(bool isDown)
    {
        if (isDown) world.UI.selectedObject = gameObject;
    }
}

public enum GridArrangement { Horizontal, Vertical }

/// <summary>
/// Lays its child widgets out in cells, in draw order: rows of <see cref="columns"/> (Horizontal) or
/// columns of that many (Vertical); 0 puts them all in one line.
/// </summary>
public sealed class Grid : Widget
{
    public GridArrangement arrangement = GridArrangement.Horizontal;
    public float cellWidth = 100f;
    public float cellHeight = 40f;
    public int columns;

    internal override void ArrangeChildren(List<Widget> kids, int start, int count)
    {
        for (int i = 0; i < count; i++)
        {
            int line = columns > 0 ? i / columns : 0;
            int along = columns > 0 ? i % columns : i;
            var cell = arrangement == GridArrangement.Horizontal
                ? new Vector2(along * cellWidth, line * cellHeight)
                : new Vector2(line * cellWidth, along * cellHeight);
            PlaceAt(kids[start + i], cell);
        }
    }

    /// <summary>Top-left corner of the kid at the cell corner, whatever its pivot.</summary>
    internal static void PlaceAt(Widget kid, Vector2 topLeft)
    {
        kid.anchorMin = kid.anchorMax = Vector2.Zero;
        kid.position = topLeft + kid.pivot * kid.size;
    }
}

/// <summary>
/// A clipped list of its child widgets stacked one after another, scrolled by dragging it (or
/// anything on it that does not take drags itself).
/// </summary>
public sealed class ScrollList : Widget, IDragHandler
{
    public bool vertical = true;
    public float spacing = 4f;
    public float padding = UIStyle.Padding;
    /// <summary>How far the content is scrolled, in the list's own pixels (0 = the start).</summary>
    public float scrollOffset;
    /// <summary>Length of the stacked content along the scrolling axis.</summary>
    public float contentLength { get; private set; }

    public ScrollList()
    {
        hitArea = true;
        clipChildren = true;
    }

    private float viewLength => vertical ? localSize.Y : localSize.X;

    private float maxOffset => MathF.Max(0, contentLength - viewLength);

    internal override void ArrangeChildren(List<Widget> kids, int start, int count)
    {
        float acc = padding;
        for (int i = 0; i < count; i++)
        {
            var k = kids[start + i];
            var topLeft = vertical ? new Vector2(padding, acc - scrollOffset) : new Vector2(acc - scrollOffset, padding);
            Grid.PlaceAt(k, topLeft);
            acc += (vertical ? k.size.Y : k.size.X) + spacing;
        }
        contentLength = count > 0 ? acc - spacing + padding : 0;
        scrollOffset = Math.Clamp(scrollOffset, 0, maxOffset);
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        // A finger moving up (positive y) pulls later items into view.
        float d = vertical ? delta.Y : -delta.X;
        var s = transform.localScale;
        float k = vertical ? s.Y : s.X;
        if (k != 0) d /= k;
        scrollOffset = Math.Clamp(scrollOffset + d, 0, maxOffset);
    }

    public void ScrollToStart() => scrollOffset = 0;
}

/// <summary>
/// Lets a finger move its object: the first movement after a press starts the drag (OnDragStart to
/// the object's components), each movement moves the object's local position, and lifting the
/// finger ends it (OnDragEnd). While dragged, the object's own hit area is off, so what lies
/// under it can be hit on release; it is on again once the drag has ended or stopped.
/// </summary>
public class DraggableItem : Component, IPressHandler, IDragHandler
{
    private bool held;
    private bool cancelled;
    private bool hitAreaBefore;

    public bool isDragging { get; private set; }

    void IPressHandler.OnPress(bool isDown)
    {
        if (isDown)
        {
            held = true;
            cancelled = false;
            return;
        }
        held = false;
        if (!isDragging) return;
        isDragging = false;
        OnDragEnded();
        UISystem.SendDragEnd(gameObject, this);
        RestoreHitArea();
    }

    void IDragHandler.OnDrag(Vector2 delta)
    {
        if (!held || cancelled) return;
        if (!isDragging)
        {
            isDragging = true;
            var w = GetComponent<Widget>();
            if (w != null) { hitAreaBefore = w.hitArea; w.hitArea = false; }
            OnDragStarted();
            UISystem.SendDragStart(gameObject, this);
        }
        transform.localPosition += new Vector3(delta.X, delta.Y, 0);
    }

    /// <summary>Ends the drag at once, without OnDragEnd; the finger no longer moves the item.</summary>
    public void StopDragging()
    {
        if (!isDragging) return;
        isDragging = false;
        cancelled = true;
        RestoreHitArea();
    }

    private void RestoreHitArea()
    {
        var w = GetComponent<Widget>();
        if (w != null) w.hitArea = hitAreaBefore;
    }

    protected virtual void OnDragStarted() { }

    /// <summary>The finger let go of the item after dragging it.</summary>
    protected virtual void OnDragEnded() { }
}
