/*
 * Show puts the content at its start position and plays the slide-in, while Hide only starts the
 * slide-out and sets a flag. LateUpdate watches that flag and, once the main animation has
 * stopped, switches content and bottom bar off together. Without a main_obj, Show and Hide do
 * nothing.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A main-menu panel: always slides in from the top and out again, with an optional bottom bar
/// that slides up with it, and hands the gamepad focus to its first control.
/// </summary>
public class FlyPanelMenu : Component
{
    /// <summary>
    /// Stays true through a slide-out; only Finish clears it after Awake.
    /// </summary>
    public bool active;
    public bool start_hidden;
    public UIAnimation? anim;
    public GameObject? main_obj;
    public UIAnimation? anim_bottom;
    public GameObject? bottom_obj;
    public GameObject? gamepad_button_to_activate;

    private bool sliding_out;

    public override void Awake()
    {
        anim = main_obj?.GetComponent<UIAnimation>();
        if (start_hidden)
        {
            main_obj?.SetActive(false);
            active = false;
        }
        else active = true;
    }

    public void Show(bool isGamePadConnected)
    {
        if (main_obj == null) return;
        // Cancels a pending slide-out; otherwise LateUpdate would switch the panel off as soon as
        // this slide-in ended.
        sliding_out = false;
        main_obj.SetActive(true);
        main_obj.transform.localPosition = FlyPanel.SlideStart;
        Anim()?.Play("top_slide_anim");
        if (bottom_obj != null)
        {
            bottom_obj.SetActive(true);
            bottom_obj.transform.localPosition = new Vector3(0, -100, 0);
            BottomAnim()?.Play("menu_bottom_in");
        }
        active = true;
        if (isGamePadConnected && gamepad_button_to_activate != null)
            world.UI.hoveredObject = gamepad_button_to_activate;
    }

    public void Hide()
    {
        if (main_obj == null) return;
        // Content already off, itself or through a parent, has no slide to wait for, so the state
        // settles at once.
        if (!main_obj.activeInHierarchy) { Finish(); return; }
        Anim()?.Play("out_slide_anim");
        if (bottom_obj != null) BottomAnim()?.Play("menu_bottom_out");
        sliding_out = true;
    }

    public override void LateUpdate()
    {
        // Only the main animation is waited for, not the bottom bar's; with no animation at all,
        // the next LateUpdate finishes the hide.
        if (!sliding_out || anim is { isPlaying: true }) return;
        Finish();
    }

    private void Finish()
    {
        sliding_out = false;
        main_obj?.SetActive(false);
        bottom_obj?.SetActive(false);
        active = false;
    }

    private UIAnimation? Anim() => anim ??= main_obj?.GetComponent<UIAnimation>();

    /// <summary>
    /// Looked up on first use and kept, unless anim_bottom was already set.
    /// </summary>
    private UIAnimation? BottomAnim() => anim_bottom ??= bottom_obj?.GetComponent<UIAnimation>();
}
