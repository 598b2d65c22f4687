using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A panel of the driving screen that drops in from the top and slides out again, switching its
/// content off once the slide-out has finished.
/// </summary>
public class FlyPanel : Component
{
    /// <summary>Where the content waits above the screen before sliding in.</summary>
    public static readonly Vector3 SlideStart = new(0, 683, 0);

    /// <summary>Showing; stays set until a slide-out has finished.</summary>
    public bool active;
    public bool start_hidden;
    public UIAnimation? anim;
    public GameObject? main_obj;
    public string anim_show_name = "top_slide_anim";
    public string anim_hide_name = "out_slide_anim";

    private bool sliding_out;

    public override void Start()
    {
        anim = main_obj?.GetComponent<UIAnimation>();
        if (start_hidden) main_obj?.SetActive(false);
    }

    public void Show(bool animated)
    {
        if (main_obj == null) return;
        // A show during a slide-out wins: the panel must not vanish when the slide-in ends.
        sliding_out = false;
        main_obj.SetActive(true);
        if (animated)
        {
            main_obj.transform.localPosition = SlideStart;
            Anim()?.Play(anim_show_name);
        }
        active = true;
    }

    public void Hide(bool animated)
    {
        if (main_obj == null) return;
        var a = Anim();
        // While paused every hide is immediate; a panel already off has nothing to slide.
        if (animated && !MainGameplay.paused && a != null && main_obj.activeInHierarchy)
        {
            a.Play(anim_hide_name);
            sliding_out = true;
            return;
        }
        sliding_out = false;
        main_obj.SetActive(false);
        active = false;
    }

    public override void LateUpdate()
    {
        if (!sliding_out || anim is { isPlaying: true }) return;
        sliding_out = false;
        main_obj?.SetActive(false);
        active = false;
    }

    private UIAnimation? Anim() => anim ??= main_obj?.GetComponent<UIAnimation>();
}
