using System.Numerics;

namespace Intercity.Engine;

/// <summary>A rectangle in reference pixels, origin at the top left, y growing downward.</summary>
public readonly record struct UIRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 min => new(x, y);
    public Vector2 size => new(width, height);

    /// <summary>Everything: the clip of a widget that no ancestor clips.</summary>
    public static UIRect Unbounded => new(-1e7f, -1e7f, 2e7f, 2e7f);

    public static UIRect Screen => new(0, 0, UISystem.ReferenceWidth, UISystem.ReferenceHeight);

    /// <summary>Edges count as inside, so a touch exactly on a border still hits.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public bool Overlaps(UIRect o) => o.x <= xMax && o.xMax >= x && o.y <= yMax && o.yMax >= y;

    public static UIRect Intersect(UIRect a, UIRect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A finger (or a key, or the pad's Submit) went down on the object, or came up again.</summary>
public interface IPressHandler { void OnPress(bool isDown); }

/// <summary>A press ended over the object it started on.</summary>
public interface IClickHandler { void OnClick(); }

/// <summary>
/// The finger that went down on the object moved. The delta is in the toolkit's local units of the
/// object's parent: x to the right, y UP (the same sense as transform.localPosition offsets).
/// </summary>
public interface IDragHandler { void OnDrag(Vector2 delta); }

public interface IDragStartHandler { void OnDragStart(); }

public interface IDragEndHandler { void OnDragEnd(); }

/// <summary>Return was pressed in a focused input field.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>
/// A rectangle of the user interface. The widget tree is the scene's object tree: a widget's parent
/// is the nearest ancestor object carrying a widget (objects in between without one are plain
/// groups; their transforms are ignored). One widget per object. A plain Widget draws nothing and
/// serves as a container.
///
/// Layout, per axis, in reference pixels with a TOP-LEFT origin (y down), inside the parent's rect:
/// the anchors pick a point (anchorMin == anchorMax) or a span (stretch) of the parent; size is the
/// widget's size, added to the anchored span when stretched; position moves the pivot from the
/// anchored reference point. On top of that the object's transform applies, in the toolkit's local
/// units: localPosition is an offset with y UP (a panel at (0, 683, 0) sits 683 px above its place,
/// off the top of the screen) and localScale scales the widget and its subtree about its pivot.
/// Rotation is ignored.
/// </summary>
public class Widget : Component
{
    /// <summary>Parent-relative anchor points, 0..1, (0, 0) = parent's top-left corner.</summary>
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.Zero;
    /// <summary>Point of this rect that position places, 0..1, (0, 0) = own top-left corner.</summary>
    public Vector2 pivot = Vector2.Zero;
    /// <summary>Offset of the pivot from the anchored reference point, reference pixels, y down.</summary>
    public Vector2 position;
    /// <summary>Size in reference pixels (added to the anchored span when the anchors stretch).</summary>
    public Vector2 size = new(100, 40);

    /// <summary>Draw order among siblings (and among root widgets): higher draws later, on top.</summary>
    public int depth;
    /// <summary>Cleared, the widget and its subtree are neither drawn nor hit.</summary>
    public bool visible = true;
    /// <summary>Multiplies down the tree; at 0 the subtree is neither drawn nor hit.</summary>
    public float alpha = 1f;
    /// <summary>Takes touches. Off for plain widgets, sprites and labels; on for controls.</summary>
    public bool hitArea;
    /// <summary>Children are drawn and hit only inside this widget's rect.</summary>
    public bool clipChildren;

    // Computed by the layout walk: at the start of each frame's input, and by every query
    // (CollectDrawList, VisibleNames, FindVisibleCentre). After moving widgets in the same frame,
    // call UISystem.Layout() before reading them.
    /// <summary>Where the widget is on the screen: reference pixels, top-left origin, scale applied.</summary>
    public UIRect screenRect { get; internal set; }
    /// <summary>Region the widget may draw into and be hit in (its ancestors' clips).</summary>
    public UIRect clipRect { get; internal set; } = UIRect.Unbounded;
    /// <summary>Product of the alphas from the root down to this widget.</summary>
    public float drawAlpha { get; internal set; }
    /// <summary>Accumulated transform scale (fonts and borders scale with it).</summary>
    public Vector2 drawScale { get; internal set; } = Vector2.One;
    /// <summary>Size before scaling: the rect the widget's children lay out in.</summary>
    public Vector2 localSize { get; internal set; }
    /// <summary>Scale of the parent's space: converts screen deltas to this object's local units.</summary>
    internal Vector2 parentScale = Vector2.One;
    /// <summary>Frame of the layout walk that last placed this widget in the draw list.</summary>
    internal int drawnStamp = -1;
    internal int serial;

    /// <summary>True when the last layout walk drew this widget (visible all the way up).</summary>
    public bool isDrawn => drawnStamp == world.UI.layoutStamp && !gameObject.IsDestroyed;

    /// <summary>Centre on the screen, reference pixels, top-left origin.</summary>
    public Vector2 screenCenter => screenRect.center;

    /// <summary>A screen point (top-left origin) inside the drawn rect and its clip.</summary>
    public bool ContainsScreenPoint(Vector2 p) => screenRect.Contains(p) && clipRect.Contains(p);

    /// <summary>Places a rect by its top-left corner, relative to the parent's top-left corner.</summary>
    public Widget SetRect(float x, float y, float width, float height)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = Vector2.Zero;
        position = new Vector2(x, y);
        size = new Vector2(width, height);
        return this;
    }

    /// <summary>Anchors a point of the parent (0..1) and places this rect's pivot there, offset by position.</summary>
    public Widget Place(Vector2 anchor, Vector2 pivotPoint, Vector2 offset, Vector2 rectSize)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint;
        position = offset;
        size = rectSize;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = Vector2.Zero;
        position = new Vector2(left, top);
        size = new Vector2(-left - right, -top - bottom);
        return this;
    }

    /// <summary>Called by the layout walk with this widget's child widgets, already in draw order.</summary>
    internal virtual void ArrangeChildren(List<Widget> kids, int start, int count) { }

    /// <summary>Called by the layout walk once per frame while the widget is drawn.</summary>
    internal virtual void OnLayout(UISystem ui) { }

    public override string ToString() => GetType().Name + " " + (gameObject?.name ?? "");
}

/// <summary>
/// A screen or a panel of one: a container that draws the game's panel look (rounded rectangle, dark
/// translucent fill, thin light border) when <see cref="background"/> is set. Panels and buttons
/// are what a state dump lists as visible.
/// </summary>
public class Panel : Widget
{
    public bool background = true;
    public Color fillColor = UIStyle.PanelFill;
    public Color borderColor = UIStyle.PanelBorder;
    public float cornerRadius = UIStyle.CornerRadius;
    public float borderWidth = 1f;
}

/// <summary>The one look of every screen.</summary>
public static class UIStyle
{
    /// <summary>#14181F at about 80 % opacity.</summary>
    public static readonly Color PanelFill = new(0x14 / 255f, 0x18 / 255f, 0x1F / 255f, 0.8f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.18f);
    /// <summary>#F2A20F: the focused or active control.</summary>
    public static readonly Color Accent = new(0xF2 / 255f, 0xA2 / 255f, 0x0F / 255f);
    public static readonly Color Red = new(0.92f, 0.22f, 0.2f);
    public static readonly Color Green = new(0.25f, 0.8f, 0.3f);
    public static readonly Color Blue = new(0.25f, 0.55f, 0.95f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.95f);
    public const float Padding = 12f;
    public const float CornerRadius = 10f;
}
