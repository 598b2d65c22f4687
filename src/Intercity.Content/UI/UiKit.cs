using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.UI;

/// <summary>
/// The building blocks of every screen of the game: the driving screen, the job board, the pause
/// panels and the menus are all made of these, so they share one look — rounded dark panels with
/// a thin light border, upper-case titles on the fixed type scale, amber for what is active.
/// Positions are reference pixels of the 1280×720 layout relative to the parent.
/// </summary>
public static class UiKit
{
    /// <summary>Captions and anything switched off.</summary>
    public static readonly Color Muted = new(0.62f, 0.64f, 0.68f);
    /// <summary>The empty part of a bar or gauge.</summary>
    public static readonly Color Track = new(1f, 1f, 1f, 0.16f);
    /// <summary>Body text on a panel.</summary>
    public static readonly Color Body = new(0.85f, 0.86f, 0.88f);

    /// <summary>Height of a panel's title line and of a panel's buttons.</summary>
    public const float TitleHeight = 44f, ButtonHeight = 44f;

    public static T Add<T>(string name, Transform parent, Action<T>? init = null) where T : Widget, new()
        => new GameObject(name, parent).AddComponent(init);

    /// <summary>A rounded dark translucent panel with its thin border.</summary>
    public static Panel Panel(string name, Transform parent, float x, float y, float w, float h, int depth = 0)
        => Add<Panel>(name, parent, p => { p.SetRect(x, y, w, h); p.depth = depth; });

    /// <summary>A panel's title, upper case at title size, inside the padding.</summary>
    public static Label Title(string name, Transform parent, float panelWidth, string text, Color? color = null)
        => Text(name, parent, UIStyle.Padding * 2, UIStyle.Padding, panelWidth - UIStyle.Padding * 4, TitleHeight, text, FontScale.Title, color);

    /// <summary>
    /// A fixed text of the game (a title, caption or button face): it goes through the language
    /// table with its English text as the key, so it follows the player's language.
    /// </summary>
    public static Label Text(string name, Transform parent, float x, float y, float w, float h, string text, int fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var l = Value(name, parent, x, y, w, h, text, fontSize, color, alignment);
        if (text.Length > 0)
        {
            if (!Localization.Has(Localization.DefaultLanguage, text)) Localization.Set(Localization.DefaultLanguage, text, text);
            l.key = text;
        }
        return l;
    }

    /// <summary>A text the game writes as it runs (a speed, a price, a city): never looked up.</summary>
    public static Label Value(string name, Transform parent, float x, float y, float w, float h, string text, int fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
        => Add<Label>(name, parent, l =>
        {
            l.SetRect(x, y, w, h);
            l.text = text;
            l.fontSize = fontSize;
            l.color = color ?? UIStyle.Text;
            l.alignment = alignment;
            l.wrap = true;
        });

    /// <summary>One of the vector icons the renderer draws (fuel, engine, lights, ...).</summary>
    public static Sprite Icon(string name, Transform parent, float x, float y, float w, float h, string icon, Color? color = null)
        => Add<Sprite>(name, parent, s =>
        {
            s.SetRect(x, y, w, h);
            s.icon = icon;
            s.color = color ?? Color.white;
        });

    /// <summary>A rounded bar over its track; the returned sprite's fill is the value.</summary>
    public static Sprite Bar(string name, Transform parent, float x, float y, float w, float h, Color color, float fill)
    {
        Add<Sprite>(name + "_back", parent, s => { s.SetRect(x, y, w, h); s.color = Track; s.style = SpriteStyle.RoundedRect; s.cornerRadius = h / 2; });
        return Add<Sprite>(name, parent, s =>
        {
            s.SetRect(x, y, w, h);
            s.color = color;
            s.style = SpriteStyle.RoundedRect;
            s.cornerRadius = h / 2;
            s.fillDirection = FillDirection.LeftToRight;
            s.fillAmount = fill;
        });
    }

    /// <summary>A button with an upper-case face text, an icon, or both.</summary>
    public static Button Button(string name, Transform parent, float x, float y, float w, float h, string? text, string? icon)
    {
        var b = new GameObject(name, parent).AddComponent<Button>(btn =>
        {
            btn.SetRect(x, y, w, h);
            btn.icon = icon;
        });
        if (text != null)
            Text("label", b.transform, 0, 0, w, h, text, h >= ButtonHeight ? FontScale.Body : FontScale.Small, UIStyle.Text, TextAnchor.MiddleCenter);
        return b;
    }

    /// <summary>
    /// A row of text buttons, each named "btn_" + its role and given that role, ending at
    /// <paramref name="right"/> with a gap between them.
    /// </summary>
    public static void Row(ButtonRoles roles, Transform parent, float right, float y, float buttonWidth, params (string role, string text)[] buttons)
    {
        const float gap = 10f;
        float x = right - (buttons.Length * (buttonWidth + gap) - gap);
        foreach (var (role, text) in buttons)
        {
            roles.Add(role, Button("btn_" + role, parent, x, y, buttonWidth, ButtonHeight, text, null));
            x += buttonWidth + gap;
        }
    }

    /// <summary>A column of full-width text buttons, as the pause menu and the main menu list them.</summary>
    public static void Column(ButtonRoles roles, Transform parent, float x, float y, float w, float h, float step, params (string role, string text)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++)
            roles.Add(buttons[i].role, Button("btn_" + buttons[i].role, parent, x, y + i * step, w, h, buttons[i].text, null));
    }

    /// <summary>
    /// A sliding panel of the driving screen: its holder fills the screen and its content is what
    /// slides. A panel hidden from the start is hidden by the scene itself, not by the panel's own
    /// start-up, which may come after the drive has already shown it.
    /// </summary>
    public static Transform Fly(string name, Transform parent, bool startHidden, out FlyPanel panel)
    {
        var content = Holder(name, parent, out var holder);
        var anim = content.GetComponent<UIAnimation>();
        panel = holder.AddComponent<FlyPanel>(f =>
        {
            f.main_obj = content;
            f.anim = anim;
        });
        if (startHidden) content.SetActive(false);
        else panel.active = true;
        return content.transform;
    }

    /// <summary>A sliding panel of a menu: the same holder and content, with the menu's panel component.</summary>
    public static Transform FlyMenu(string name, Transform parent, bool startHidden, out FlyPanelMenu panel)
    {
        var content = Holder(name, parent, out var holder);
        var anim = content.GetComponent<UIAnimation>();
        panel = holder.AddComponent<FlyPanelMenu>(f =>
        {
            f.main_obj = content;
            f.anim = anim;
        });
        if (startHidden) content.SetActive(false);
        else panel.active = true;
        return content.transform;
    }

    private static GameObject Holder(string name, Transform parent, out GameObject holder)
    {
        holder = new GameObject(name, parent);
        holder.AddComponent<Widget>(w => w.Stretch());
        var content = new GameObject(name + "_content", holder.transform);
        content.AddComponent<Widget>(w => w.Stretch());
        content.AddComponent<UIAnimation>();
        return content;
    }

    /// <summary>The box inside a sliding panel's content (what <see cref="Message"/> built).</summary>
    public static Transform BoxOf(FlyPanel p) => p.main_obj!.transform.GetChild(0);

    /// <summary>A message panel in the middle of the screen: a title, a line of text and its buttons.</summary>
    public static FlyPanel Message(ButtonRoles roles, Transform parent, string name, string title, string body, params (string role, string text)[] buttons)
    {
        const float w = 560f, h = 250f;
        var content = Fly(name, parent, true, out var panel);
        var t = Panel("box", content, (UISystem.ReferenceWidth - w) / 2, 150, w, h, 20).transform;
        Title("title", t, w, title);
        Text("text", t, UIStyle.Padding * 2, 62, w - UIStyle.Padding * 4, 100, body, FontScale.Body, Body);
        Row(roles, t, w - UIStyle.Padding * 2, h - 16 - ButtonHeight, buttons.Length > 2 ? 118f : 160f, buttons);
        return panel;
    }
}

/// <summary>Every button of a screen by its role name, for the wiring that gives each its action.</summary>
public class ButtonRoles
{
    public readonly Dictionary<string, List<Button>> buttons = new(StringComparer.Ordinal);

    public void Add(string role, Button b)
    {
        if (!buttons.TryGetValue(role, out var list)) buttons[role] = list = new List<Button>();
        list.Add(b);
    }
}

/// <summary>
/// Gives each button the component that acts on it with exactly that role's flag set: the driving
/// screen's and pause menu's buttons get the gameplay's button component, the main menu's its own.
/// </summary>
public static class RoleWiring
{
    /// <summary>
    /// Adds a <typeparamref name="T"/> to every button, <paramref name="init"/> first and then the
    /// bool field named by its role; a role the component has no flag for is a content fault.
    /// </summary>
    public static void Attach<T>(ButtonRoles roles, Action<T> init) where T : Component, new()
    {
        foreach (var (role, buttons) in roles.buttons)
        {
            var flag = typeof(T).GetField(role);
            if (flag == null || flag.FieldType != typeof(bool))
                throw new InvalidOperationException("no button role named " + role + " on " + typeof(T).Name);
            foreach (var b in buttons)
                b.gameObject.AddComponent<T>(c =>
                {
                    init(c);
                    flag.SetValue(c, true);
                });
        }
    }

    /// <summary>Keys that press buttons as a finger would; the desktop shows them on the buttons.</summary>
    public static void Shortcuts(ButtonRoles roles, IEnumerable<(string role, KeyCode key)> keys)
    {
        foreach (var (role, key) in keys)
            if (roles.buttons.TryGetValue(role, out var list))
                foreach (var b in list) b.shortcut = key;
    }
}
