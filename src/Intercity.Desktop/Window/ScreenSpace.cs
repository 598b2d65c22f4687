using System.Numerics;
using Intercity.Engine;

namespace Intercity.Desktop.Window;

/// <summary>
/// The 1280×720 reference space in the window: scaled evenly to fit and centred, so a layout
/// keeps its proportions in any window (the 3-D view still fills it all).
/// </summary>
internal readonly struct ScreenSpace
{
    public readonly float scale;
    public readonly Vector2 offset;
    public readonly int width, height;

    public ScreenSpace(int width, int height)
    {
        this.width = width;
        this.height = height;
        scale = MathF.Min(width / UISystem.ReferenceWidth, height / UISystem.ReferenceHeight);
        offset = new Vector2((width - UISystem.ReferenceWidth * scale) * 0.5f, (height - UISystem.ReferenceHeight * scale) * 0.5f);
    }

    /// <summary>Window pixels (top-left origin) to reference pixels with the input system's bottom-left origin.</summary>
    public Vector2 ToTouch(Vector2 window)
    {
        var r = (window - offset) / scale;
        return new Vector2(r.X, UISystem.ReferenceHeight - r.Y);
    }

    /// <summary>Reference pixels (top-left origin) to window pixels.</summary>
    public Vector2 ToWindow(Vector2 reference) => reference * scale + offset;
}
