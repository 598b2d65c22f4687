/*
 * Starts the real program in its own process and window and steers it with a timed input script.
 * The program leaves JSON dumps of the title card and the menu and a screenshot in a temporary
 * folder; the test reads them after the process has ended.
 */
using System.Text.Json;
using Intercity.Engine;
using Intercity.Tests.Desktop;

namespace Intercity.Tests.Menus;

/// <summary>The program as a player starts it, in a window under Xvfb: the title card, then the menu.</summary>
[Collection("Window")]
public class MenuWindowTests
{
    [XvfbFact]
    public void The_game_opens_on_the_title_card_and_a_key_brings_up_the_menu_in_the_system_language()
    {
        var dir = DesktopProcess.TempDir();
        string P(string f) => Path.Combine(dir, f);
        // Each script line starts with its time in seconds. Space goes in at 0.4, after the first
        // dump has caught the title card, and the second dump waits until 1.5 so the menu is up.
        File.WriteAllText(P("s.txt"), "0.3 dump " + P("intro.json") + "\n0.4 key press Space\n1.5 dump " + P("menu.json") + "\n1.5 screenshot " + P("menu.png") + "\n1.6 quit\n");
        var r = DesktopProcess.Run(window: true, dir, "--data-dir", P("data"), "--fixed-dt", "0.0166667", "--input-script", P("s.txt"));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("First main-menu frame drawn", r.Stderr);

        using (var intro = JsonDocument.Parse(File.ReadAllText(P("intro.json"))))
            Assert.Equal("Intro", intro.RootElement.GetProperty("scenes")[0].GetString());
        using var menu = JsonDocument.Parse(File.ReadAllText(P("menu.json")));
        var root = menu.RootElement;
        Assert.Equal("MainMenu", root.GetProperty("scenes")[0].GetString());
        var texts = root.GetProperty("texts").EnumerateArray().Select(t => t[1].GetString()).ToList();
        Intercity.Content.ContentRegistry.EnsureRegistered();
        // The expected text follows the machine's language through the game's own rule, so the
        // test does not depend on where it runs.
        var spoken = Intercity.Game.LaunchChoices.LanguageFor(Platform.systemLanguage);
        Assert.Contains(Localization.Get("NEW GAME", spoken), texts);
        Assert.Equal(1, root.GetProperty("profile").GetProperty("playtimes").GetInt32());

        // The main box: dark panel, lighter buttons on it.
        var (rgba, w, _) = ImageFiles.Decode(File.ReadAllBytes(P("menu.png")))!.Value;
        // Adds red, green and blue of one pixel, four bytes per pixel with alpha left out, as a
        // brightness from 0 to 765.
        int At(int x, int y) => rgba[(y * w + x) * 4] + rgba[(y * w + x) * 4 + 1] + rgba[(y * w + x) * 4 + 2];
        Assert.True(At(90, 210) < At(150, 300), "the buttons stand out from the box");
    }
}
