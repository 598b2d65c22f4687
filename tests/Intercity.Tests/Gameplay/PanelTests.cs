/*
 * Runs the popup line, the sliding panels and the scaling panel on small object trees built in
 * code. BuildPopup and BuildFlyPanel wire up the parts and hand them back in a holder, and the
 * tests then call show or hide and step the host to watch the animation. Several checks come
 * straight after a call with no step between, because that part must take effect at once. Time is
 * the main subject: popups and slides follow the game clock, while the scaling panel must also
 * move when that clock stands still.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Gameplay;

/// <summary>Sliding panels, the popup line and the scaling panel.</summary>
public class PanelTests
{
    private sealed class PopupScreen
    {
        public Popup popup = null!;
        public Label label = null!;
        public AudioSource green = null!, red = null!;
    }

    private static PopupScreen BuildPopup()
    {
        var clip = new AudioClip("chime", new float[44100]);
        var s = new PopupScreen();
        var go = new GameObject("txt_popup");
        s.label = go.AddComponent<Label>(l => { l.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(600, 60)); l.color = Color.white; });
        var anim = go.AddComponent<UIAnimation>(a => a.defaultClip = "popup_show");
        s.green = new GameObject("audio_green").AddComponent<AudioSource>(a => a.clip = clip);
        s.red = new GameObject("audio_red").AddComponent<AudioSource>(a => a.clip = clip);
        // The label, animation and sounds are built first, so that the callback can hand them over
        // before the popup's Awake.
        s.popup = new GameObject("Popup").AddComponent<Popup>(p =>
        {
            p.txt_popup = s.label;
            p.anim = anim;
            p.audio_green = s.green;
            p.audio_red = s.red;
        });
        return s;
    }

    [Fact]
    public void Popups_queued_together_show_in_order_3_s_apart_and_none_before_the_clock_passes_3_s()
    {
        const float dt = 0.05f;
        using var host = new HeadlessHost(fixedDelta: dt);
        var s = BuildPopup();
        s.popup.PopupText("HARD BRAKE!", 0);
        s.popup.PopupText("CRASH!", 0);
        s.popup.PopupText("SPEED CAMERA!\n-500 €", 1);

        var shown = new List<(string text, float time)>();
        string last = "";
        while (host.World.Clock.time < 10f)
        {
            host.Step();
            // A change of text marks a new popup, which works because the three texts differ.
            if (s.label.text != last)
            {
                last = s.label.text;
                shown.Add((last, host.World.Clock.time));
            }
            if (host.World.Clock.time <= 3f) Assert.Null(s.popup.ShowingText);
        }

        Assert.Equal(new[] { "HARD BRAKE!", "CRASH!", "SPEED CAMERA!\n-500 €" }, shown.Select(x => x.text));
        // A popup can change only on a frame, so it may come up to one frame of 0.05 s late; the
        // extra 0.001 covers rounding.
        Assert.InRange(shown[0].time, 3f, 3f + dt + 1e-3f);
        for (int i = 1; i < shown.Count; i++)
            Assert.InRange(shown[i].time - shown[i - 1].time, 3f, 3f + dt + 1e-3f);
        Assert.Empty(s.popup.popups_stack);
    }

    [Theory]
    [InlineData(2, "blue", false, false)]
    [InlineData(1, "green", true, false)]
    [InlineData(0, "red", false, true)]
    [InlineData(7, "white", false, false)]
    public void Colour_codes_pick_the_colour_and_the_sound(int code, string colour, bool greenSound, bool redSound)
    {
        using var host = new HeadlessHost(fixedDelta: 0.1f);
        var s = BuildPopup();
        s.popup.PopupText("MESSAGE", code);
        // The limit of 100 frames is 10 s, well past the 3 s before the first popup may show.
        Assert.True(host.StepUntil(() => s.popup.ShowingText != null, 100));

        // An unknown code such as 7 falls to white and plays neither sound.
        var expected = colour switch
        {
            "blue" => s.popup.color_blue,
            "green" => s.popup.color_green,
            "red" => s.popup.color_red,
            _ => Color.white,
        };
        Assert.Equal(expected, s.label.color);
        Assert.Equal(greenSound, s.green.isPlaying);
        Assert.Equal(redSound, s.red.isPlaying);

        // The text must be gone on return, without a step.
        s.popup.HideWhenPaused();
        Assert.Null(s.popup.ShowingText);
    }

    private sealed class SlidingPanel
    {
        public FlyPanel fly = null!;
        public GameObject main = null!;
        public UIAnimation anim = null!;
    }

    /// <summary>
    /// The FlyPanel sits on the parent and not on the panel it hides, so switching the panel off
    /// does not switch off its controller. Its anim is left unset here; the test checks that it
    /// finds the one on main_obj.
    /// </summary>
    private static SlidingPanel BuildFlyPanel(HeadlessHost host)
    {
        var p = new SlidingPanel();
        var holder = new GameObject("FlyPanel_Fuel");
        p.main = new GameObject("Panel_Fuel", holder.transform);
        p.main.AddComponent<Panel>(w => w.SetRect(340, 80, 600, 300));
        p.anim = p.main.AddComponent<UIAnimation>();
        p.fly = holder.AddComponent<FlyPanel>(f => { f.main_obj = p.main; f.start_hidden = true; });
        host.Step();
        return p;
    }

    [Fact]
    public void A_sliding_panel_drops_in_from_above_and_stays_active_until_its_slide_out_ends()
    {
        using var host = new HeadlessHost(fixedDelta: 0.02f);
        var p = BuildFlyPanel(host);
        Assert.False(p.main.activeSelfFlag);
        Assert.Same(p.anim, p.fly.anim);

        p.fly.Show(true);
        Assert.True(p.fly.active);
        // Show moves the panel to its starting height within the call, so it is not seen at rest
        // first.
        Assert.Equal(new Vector3(0, 683, 0), p.main.transform.localPosition);
        host.RunSeconds(UIAnimationLibrary.SlideInTime + 0.02f);
        Assert.Equal(Vector3.Zero, p.main.transform.localPosition);
        // The rectangle starts at 340, 80 and measures 600 by 300, so its centre is 340 + 300 and
        // 80 + 150.
        Assert.Equal(new Vector2(640, 230), host.World.UI.FindVisibleCentre("Panel_Fuel", 0));

        p.fly.Hide(true);
        host.RunSeconds(0.2f);
        Assert.True(p.fly.active);
        Assert.True(p.main.activeSelfFlag);
        // Hidden again mid-slide: the slide-out starts over and the panel is still active
        // after the first one would have ended.
        p.fly.Hide(true);
        host.RunSeconds(0.2f);
        Assert.True(p.fly.active);
        Assert.True(p.anim.IsPlaying("out_slide_anim"));
        // This is 0.32 s after the second Hide. The slide-out was still playing at 0.2 s, so its
        // length lies between the two.
        host.RunSeconds(0.12f);
        Assert.False(p.fly.active);
        Assert.False(p.main.activeSelfFlag);

        // A show during a slide-out wins.
        p.fly.Show(true);
        host.RunSeconds(0.5f);
        p.fly.Hide(true);
        host.Step();
        p.fly.Show(true);
        // One second is longer than the slide-out, so a leftover hide would have switched the
        // panel off by now.
        host.RunSeconds(1f);
        Assert.True(p.fly.active);
        Assert.True(p.main.activeSelfFlag);
    }

    [Fact]
    public void Hiding_while_paused_is_immediate_without_the_slide_out()
    {
        using var host = new HeadlessHost(fixedDelta: 0.02f);
        var p = BuildFlyPanel(host);
        p.fly.Show(false);
        Assert.Equal(Vector3.Zero, p.main.transform.localPosition);
        Assert.False(p.anim.isPlaying);
        try
        {
            // The flag is static and outlives this host, so the finally block clears it for the
            // tests that follow.
            MainGameplay.paused = true;
            host.World.Clock.timeScale = 0;
            // No step follows, so the panel must be off when Hide returns, although a slide-out
            // was asked for.
            p.fly.Hide(true);
            Assert.False(p.fly.active);
            Assert.False(p.main.activeSelfFlag);
            Assert.False(p.anim.IsPlaying("out_slide_anim"));
        }
        finally { MainGameplay.paused = false; }
    }

    [Fact]
    public void A_menu_panel_slides_in_with_its_bottom_bar_gives_the_pad_focus_and_hides_both()
    {
        using var host = new HeadlessHost(fixedDelta: 0.02f);
        var main = new GameObject("Panel_Main");
        main.AddComponent<Panel>(w => w.Stretch(0, 0, 0, 100));
        main.AddComponent<UIAnimation>();
        var play = new GameObject("btn_play", main.transform);
        play.AddComponent<Button>(b => b.SetRect(500, 300, 280, 60));
        var bottom = new GameObject("Panel_Bottom");
        bottom.AddComponent<Panel>(w => w.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(1280, 100)));
        var bottomAnim = bottom.AddComponent<UIAnimation>();
        var menu = new GameObject("menu").AddComponent<FlyPanelMenu>(m =>
        {
            m.main_obj = main;
            m.bottom_obj = bottom;
            m.anim_bottom = bottomAnim;
            m.gamepad_button_to_activate = play;
            m.start_hidden = true;
        });
        // No step has run yet: start_hidden takes effect while the component is being added.
        Assert.False(menu.active);
        Assert.False(main.activeSelfFlag);

        menu.Show(true);
        // The bar starts out of place by 100, its own height, and the pad focus is on the button
        // before the slide begins.
        Assert.Equal(new Vector3(0, -100, 0), bottom.transform.localPosition);
        Assert.Same(play, host.World.UI.hoveredObject);
        host.RunSeconds(0.5f);
        Assert.Equal(Vector3.Zero, main.transform.localPosition);
        Assert.Equal(Vector3.Zero, bottom.transform.localPosition);

        menu.Hide();
        host.Step();
        // The menu counts as active until the way out has ended; then both the panel and the bar
        // go off.
        Assert.True(menu.active);
        Assert.True(bottomAnim.IsPlaying("menu_bottom_out"));
        host.RunSeconds(0.4f);
        Assert.False(menu.active);
        Assert.False(main.activeSelfFlag);
        Assert.False(bottom.activeSelfFlag);
    }

    [Fact]
    public void A_scaling_panel_opens_to_exactly_one_and_closes_to_exactly_zero_even_while_paused()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        var go = new GameObject("Panel_JobDone");
        var panel = go.AddComponent<Panel>(w => w.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 300)));
        var custom = go.AddComponent<CustomPanel>();
        custom.Initiate();
        go.SetActive(false);
        // Stops the scaled clock, so the animation can finish only if it runs on something else.
        host.World.Clock.timeScale = 0;

        custom.Open();
        Assert.True(go.activeSelfFlag);
        Assert.True(host.StepUntil(() => !custom.animate_open, 300));
        // The comparison is exact, so the last frame has to set the end value and not merely come
        // near it.
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(1f, panel.alpha);

        custom.Close();
        host.Step();
        // One frame after Close the scale must already have left 1 but not collapsed.
        Assert.InRange(go.transform.localScale.X, 0.2f, 0.99f);
        Assert.True(host.StepUntil(() => !custom.animate_close, 300));
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Assert.Equal(0f, panel.alpha);
        // Closing leaves the object active, unseen at scale 0 and alpha 0; unlike the sliding
        // panels, it is not switched off.
        Assert.True(go.activeSelfFlag);
    }
}
