/*
 * Checks what the widget tree computes: screen rectangles, clip playback, translated and coloured
 * text, scrolling, typing and grid cells. Each test builds objects under a HeadlessHost and then
 * reads the results from the components. Layout is called directly where only rectangles are
 * needed, while Step or RunSeconds also lets input, language and animation take effect.
 * Localization and PlayerPrefs are reached through static members, so the tests that use them take
 * care to restore or separate state.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Tests.UI;

/// <summary>Layout, animation, text and lists of the widget tree.</summary>
public class WidgetTreeTests
{
    [Fact]
    public void Panel_slides_run_on_the_real_clock_while_the_game_clock_stands_still()
    {
        using var host = new HeadlessHost(fixedDelta: 0.02f);
        var panel = new GameObject("Panel_Pause").AddComponent<Panel>(p => p.SetRect(340, 100, 600, 400));
        var anim = panel.gameObject.AddComponent<UIAnimation>();
        var frozen = new GameObject("frozen").AddComponent<Widget>();
        // The counterpart on the game clock: a clip of the same name, but with unscaledTime off.
        // With timeScale at 0 it must stay on its first key, at 683, while the panel's clip runs
        // to its end.
        var frozenAnim = frozen.gameObject.AddComponent<UIAnimation>(a =>
            a.clips.Add(new UIAnimationClip("top_slide_anim",
                new UITrack(UIProperty.Position, false, new UIKey(0, new Vector3(0, 683, 0)), new UIKey(0.4f, Vector3.Zero)))
            { unscaledTime = false }));
        host.World.Clock.timeScale = 0;

        Assert.True(anim.Play("top_slide_anim"));
        frozenAnim.Play("top_slide_anim");
        // No frame has run yet, so the rectangle is worked out here to show the clip's starting
        // offset.
        host.World.UI.Layout();
        // Offsets are y up: the panel waits 683 px above its place.
        Assert.Equal(100 - 683, panel.screenRect.y, 3);
        host.RunSeconds(0.2f);
        Assert.True(anim.isPlaying);
        // Leaves out both ends, 0 and 683, so the panel has to be on its way.
        Assert.InRange(panel.transform.localPosition.Y, 1f, 682f);
        // Brings the total to 0.42 s, a frame past the 0.4 s at which the frozen clip would end if
        // its clock ran.
        host.RunSeconds(0.22f);
        Assert.False(anim.isPlaying);
        Assert.Equal(Vector3.Zero, panel.transform.localPosition);
        Assert.True(frozenAnim.isPlaying);
        Assert.Equal(683f, frozen.transform.localPosition.Y);
        Assert.Equal(0f, host.World.Clock.time);
        Assert.False(anim.Play("no_such_clip"));
    }

    [Fact]
    public void Scaling_happens_about_the_pivot_and_zero_scale_leaves_nothing_to_hit()
    {
        using var host = new HeadlessHost();
        var w = new GameObject("Panel_Job").AddComponent<Panel>(p =>
        {
            p.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            p.hitArea = true;
        });
        w.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        host.World.UI.Layout();
        // The pivot sits at the screen centre, 640, 360, and the halved size is 200 x 100, so the
        // corner is 540, 310. Scaling about the top-left corner would have left it at 440, 260.
        Assert.Equal(new UIRect(540, 310, 200, 100), w.screenRect);
        w.transform.localScale = Vector3.Zero;
        host.World.UI.Layout();
        Assert.Equal(0f, w.screenRect.width);
        // This point lay inside the half-size panel, so the miss comes from the zero scale.
        Assert.Null(host.World.UI.HitTest(new Vector2(600, 330)));
    }

    [Fact]
    public void Keyed_labels_follow_the_language_and_fall_back_to_english_then_to_the_key()
    {
        using var host = new HeadlessHost();
        // Returns the number of rows without the header. The second row has doubled quotes and a
        // comma inside a quoted cell; the third holds a backslash and an n, which Get gives back
        // as a line break.
        int n = Localization.LoadCsv(
            "KEY,English,Italian\n" +
            "tree_test_low,Low,Basso\n" +
            "tree_test_quote,\"Say \"\"hi\"\", then go\",\n" +
            "tree_test_lines,One\\nTwo,Uno\\nDue\n");
        Assert.Equal(3, n);
        var low = new GameObject("low").AddComponent<Label>(l => l.key = "tree_test_low");
        var quote = new GameObject("quote").AddComponent<Label>(l => l.key = "tree_test_quote");
        var missing = new GameObject("missing").AddComponent<Label>(l => l.key = "tree_test_missing");
        // Readable as soon as the key is set, without a frame.
        Assert.Equal("Low", low.text);

        host.World.UI.language = "Italian";
        host.Step();
        Assert.Equal("Basso", low.text);
        Assert.Equal("Say \"hi\", then go", quote.text); // empty Italian cell: English
        Assert.Equal("tree_test_missing", missing.text);
        Assert.Equal("Uno\nDue", Localization.Get("tree_test_lines", "Italian"));
        // The language belongs to the running game, not to the process.
        using var other = new GameWorld();
        Assert.Equal(Localization.DefaultLanguage, other.UI.language);
        // Makes the host's world current again before the two worlds are disposed, "other" first.
        host.World.MakeCurrent();
    }

    [Fact]
    public void The_chosen_language_is_stored_and_comes_back_at_the_next_start()
    {
        // Use returns the store it replaces. The finally block puts that one back, so the stored
        // "German" cannot reach other tests.
        var previous = PlayerPrefs.Use(new MemoryPreferenceStore());
        try
        {
            // The first run is disposed before the next begins, so only the preference store links
            // the two.
            using (new HeadlessHost())
            {
                Assert.False(Localization.LoadStoredLanguage());
                Localization.language = "German";
            }
            using var next = new HeadlessHost();
            // A new run starts in the default language; the stored one applies only once
            // LoadStoredLanguage is called.
            Assert.Equal(Localization.DefaultLanguage, Localization.language);
            Assert.True(Localization.LoadStoredLanguage());
            Assert.Equal("German", next.World.UI.language);
        }
        finally { PlayerPrefs.Use(previous); }
    }

    [Fact]
    public void Colour_tags_become_spans_and_markup_strips_away()
    {
        using var host = new HeadlessHost();
        var l = new GameObject("company").AddComponent<Label>();
        l.text = "[ff0000]RED[-] bus [00ff0080]G[-]";
        Assert.Equal("RED bus G", l.displayText);
        // Spans count characters of the text without tags: RED is 0 to 2 and G is at 8. The last
        // two hex digits are alpha, 80 being 128.
        Assert.Equal(new[] { new ColorSpan(0, 3, new Color(1, 0, 0)), new ColorSpan(8, 1, Color.FromBytes(0, 255, 0, 128)) }, l.spans);
        // Index 4 is the b of "bus", between the spans, so the label's own colour applies.
        Assert.Equal(l.color, l.ColorAt(4));
        // Only known tags are removed; "[x]" is not one and stays as text.
        Assert.Equal("Anna [x]", UIMarkup.Strip("[b]An[/b][ff0000]na[-] [x]"));
        l.fontSize = 30;
        Assert.Equal(FontScale.Large, l.fontSize);
    }

    [Fact]
    public void A_scroll_list_clips_its_items_and_a_drag_on_an_item_scrolls_it()
    {
        using var host = new HeadlessHost();
        // Without padding and spacing the six items of 100 px stack to exactly 600, which leaves
        // 600 - 200 = 400 to scroll.
        var list = new GameObject("jobs_list").AddComponent<ScrollList>(s => { s.SetRect(100, 100, 300, 200); s.padding = 0; s.spacing = 0; });
        var items = new Button[6];
        for (int i = 0; i < items.Length; i++)
            items[i] = new GameObject("job" + i, list.transform).AddComponent<Button>(b => b.SetRect(0, 0, 300, 100));
        host.World.UI.Layout();
        Assert.Equal(new UIRect(100, 200, 300, 100), items[1].screenRect);
        Assert.Null(host.World.UI.HitTest(new Vector2(150, 350))); // job2 is there, but outside the list's clip
        Assert.Equal(600f, list.contentLength);

        // The finger goes down on job1, which covers 200 to 300, so the drag has to pass from the
        // item to the list.
        host.TouchDown(0, 150, 250);
        host.Step();
        host.TouchMove(0, 150, 100); // 150 px up
        host.Step();
        host.TouchUp(0, 150, 100);
        host.Step();
        Assert.Equal(150f, list.scrollOffset);
        host.World.UI.Layout();
        // After scrolling by 150, job2 starts at 100 + 200 - 150 = 150 and covers the point at
        // 200.
        Assert.Same(items[2], host.World.UI.HitTest(new Vector2(150, 200)));

        host.TouchDown(0, 150, 250);
        host.Step();
        host.TouchMove(0, 150, -900);
        host.Step();
        Assert.Equal(400f, list.scrollOffset); // no further than the last item
    }

    private sealed class SubmitLog : Component, ISubmitHandler, IPressHandler
    {
        public List<string> log = new();
        public void OnSubmit() => log.Add("submit " + GetComponent<InputField>()!.value);
        public void OnPress(bool isDown) => log.Add(isDown ? "down" : "up");
    }

    [Fact]
    public void A_focused_field_takes_the_typing_and_shortcut_keys_wait_meanwhile()
    {
        using var host = new HeadlessHost();
        var gasPresses = 0;
        var gas = new GameObject("btn_gas").AddComponent<Button>(b => { b.SetRect(1000, 500, 100, 100); b.shortcut = KeyCode.W; });
        gas.onPress += down => { if (down) gasPresses++; };
        var go = new GameObject("mInput");
        var label = new GameObject("label", go.transform).AddComponent<Label>();
        var field = go.AddComponent<InputField>(f => { f.SetRect(100, 100, 300, 40); f.label = label; f.characterLimit = 5; });
        var log = go.AddComponent<SubmitLog>();

        // Down and up arrive before the same Step, and neither may be lost: the field is selected
        // and logs both.
        host.TouchDown(0, 150, 120);
        host.TouchUp(0, 150, 120); // a tap between two frames
        host.Step();
        Assert.True(field.isSelected);
        // The control character is dropped and the limit of five cuts off the final s. The W also
        // comes as a key press below, which must not set off the gas button's shortcut.
        host.World.UI.QueueText("Wendy\u0001s");
        host.KeyDown(KeyCode.W);
        host.Step();
        Assert.Equal("Wendy", field.value);
        Assert.Equal("Wendy", label.text);
        Assert.Equal(0, gasPresses);
        host.KeyUp(KeyCode.W);
        host.TapKey(KeyCode.Backspace);
        // Backspace has taken the y by now, so the submitted value is "Wend".
        host.TapKey(KeyCode.Return);
        Assert.Equal(new[] { "down", "up", "submit Wend" }, log.log);

        host.TouchDown(0, 600, 600); // elsewhere: the field lets go
        host.Step();
        Assert.False(field.isSelected);
        // With the field no longer selected, the same key works as a shortcut again.
        host.TapKey(KeyCode.W);
        Assert.Equal(1, gasPresses);
    }

    [Fact]
    public void A_grid_lays_children_in_rows_and_visible_names_list_panels_and_buttons()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel_Fleet").AddComponent<Panel>(p => p.SetRect(0, 0, 800, 600));
        var grid = new GameObject("company_owned_buses_grid", panel.transform).AddComponent<Grid>(g =>
        {
            g.SetRect(10, 20, 600, 400);
            g.cellWidth = 200;
            g.cellHeight = 100;
            g.columns = 2;
        });
        for (int i = 0; i < 5; i++)
            new GameObject("owned_bus" + i, grid.transform).AddComponent<Button>(b => b.size = new Vector2(180, 90));
        // An inactive child gives up its cell. The four left fill two rows, with owned_bus4 in the
        // second column of the second; if the gap were kept, it would start a third row.
        grid.transform.GetChild(1).gameObject.SetActive(false);
        // Visible, yet missing from the names below, as is the grid: neither is a panel or a
        // button.
        new GameObject("label", panel.transform).AddComponent<Label>();

        var names = new List<string>();
        host.World.UI.VisibleNames(names);
        Assert.Equal(new[] { "Panel_Fleet", "owned_bus0", "owned_bus2", "owned_bus3", "owned_bus4" }, names);
        // Holds a point, not a rectangle: list origin plus one cell plus half the button, on both
        // axes.
        var rect = host.World.UI.FindVisibleCentre("owned_bus4", 0);
        Assert.Equal(new Vector2(10 + 200 + 90, 20 + 100 + 45), rect);
    }
}
