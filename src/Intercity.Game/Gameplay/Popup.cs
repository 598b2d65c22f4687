using Intercity.Engine;

namespace Intercity.Game;

/// <summary>A waiting popup message and its colour code: 0 red, 1 green, 2 blue.</summary>
public sealed class PopupText
{
    public string text;
    public int color;

    public PopupText(string text, int color)
    {
        this.text = text;
        this.color = color;
    }
}

/// <summary>
/// The popup line at the top of the driving screen: messages such as "HARD BRAKE!" wait in order
/// and show one at a time, at least 3 s of game time apart, the first once the clock has passed 3 s.
/// </summary>
public class Popup : Component
{
    public Color color_red = UIStyle.Red;
    public Color color_green = UIStyle.Green;
    public Color color_blue = UIStyle.Blue;
    public Label? txt_popup;
    public UIAnimation? anim;
    public List<PopupText> popups_stack = new();
    public float last_update_execute;
    public AudioSource? audio_green;
    public AudioSource? audio_red;

    public override void Start() => anim ??= txt_popup?.GetComponent<UIAnimation>();

    public void PopupText(string t, int c) => popups_stack.Add(new PopupText(t, c));

    public void HideWhenPaused()
    {
        if (txt_popup != null) txt_popup.visible = false;
    }

    /// <summary>The message on the line now, or null when none is showing.</summary>
    public string? ShowingText
    {
        get
        {
            var l = txt_popup;
            if (l == null || !l.visible || !l.gameObject.activeInHierarchy) return null;
            // The show animation may start from alpha 0; the message is on the line all the same.
            if (!(l.alpha > 0) && anim is not { isPlaying: true }) return null;
            return l.text.Length > 0 ? l.text : null;
        }
    }

    public override void LateUpdate()
    {
        if (popups_stack.Count == 0 || !(Time.time - last_update_execute > 3f)) return;
        var next = popups_stack[0];
        popups_stack.RemoveAt(0);
        Execute(next);
        last_update_execute = Time.time;
    }

    private void Execute(PopupText p)
    {
        if (txt_popup == null) return;
        // The game's messages are keyed by their English: the player reads them in their language.
        txt_popup.text = Localization.Get(p.text);
        switch (p.color)
        {
            case 2:
                txt_popup.color = color_blue;
                break;
            case 1:
                txt_popup.color = color_green;
                audio_green?.Play();
                break;
            case 0:
                txt_popup.color = color_red;
                audio_red?.Play();
                break;
        }
        txt_popup.gameObject.SetActive(true);
        txt_popup.visible = true;
        // A player without its own show clip gets the standard one.
        if (anim != null && !anim.Play()) anim.Play("popup_show");
    }
}
