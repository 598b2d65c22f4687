using System.Numerics;
using Intercity.Engine;
using Intercity.Content.UI;
using Intercity.Game;

namespace Intercity.Content.Scenes;

/// <summary>Building blocks of the menu screens: keyed labels, role buttons, boxes and the backdrop.</summary>
internal static class MenuKit
{
    public static readonly Color Grey = UiKit.Muted;
    public static readonly Color Soft = UiKit.Body;

    public static T W<T>(string name, Transform parent, Action<T>? init = null) where T : Widget, new()
        => UiKit.Add(name, parent, init);

    /// <summary>A menu box: the kit's panel, nearly opaque so the menu's title never shows through its text.</summary>
    public static Panel Box(string name, Transform parent, float x, float y, float w, float h, int depth = 20)
    {
        var p = UiKit.Panel(name, parent, x, y, w, h, depth);
        p.fillColor = new Color(UIStyle.PanelFill.r, UIStyle.PanelFill.g, UIStyle.PanelFill.b, 0.95f);
        return p;
    }

    /// <summary>A fixed text of the game, through the language tables (<paramref name="key"/>), or a value written as it runs.</summary>
    public static Label Text(string name, Transform parent, float x, float y, float w, float h, string? key, int fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft, string plain = "")
        => key != null
            ? UiKit.Text(name, parent, x, y, w, h, key, fontSize, color, alignment)
            : UiKit.Value(name, parent, x, y, w, h, plain, fontSize, color, alignment);

    /// <summary>A main-menu button named "btn_" + its role; the role's flag is set when the menu is wired.</summary>
    public static Button Button(ButtonRoles roles, string role, Transform parent, float x, float y, float w, float h,
        string? text, string? icon = null, int fontSize = 0)
    {
        var b = UiKit.Button("btn_" + role, parent, x, y, w, h, null, icon);
        if (text != null)
            UiKit.Text("label", b.transform, 8, 0, w - 16, h, text, fontSize > 0 ? fontSize : h >= UiKit.ButtonHeight ? FontScale.Body : FontScale.Small,
                UIStyle.Text, TextAnchor.MiddleCenter);
        roles.Add(role, b);
        return b;
    }

    /// <summary>A sliding menu panel; returns the panel, its content through <paramref name="content"/>.</summary>
    public static FlyPanelMenu Fly(string name, Transform parent, bool startHidden, out Transform content)
    {
        content = UiKit.FlyMenu(name, parent, startHidden, out var panel);
        panel.start_hidden = startHidden;
        return panel;
    }

    /// <summary>
    /// Places a full-screen sprite (a fade, a shade, a plain background) so it covers the whole
    /// window whatever its shape: the reference 1280×720 area and far beyond it on every side.
    /// </summary>
    public static void Cover(Widget w) => w.SetRect(-2000, -1200, 5280, 3120);

    /// <summary>
    /// Dusk over a city: a sky in bands, a skyline with lit windows, a motorway with its lane
    /// marks, and a coach on it — all flat shapes, so the menu opens at once.
    /// </summary>
    public static void Backdrop(Transform parent)
    {
        // Laid out on the 1280×720 reference but drawn well past it, so a window of another shape
        // (4:3, ultrawide) shows more sky, road and city instead of bars.
        const float farLeft = -420, farRight = 1700, farTop = -220, farBottom = 940;
        var root = W<Widget>("backdrop", parent, w => { w.Stretch(); w.depth = -10; }).transform;
        var top = new Color(0.05f, 0.07f, 0.13f);
        var bottom = new Color(0.36f, 0.22f, 0.2f);
        const int bands = 14;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var c = new Color(top.r + (bottom.r - top.r) * t, top.g + (bottom.g - top.g) * t, top.b + (bottom.b - top.b) * t);
            float y0 = i == 0 ? farTop : i * 560f / bands;
            W<Sprite>("sky" + i, root, s => { s.SetRect(farLeft, y0, farRight - farLeft, (i + 1) * 560f / bands - y0 + 1); s.color = c; });
        }

        var rng = new Random(23);
        var building = new Color(0.07f, 0.08f, 0.11f);
        var windowLit = new Color(0.95f, 0.75f, 0.35f, 0.55f);
        float x = farLeft;
        int n = 0;
        while (x < farRight)
        {
            float w = 40 + rng.Next(70), h = 60 + rng.Next(210);
            float bx = x, by = 560 - h;
            W<Sprite>("house" + n, root, s => { s.SetRect(bx, by, w, h + 2); s.color = building; });
            for (float wy = by + 12; wy < 540; wy += 22)
                for (float wx = bx + 8; wx < bx + w - 12; wx += 16)
                    if (rng.NextDouble() < 0.22)
                    {
                        float px = wx, py = wy;
                        W<Sprite>("window", root, s => { s.SetRect(px, py, 7, 10); s.color = windowLit; });
                    }
            x += w + rng.Next(6);
            n++;
        }

        W<Sprite>("verge", root, s => { s.SetRect(farLeft, 556, farRight - farLeft, 10); s.color = new Color(0.12f, 0.14f, 0.12f); });
        W<Sprite>("road", root, s => { s.SetRect(farLeft, 566, farRight - farLeft, farBottom - 566); s.color = new Color(0.16f, 0.17f, 0.19f); });
        for (float m = farLeft; m < farRight; m += 100f)
        {
            float mx = m;
            W<Sprite>("lane_mark", root, s => { s.SetRect(mx, 640, 56, 5); s.color = new Color(0.9f, 0.9f, 0.85f, 0.7f); });
        }
        W<Sprite>("kerb", root, s => { s.SetRect(farLeft, 566, farRight - farLeft, 4); s.color = new Color(0.55f, 0.55f, 0.55f); });
        Coach(root, 760, 478);
    }

    /// <summary>A side-on coach, its nose to the right, with its top-left corner at (x, y).</summary>
    private static void Coach(Transform root, float x, float y)
    {
        var body = new Color(0.93f, 0.93f, 0.95f);
        var glass = new Color(0.16f, 0.24f, 0.33f);
        W<Sprite>("coach_shadow", root, s => { s.SetRect(x + 6, y + 118, 400, 10); s.color = new Color(0, 0, 0, 0.35f); s.style = SpriteStyle.RoundedRect; s.cornerRadius = 5; });
        W<Sprite>("coach_body", root, s => { s.SetRect(x, y, 410, 116); s.color = body; s.style = SpriteStyle.RoundedRect; s.cornerRadius = 14; });
        W<Sprite>("coach_stripe", root, s => { s.SetRect(x, y + 74, 410, 12); s.color = UIStyle.Accent; });
        for (int i = 0; i < 7; i++)
        {
            float wx = x + 18 + i * 48;
            W<Sprite>("coach_window", root, s => { s.SetRect(wx, y + 16, 42, 44); s.color = glass; s.style = SpriteStyle.RoundedRect; s.cornerRadius = 5; });
        }
        W<Sprite>("coach_windscreen", root, s => { s.SetRect(x + 362, y + 10, 42, 58); s.color = glass; s.style = SpriteStyle.RoundedRect; s.cornerRadius = 8; });
        W<Sprite>("coach_lamp", root, s => { s.SetRect(x + 396, y + 92, 12, 8); s.color = new Color(1f, 0.95f, 0.7f); s.style = SpriteStyle.RoundedRect; s.cornerRadius = 3; });
        foreach (float wx in new[] { x + 70, x + 300 })
        {
            float cx = wx;
            W<Sprite>("coach_wheel", root, s => { s.SetRect(cx, y + 92, 44, 44); s.color = new Color(0.08f, 0.08f, 0.09f); s.style = SpriteStyle.Circle; });
            W<Sprite>("coach_hub", root, s => { s.SetRect(cx + 14, y + 106, 16, 16); s.color = new Color(0.6f, 0.62f, 0.65f); s.style = SpriteStyle.Circle; });
        }
    }
}
