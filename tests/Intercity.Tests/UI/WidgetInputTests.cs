/*
 * Drives buttons, a slider, a draggable knob and pad focus through a HeadlessHost and checks which
 * events reach the components. Each test makes its own host, builds widgets, queues touches, keys
 * or axis values, and calls Step so that they are handled. Recorder components write to one list
 * per test, so the order of events across several buttons can be compared. Coordinates are screen
 * pixels with y growing downwards.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Tests.UI;

/// <summary>Fingers, keys and the pad reaching widgets, as the driving screen uses them.</summary>
public class WidgetInputTests
{
    private sealed class Recorder : Component, IPressHandler, IClickHandler
    {
        /// <summary>
        /// Has to be set before the first event; MakeButton does so in the AddComponent callback.
        /// </summary>
        public List<string> log = null!;
        public void OnPress(bool isDown) => log.Add(name + (isDown ? " down" : " up"));
        public void OnClick() => log.Add(name + " click");
    }

    /// <summary>
    /// Puts a Recorder beside the Button on one object, so its log lines carry the button's name. A
    /// null parent makes a root object, as the pad test needs.
    /// </summary>
    private static Button MakeButton(string name, Transform? parent, float x, float y, float w, float h, List<string> log)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        var b = go.AddComponent<Button>(b => b.SetRect(x, y, w, h));
        go.AddComponent<Recorder>(r => r.log = log);
        return b;
    }

    /// <summary>The driving screen in small: pedals bottom right, steer buttons bottom left, inside a stretched panel.</summary>
    private static (Panel screen, Button gas, Button left, Button top) DrivingScreen(List<string> log)
    {
        var screen = new GameObject("Panel_Driving").AddComponent<Panel>(p => p.Stretch());
        // Anchor and pivot are both the bottom-right corner. On the 1280 x 720 screen the box
        // therefore ends at 1260, 700 and starts at 1060, 550.
        var pedals = new GameObject("pedals", screen.transform).AddComponent<Widget>(w =>
            w.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 150)));
        var gas = MakeButton("btn_gas", pedals.transform, 100, 0, 100, 150, log);
        var left = MakeButton("btn_left", screen.transform, 20, 560, 140, 140, log);
        // Mirror image of the gas pedal's place: a flipped y would land here.
        var top = MakeButton("btn_top", screen.transform, 1160, 20, 100, 150, log);
        return (screen, gas, left, top);
    }

    [Fact]
    public void Press_by_name_by_touch_and_by_shortcut_give_the_same_press_release_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (_, gas, _, _) = DrivingScreen(log);
        gas.shortcut = KeyCode.W;
        // The release comes before the click, and the three ways of pressing below must give this
        // same order.
        var expected = new[] { "btn_gas down", "btn_gas up", "btn_gas click" };

        Assert.True(host.Press("btn_gas"));
        Assert.Equal(expected, log);
        log.Clear();

        // The pedal's rect: anchored 20 px from the bottom-right corner, right half of the pedal box.
        Assert.Equal(new UIRect(1160, 550, 100, 150), gas.screenRect);
        // Centre of the pedal: 1160 + 50 and 550 + 75. With y flipped the touch would land at 720
        // - 625 = 95, inside btn_top, and the log would name that button.
        host.TouchDown(0, 1210, 625);
        host.Step();
        Assert.Equal(new[] { "btn_gas down" }, log);
        host.TouchUp(0, 1210, 625);
        host.Step();
        Assert.Equal(expected, log);
        log.Clear();

        host.KeyDown(KeyCode.W);
        // Two frames with the key held: a second "down" in the log would mean that holding repeats
        // the press.
        host.Step();
        host.Step();
        Assert.Equal(new[] { "btn_gas down" }, log);
        host.KeyUp(KeyCode.W);
        host.Step();
        Assert.Equal(expected, log);
        // An unknown name is reported by the return value, not by an exception.
        Assert.False(host.Press("no_such_button"));
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_independently()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        DrivingScreen(log);

        host.TouchDown(1, 1210, 625); // gas
        host.Step();
        host.TouchDown(2, 90, 630); // steer left, gas still held
        host.Step();
        Assert.Equal(new[] { "btn_gas down", "btn_left down" }, log);
        // The gas finger moves 2 px within its button in the same frame as the other finger lifts.
        // The gas button must log nothing for it, which shows that the events are kept apart by
        // finger id.
        host.TouchMove(1, 1212, 627);
        host.TouchUp(2, 90, 630);
        host.Step();
        Assert.Equal(new[] { "btn_gas down", "btn_left down", "btn_left up", "btn_left click" }, log);
        host.TouchUp(1, 1212, 627);
        host.Step();
        Assert.Equal("btn_gas up", log[^2]);
        Assert.Equal("btn_gas click", log[^1]);
    }

    [Fact]
    public void A_finger_sliding_off_still_releases_the_button_it_went_down_on_without_a_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        DrivingScreen(log);

        host.TouchDown(0, 90, 630);
        host.Step();
        // No button lies at this point; btn_left covers 20 to 160 across and 560 to 700 down.
        host.TouchMove(0, 600, 300);
        host.Step();
        host.TouchMove(0, 1210, 625); // over the gas pedal now
        // Lifting over the gas pedal must give that pedal neither a press nor a click, because the
        // touch belongs to the button it started on.
        host.TouchUp(0, 1210, 625);
        host.Step();
        Assert.Equal(new[] { "btn_left down", "btn_left up" }, log);
    }

    [Fact]
    public void A_button_hidden_while_held_still_gets_its_release()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (screen, _, _, _) = DrivingScreen(log);
        host.TouchDown(0, 1210, 625);
        host.Step();
        // Switches off the whole panel, so the held pedal goes inactive through its parent. The
        // later lift must add neither a second "up" nor a click.
        screen.gameObject.SetActive(false);
        host.Step();
        host.TouchUp(0, 1210, 625);
        host.Step();
        Assert.Equal(new[] { "btn_gas down", "btn_gas up" }, log);
    }

    /// <summary>
    /// Ways to take the upper button out of the touch's path. Visible is the plain case, in which
    /// it does get the touch, and so it has no branch in the switch.
    /// </summary>
    public enum Cover { Visible, Hidden, AlphaZero, ParentAlphaZero, Inactive, NoHitArea, LowerDepth, Disabled }

    [Theory]
    [InlineData(Cover.Visible, "over")]
    [InlineData(Cover.Hidden, "under")]
    [InlineData(Cover.AlphaZero, "under")]
    [InlineData(Cover.ParentAlphaZero, "under")]
    [InlineData(Cover.Inactive, "under")]
    [InlineData(Cover.NoHitArea, "under")]
    [InlineData(Cover.LowerDepth, "under")]
    [InlineData(Cover.Disabled, "under")]
    public void The_topmost_drawn_widget_takes_the_touch(Cover cover, string expected)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = new GameObject("root").AddComponent<Widget>(w => w.Stretch());
        MakeButton("under", root.transform, 100, 100, 200, 100, log);
        var group = new GameObject("group", root.transform).AddComponent<Widget>(w => w.Stretch());
        // Covers 150 to 350 across and 120 to 220 down, while "under" covers 100 to 300 and 100 to
        // 200. The touch at 200, 150 lies in both, so only the state of "over" and its group
        // decides who gets it.
        var over = MakeButton("over", group.transform, 150, 120, 200, 100, log);
        switch (cover)
        {
            case Cover.Hidden: over.visible = false; break;
            case Cover.AlphaZero: over.alpha = 0; break;
            case Cover.ParentAlphaZero: group.alpha = 0; break;
            case Cover.Inactive: over.gameObject.SetActive(false); break;
            case Cover.NoHitArea: over.hitArea = false; break;
            // Set on the group, not on the button, so the lower depth has to carry down to the
            // child.
            case Cover.LowerDepth: group.depth = -1; break;
            case Cover.Disabled: over.enabled = false; break;
        }
        host.TouchDown(0, 200, 150);
        host.Step();
        Assert.Equal(new[] { expected + " down" }, log);
    }

    /// <summary>
    /// Reads the slider from inside the event, which catches the value as a listener sees it and
    /// not as it stands after the frame.
    /// </summary>
    private sealed class SliderReader : Component, IPressHandler, IDragHandler
    {
        public List<float> seen = new();
        public void OnPress(bool isDown) => seen.Add(GetComponent<Slider>()!.value);
        public void OnDrag(Vector2 delta) => seen.Add(GetComponent<Slider>()!.value);
    }

    [Fact]
    public void A_slider_takes_the_value_under_the_finger_before_its_listeners_hear_the_event()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("sensitivity_slider");
        // Reader added first: the slider still updates before it.
        var reader = go.AddComponent<SliderReader>();
        var slider = go.AddComponent<Slider>(s => s.SetRect(100, 300, 400, 40));

        // The value is the finger's share of the 400 px width: (200 - 100) / 400 = 0.25, then (400
        // - 100) / 400 = 0.75. At 900 the share would be 2, which is held at 1.
        host.TouchDown(0, 200, 320);
        host.Step();
        host.TouchMove(0, 400, 330);
        host.Step();
        host.TouchMove(0, 900, 330); // past the end
        // Move and lift fall in one frame, yet the reader hears both: a drag and a release, hence
        // 1 twice.
        host.TouchUp(0, 900, 330);
        host.Step();
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 1f }, reader.seen);
        Assert.Equal(1f, slider.value);
    }

    /// <summary>
    /// Counts the calls, so an end reported twice would show as well as one left out.
    /// </summary>
    private sealed class DragLog : Component, IDragEndHandler
    {
        public int ends;
        public void OnDragEnd() => ends++;
    }

    [Fact]
    public void A_draggable_item_follows_the_finger_in_local_units_and_reports_the_end()
    {
        using var host = new HeadlessHost();
        var box = new GameObject("shifter").AddComponent<Widget>(w => w.SetRect(0, 0, 640, 360));
        box.transform.localScale = new Vector3(2, 2, 1);
        var knobGo = new GameObject("knob", box.transform);
        var knob = knobGo.AddComponent<Widget>(w => { w.SetRect(10, 10, 40, 40); w.hitArea = true; });
        var drag = knobGo.AddComponent<DraggableItem>();
        var ends = knobGo.AddComponent<DragLog>();

        host.TouchDown(0, 60, 60); // the knob spans 20..100 on screen (parent scale 2)
        host.Step();
        // The parent's scale halves the way in local units, 40 / 2 = 20. Local y points up, so a
        // finger going up the screen gives plus 20.
        host.TouchMove(0, 100, 20); // 40 right, 40 up on screen
        host.Step();
        Assert.True(drag.isDragging);
        // Off while dragging, so that a hit test at the finger can find what lies beneath the
        // knob; it must come back at the end.
        Assert.False(knob.hitArea);
        Assert.Equal(new Vector3(20, 20, 0), knobGo.transform.localPosition);
        // Brings screenRect up to date with the moved transform: x is (10 + 20) * 2 = 60, y is (10
        // - 20) * 2 = -20, and the sides are 40 * 2 = 80.
        host.World.UI.Layout();
        Assert.Equal(new UIRect(60, -20, 80, 80), knob.screenRect);
        host.TouchUp(0, 100, 20);
        host.Step();
        Assert.False(drag.isDragging);
        Assert.True(knob.hitArea);
        Assert.Equal(1, ends.ends);
    }

    [Fact]
    public void The_pad_moves_focus_to_the_nearest_control_and_submit_presses_it()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = MakeButton("btn_a", null, 100, 300, 100, 50, log);
        MakeButton("btn_b", null, 400, 300, 100, 50, log);
        MakeButton("btn_far", null, 700, 300, 100, 50, log);
        MakeButton("btn_below", null, 120, 500, 100, 50, log);
        host.World.Input.joystickNames = new[] { "Xbox Controller" };
        // Gives the pad its starting point. The button reads as hovered at once, with no frame
        // between.
        host.World.UI.hoveredObject = a.gameObject;
        Assert.Equal(ButtonState.Hover, a.state);

        host.World.Input.SetAxis("Horizontal", 1);
        // If a held axis moved the focus every frame, the second step would carry it on to
        // btn_far.
        host.Step();
        host.Step(); // held: one step per push
        host.World.Input.SetAxis("Horizontal", 0);
        host.Step();
        Assert.Equal("btn_b", host.World.UI.hoveredObject?.name);
        // Only btn_below lies lower than btn_b, so it is chosen although it is 280 px to the left.
        host.World.Input.SetAxis("Vertical", -1); // down
        host.Step();
        host.World.Input.SetAxis("Vertical", 0);
        Assert.Equal("btn_below", host.World.UI.hoveredObject?.name);

        // Button down gives the press; button up in a later frame gives release and click, as with
        // a finger.
        host.World.Input.SetButton("Submit", true);
        host.Step();
        host.World.Input.SetButton("Submit", false);
        host.Step();
        Assert.Equal(new[] { "btn_below down", "btn_below up", "btn_below click" }, log);
    }

    [Fact]
    public void Frames_with_a_held_finger_and_a_playing_animation_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var (screen, _, _, _) = DrivingScreen(log);
        for (int i = 0; i < 60; i++)
        {
            var l = new GameObject("label" + i, screen.transform).AddComponent<Label>(l => l.SetRect(i * 10, 10, 80, 20));
            l.text = "12,500 €";
        }
        var anim = screen.gameObject.AddComponent<UIAnimation>();
        host.TouchDown(0, 1210, 625);
        // Warms up before measuring: the frames run with the finger held, and the first
        // CollectDrawList grows the list to its full size, so that growth is not counted.
        host.StepFrames(30);
        var into = new List<Widget>();
        host.World.UI.CollectDrawList(into);
        // Started outside the measured part, so the cost of Play itself is left out while the
        // running clip is included.
        anim.Play("fade_in");

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Switches between 1210 and 1211, so the finger really moves from frame to frame
                // but stays on the gas pedal.
                host.TouchMove(0, 1210 + i % 2, 625);
                host.Step();
                host.World.UI.CollectDrawList(into);
            }
        }));
        // 60 labels plus the screen, the pedal box and three buttons. The count holds after
        // repeated fills, so CollectDrawList replaces the contents instead of adding to them.
        Assert.Equal(65, into.Count);
    }
}
