/*
 * Boots the intro, the menu and the drive without a window in five languages, and fails with a
 * list of the labels whose text does not fit. The two screen tests bring the game into a state and
 * call Check, which lays out the UI, collects the drawn widgets and hands the labels to Misfit.
 * Faults gather in one list asserted on at the end, so a run reports the five languages together
 * instead of stopping at the first fault. The font is loaded once into a static field, and
 * FontFact skips its tests when that field is null, which is why they can write Font! without a
 * check.
 */
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Menus;

/// <summary>A fact that needs the game's TrueType font (the window draws with it); skipped where there is none.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        // Reading Font here triggers the one-time load as the attribute is built, so the skip is
        // decided before a test body runs.
        if (TextFitTests.Font == null) Skip = "no TrueType font installed: the window would fall back to its ASCII font";
    }
}

/// <summary>
/// Every panel of the menu and of the drive laid out in each of the five languages, each label
/// measured with the font the window draws with: a text wider than its label, broken inside a
/// word, taller than its label or a label outside the box it sits in is a fault.
/// </summary>
public class TextFitTests
{
    public static readonly FontMetrics? Font = LoadFont();

    private static FontMetrics? LoadFont()
    {
        var file = FontMetrics.FindFontFile();
        return file == null ? null : new FontMetrics(file);
    }

    private static readonly string[] Languages = { "English", "Italian", "German", "French", "Spanish" };

    /// <summary>Why a drawn label's text does not fit, or null when it does.</summary>
    public static string? Misfit(Label l, FontMetrics font)
    {
        // displayText is the text as drawn, so a translated label is measured in the current
        // language. An empty one has nothing to misfit.
        var text = l.displayText;
        if (text.Length == 0) return null;
        var r = l.screenRect;
        // The label is measured at its size on screen: the font size times the draw scale, rounded
        // to whole pixels, since r is in screen units too.
        int px = (int)MathF.Round(l.fontSize * l.drawScale.Y);
        var lines = new List<(int start, int length, float width)>();
        // Break fills lines with start, length and width, and returns false when the text needs
        // more than maxLines.
        if (!TextLines.Break(text, r.width, l.wrap, l.maxLines, font.At(px), lines)) return "cut after " + l.maxLines + " lines";
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, length, width) = lines[i];
            if (width > r.width + 0.5f) return $"{width:F0} px wide in {r.width:F0}";
            // The character just after a line tells how it was broken: a space or newline is a
            // proper break, anything else means the word goes on in the next line. The last line
            // has no successor and is left out.
            int next = start + length;
            if (i < lines.Count - 1 && next < text.Length && text[next] != ' ' && text[next] != '\n') return "broken inside a word";
        }
        // Line spacing is 1.2 times the size, rounded up, and the last line counts only its own
        // size. At 22 px a line step is 27, so three lines are 2 * 27 + 22 = 76 px, which passes
        // in a label 75 px high but not in one of 74.
        float lineHeight = MathF.Ceiling(px * 1.2f);
        float tall = (lines.Count - 1) * lineHeight + px;
        if (tall > r.height + 1f) return $"{lines.Count} lines, {tall:F0} px tall in {r.height:F0}";
        // Only the nearest Panel or Button above the label counts as its box; other widgets on the
        // way up are passed over, and the walk stops after the first match. One pixel of overhang
        // is allowed on each side.
        for (var t = l.transform.parent; t != null; t = t.parent)
        {
            var box = t.gameObject.GetComponent<Widget>();
            if (box is not (Panel or Button)) continue;
            var b = box.screenRect;
            if (r.x < b.x - 1 || r.y < b.y - 1 || r.xMax > b.xMax + 1 || r.yMax > b.yMax + 1) return "outside its " + box.gameObject.name;
            break;
        }
        return null;
    }

    /// <summary>
    /// Counts the labels Check has measured, so that a run in which nothing was drawn cannot pass
    /// for a run without faults.
    /// </summary>
    private static int checkedLabels;

    /// <summary>Adds the misfits among the labels drawn now, and with <paramref name="translated"/> the texts the language's table lacks.</summary>
    private static void Check(GameWorld world, string where, List<string> faults, bool translated = false)
    {
        // The world must be current and freshly laid out before the draw list is read, or the
        // rectangles could belong to the previous text or language.
        world.MakeCurrent();
        world.UI.Layout();
        var drawn = new List<Widget>();
        world.UI.CollectDrawList(drawn);
        // The increment sits in the condition to count each label just before it is measured. A
        // label gives at most one fault: the table lookup is reached only when its text fits.
        foreach (var w in drawn)
            if (w is Label l && Interlocked.Increment(ref checkedLabels) > 0 && Misfit(l, Font!) is string why)
                faults.Add($"{world.UI.language} {where} {l.gameObject.name} \"{l.displayText}\": {why}");
            else if (translated && w is Label k && k.key != null && !Localization.Has(world.UI.language, k.key))
                faults.Add($"{world.UI.language} {where} {k.gameObject.name} \"{k.key}\": not in the {world.UI.language} table");
    }

    [FontFact]
    public void The_check_catches_a_text_too_wide_a_word_broken_too_many_lines_and_a_label_outside_its_button()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        root.AddComponent<Widget>(w => w.Stretch());
        // The box for the cases below is 200 wide, and each label is built to trip one check of
        // Misfit, except the first, which must pass.
        var button = new GameObject("button", root.transform).AddComponent<Button>(b => b.SetRect(100, 100, 200, 90));
        Label L(string text, float w, float h, bool wrap = true, float x = 0) => new GameObject("l", button.transform).AddComponent<Label>(l =>
        {
            l.SetRect(x, 0, w, h);
            l.text = text;
            l.fontSize = FontScale.Body;
            l.wrap = wrap;
        });
        var fits = L("ZURÜCK", 180, 44);
        // Without wrapping the word stays on one line, so its width is what fails.
        var wide = L("EINSTELLUNGEN", 120, 44, wrap: false);
        // A single long word that may wrap has no space to break at, so it is split. Misfit looks
        // at word breaks before height, so this is the answer even if the lines were too tall as
        // well.
        var broken = L("GESCHWINDIGKEITSBEGRENZER", 180, 80);
        var tall = L("UNE NOUVELLE PARTIE EFFACE CELLE SAUVEGARDÉE", 180, 44);
        // Starts at 180 and is 40 wide, so it ends at 220, past the button's 200.
        var outside = L("OK", 40, 44, x: 180);
        host.Step();
        Assert.Null(Misfit(fits, Font!));
        Assert.Contains("wide", Misfit(wide, Font!));
        Assert.Equal("broken inside a word", Misfit(broken, Font!));
        Assert.Contains("tall", Misfit(tall, Font!));
        Assert.Contains("outside", Misfit(outside, Font!));
        // The font's own numbers: a capital W is wider than an I, and both grow with the size.
        Assert.True(Font!.Advance('W', 20) > Font.Advance('I', 20));
        // Twice the size should give about twice the advance; the 1 leaves room for rounding.
        Assert.True(Font.Advance('W', 40) >= 2 * Font.Advance('W', 20) - 1);
    }

    [FontFact]
    public void Every_menu_panel_speaks_all_five_languages_and_fits_its_texts()
    {
        var faults = new List<string>();
        foreach (var lang in Languages)
        {
            // The intro has a host of its own, disposed before the menu fixture starts its world.
            using (var host = new HeadlessHost())
            {
                ContentRegistry.EnsureRegistered();
                host.World.UI.language = lang;
                host.Boot(MenuScenes.IntroName);
                host.RunSeconds(1f);
                Check(host.World, "intro", faults, translated: true);
            }
            using var m = new MenuFixture(() => Level.SetFirstTime(1));
            m.Host.World.UI.language = lang;
            for (int p = 0; p < MainMenu.PanelCount; p++)
            {
                // Some panel indexes have no panel; they are skipped rather than failed.
                if (m.Menu.PanelAt(p) == null) continue;
                m.Menu.SetPanel(p);
                m.Host.RunSeconds(0.6f);
                Check(m.Host.World, "panel " + p, faults, translated: true);
            }
            // Every value the settings can show.
            m.Menu.SetPanel(MainMenu.Settings);
            m.Host.RunSeconds(0.6f);
            // Each press moves a setting on by one value, and the check follows every press
            // because a longer value may be the one that does not fit.
            foreach (var (role, times) in new[] { ("btn_settings_steeringmode_right", 4), ("btn_settings_graphics_right", 3), ("btn_settings_metrics_right", 2), ("btn_settings_transmission_right", 2), ("btn_settings_speedlimiter", 2), ("btn_settings_windowsize_right", 4) })
                for (int i = 0; i < times; i++)
                {
                    m.Press(role);
                    Check(m.Host.World, "settings", faults, translated: true);
                }
            // Every city the choice can show.
            m.Menu.SetPanel(MainMenu.NewGame);
            m.Host.RunSeconds(0.6f);
            for (int id = 0; id < Cities.Names.Length; id++)
            {
                m.Menu.cities!.SetCity(id);
                // Run without the table check, so city texts are only measured here.
                Check(m.Host.World, "new game", faults);
            }
            m.Menu.StartGame();
            Assert.True(m.Host.StepUntil(() => m.FirstScene == LoadGameplayScene.Name, 600));
            Check(m.Host.World, "loading", faults, translated: true);
        }
        // Distinct drops repeats, since the same label is checked again after each press or city.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
        Assert.True(checkedLabels > 200, "only " + checkedLabels + " labels were measured");
    }

    [FontFact]
    public void Every_panel_of_the_drive_fits_its_texts_in_all_five_languages()
    {
        var faults = new List<string>();
        foreach (var lang in Languages)
        {
            using var m = new MenuFixture(() => Level.SetFirstTime(1), scene: GameplayScene.Name);
            var world = m.Host.World;
            world.UI.language = lang;
            m.Host.RunSeconds(1f);
            Check(world, "drive", faults);
            // The list is taken before any panel is shown, hidden ones included, so that showing
            // them cannot disturb the walk.
            var panels = world.AllObjects().Select(g => g.GetComponent<FlyPanel>()).Where(p => p != null).ToList();
            foreach (var p in panels)
            {
                bool was = p!.active;
                p.Show(false);
                world.UI.Layout();
                Check(world, p.gameObject.name, faults);
                // Only panels that were closed are closed again, which puts the drive back as it
                // was before the next panel is measured.
                if (!was) p.Hide(false);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
