/*
 * Drives the whole game headless through MenuFixture, pressing buttons by object name and letting
 * simulated time pass, to cover new game, continue, pause, title card, keyboard, back key and
 * rating request, then the city pictures and map. Tests seed the profile in the fixture's
 * callback, which runs before the scene boots, because the menu reads its state as it opens.
 * Results are read back from the labels, the loaded scene, the static Level accessors and the
 * preference store. Scene changes take time, so tests step until the first loaded scene has the
 * expected name instead of checking right after a press.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Menus;

/// <summary>From the main menu into a drive: a new career in a chosen city, or the stored one continued.</summary>
public class MainMenuTests
{
    /// <summary>What a long career leaves in the profile, and whether a new game keeps it.</summary>
    private static readonly (string key, object value, bool kept)[] Career =
    {
        ("drivingmode", 3, true), ("sensitivity", 1.3f, true), ("devicerange", 1, true), ("gear", 1, true),
        ("desktop_fullscreen", 1, true), ("desktop_window_width", 1600, true), ("desktop_window_height", 900, true),
        ("money", 123456, false), ("xppoints", 9000, false), ("level", 7, false), ("savedonce", 1, false),
        ("map", "19", false), ("ownedvehicles", "AQAAAAADAAAA", false), ("vehicle", 1, false), ("onroute", 1, false),
        ("lang", "German", false), ("Language", "German", false), ("speed", 1, false), ("speedlimiter", 0, false),
        ("devicerangemanual", 1, false), ("firsttime", 1, false), ("playtimes", 6, false), ("gamerated", 1, false),
        ("drivingpopup", 1, false), ("screenshot", 4, false), ("youtubesubscribed", 1, false),
    };

    /// <summary>
    /// The runtime type of the value picks the setter, so the entry is stored under the type the
    /// game reads. Whatever is neither int nor float is cast to string, so an entry of another
    /// type, such as a bool, throws here.
    /// </summary>
    private static void Store((string key, object value, bool kept) e)
    {
        switch (e.value)
        {
            case int i: PlayerPrefs.SetInt(e.key, i); break;
            case float f: PlayerPrefs.SetFloat(e.key, f); break;
            default: PlayerPrefs.SetString(e.key, (string)e.value); break;
        }
    }

    [Fact]
    public void A_new_game_asks_first_then_starts_in_the_picked_city_keeping_only_the_driving_and_window_settings()
    {
        // The callback runs once the fixture has made its own store current, so these entries land
        // in that store and are in place when the menu opens.
        using var m = new MenuFixture(() => { foreach (var e in Career) Store(e); });

        m.Press("btn_new_game");
        Assert.Contains("newgame_popup_box", m.Visible());
        m.Press("btn_new_game_yes");
        Assert.Contains("newgame_box", m.Visible());
        Assert.Equal("AMSTERDAM", m.Text("val_city"));
        // The pick must replace the preselected city: AMSTERDAM is shown before the press and
        // PARIS after it, and id 14 is what the profile holds once the game starts.
        m.Press("map_city_14");
        Assert.Equal("PARIS", m.Text("val_city"));
        m.Press("btn_start_new_game");
        Assert.Equal(1, Level.loadGame);

        foreach (var e in Career)
        {
            // A new game writes its own map and money, so both keys exist afterwards although the
            // old values are gone. Testing for the key would prove nothing; their new values are
            // compared below.
            if (e.key is "map" or "money") continue;
            Assert.True(e.kept == m.Store.HasKey(e.key), e.key + (e.kept ? " was erased" : " survived"));
            // Kept entries must keep their value as well as their key. The pattern matches ints
            // only, so the one kept float, the sensitivity, is compared on its own after the loop.
            if (e.kept && e.value is int i) Assert.Equal(i, PlayerPrefs.GetInt(e.key));
        }
        Assert.Equal(1.3f, Level.GetSensitivity());
        // The seeded career had 123456 in money and map 19; the new one has 10000, the first
        // vehicle and the picked city. Vehicle 0 being the only one owned shows that the stored
        // vehicle list was dropped too.
        Assert.Equal((10000, 1, "14"), (Level.GetMoney(), Level.GetVehicleStatus(0), Level.GetMap()));
        Assert.Equal(new[] { 0 }, Level.GetOwnedVehicles());

        // The fade ends in the loading screen, which says where the drive starts and brings it up.
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "LoadGameplay", 600), "no loading screen: " + m.FirstScene);
        Assert.Equal("Next stop: PARIS", m.Text("loading_destination"));
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "Gameplay", 2000), "no drive after the start: " + m.FirstScene);
        // The scene name changes before the drive is necessarily set up, so some frames run before
        // its map is read.
        m.Host.RunSeconds(0.5f);
        var main = m.Host.World.FindObjectOfType<MainGameplay>()!;
        Assert.Equal("14", main.map?.id);
    }

    [Fact]
    public void Starting_without_touching_a_city_starts_in_amsterdam_and_the_next_menu_resets_the_sensitivity()
    {
        // One store serves two fixtures in turn. The first sits in a using block so that its host
        // is disposed before the second menu opens on the same entries; with a store per fixture
        // the erased mark could not carry over.
        var store = new MemoryPreferenceStore();
        using (var m = new MenuFixture(() => { Level.SetFirstTime(1); Level.SetSensitivity(1.4f); }, store: store))
        {
            m.Press("btn_new_game");
            m.Press("btn_start_new_game");
            Assert.Equal("0", Level.GetMap());
            // The sensitivity survives the new game itself and is reset only by the next menu, so
            // the value has to be checked here, before the second fixture opens.
            Assert.Equal(1.4f, Level.GetSensitivity());
            Assert.Equal(0, Level.GetFirstTime());
        }
        // A new game erased the first-run mark: the menu opening next sets the sensitivity back to 1.
        using var next = new MenuFixture(store: store);
        Assert.Equal((1, 1f), (Level.GetFirstTime(), Level.GetSensitivity()));
    }

    [Fact]
    public void Continue_without_a_saved_game_opens_the_city_choice_and_never_drives_an_empty_profile()
    {
        using var m = new MenuFixture();
        // Nothing to continue: the button is dimmed, the line under it says so, and a gamepad starts on New game.
        Assert.True(m.Menu.continue_button!.alpha < 0.6f);
        Assert.Equal("No saved game yet: start a new one", m.Text("career_summary"));
        Assert.Same(m.Menu.new_game_button!.gameObject, m.Menu.Panel_Main!.gamepad_button_to_activate);
        m.Press("btn_continue_game");
        Assert.Contains("newgame_box", m.Visible());
        // Two seconds leave room for a wrongly started fade to leave the menu. The scene, the load
        // flag and the money must all be untouched, since opening the city choice is not yet
        // starting a career.
        m.Host.RunSeconds(2f);
        Assert.Equal(("MainMenu", 0, 0), (m.FirstScene, Level.loadGame, Level.GetMoney()));
    }

    [Theory]
    [InlineData("16", "English", "ROMA")]
    [InlineData("lon_par", "English", "ON THE ROAD")]
    [InlineData("road_a", "German", "UNTERWEGS")]
    public void The_career_line_names_the_city_the_drive_stands_in_or_says_it_is_on_the_road(string map, string language, string place)
    {
        using var m = new MenuFixture(() =>
        {
            Level.SetSavedOnce(1);
            Level.SetMap(map);
        });
        // The menu has already written its career line by now, so the language change is followed
        // by a direct ShowCareer call, which builds the line again.
        m.Host.World.UI.language = language;
        m.Menu.ShowCareer();
        // Only the end of the line is compared, so the money and level before the last separator,
        // which this test does not set, cannot decide the result.
        Assert.EndsWith(" · " + place, m.Text("career_summary"));
    }

    [Fact]
    public void Continue_with_a_saved_game_drives_on_from_the_stored_city_with_its_money()
    {
        using var m = new MenuFixture(() =>
        {
            Level.SetSavedOnce(1);
            Level.SetMoney(4321);
            Level.SetMap("12");
        });
        // The saved game reverses both signs of the empty profile: the button is fully opaque and
        // a gamepad starts on Continue instead of New game.
        Assert.Equal(1f, m.Menu.continue_button!.alpha);
        Assert.Same(m.Menu.continue_button.gameObject, m.Menu.Panel_Main!.gamepad_button_to_activate);
        Assert.Equal("4,321 € · LEVEL 1 · MILANO", m.Text("career_summary"));
        m.Press("btn_continue_game");
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "Gameplay", 2000), "no drive after continue: " + m.FirstScene);
        m.Host.RunSeconds(0.5f);
        // The stored money must reach the drive unchanged. A start that went through the new-game
        // path would leave 10000 here instead of 4321.
        Assert.Equal(("12", 4321), (m.Host.World.FindObjectOfType<MainGameplay>()!.map?.id, Level.GetMoney()));
    }

    [Fact]
    public void The_pause_menu_leads_back_through_the_loading_screen_to_the_main_menu_with_the_drive_saved()
    {
        using var m = new MenuFixture(() => Level.SetFirstTime(1));
        m.Press("btn_new_game");
        m.Press("map_city_5");
        m.Press("btn_start_new_game");
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "Gameplay", 2000));
        m.Host.RunSeconds(2f);
        Assert.False(m.Host.World.UI.keyboardNavigation); // in the drive the arrows steer and the mouse lights nothing
        // These two panels come up in this order on a first drive and have to be answered before
        // the pause button is pressed. The steering choice made here is also what the settings are
        // checked against at the end.
        m.Press("btn_options_buttons"); // a first drive asks how to steer, then welcomes the driver
        m.Press("btn_close_info_panel");
        m.Press("btn_pause");
        m.Press("btn_main_menu");
        // The load flag is back to 0 as soon as the main menu is chosen, before the scene changes,
        // so the loading screen leads to the menu and not into another drive.
        Assert.Equal(0, Level.loadGame);
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "MainMenu", 2000), "still in " + m.FirstScene);
        m.Host.RunSeconds(0.6f);
        // Nothing in this test saves by hand: the mark and the map must come from the drive being
        // left, and the career line then shows them.
        Assert.Equal((1, "5"), (Level.GetSavedOnce(), Level.GetMap()));
        Assert.Contains("BRUXELLES", m.Text("career_summary"));
        Assert.Contains("btn_continue_game", m.Visible());
        // The steering picked in the drive is the one the settings show.
        m.Press("btn_settings");
        Assert.Equal((1, 1), (Level.GetDrivingMode(), Level.GetSetDrivingPopup()));
        Assert.Equal("BUTTONS", m.Text("steering_buttons"));
        Assert.False(m.Menu.options!.steering_tilt!.activeSelfFlag);
    }

    [Fact]
    public void Settings_changed_in_the_menu_are_what_the_next_drive_reads()
    {
        using var m = new MenuFixture(() =>
        {
            Level.SetSavedOnce(1);
            // With the steering question marked as answered, the drive starts without that popup,
            // and the steering mode is left alone.
            Level.SetSetDrivingPopup(1);
        });
        m.Press("btn_settings");
        // One press on each control moves a fresh profile off its default: km/h to mph, automatic
        // to manual and limiter on to off. The assertions below look for those three changes in
        // the running vehicle.
        m.Press("btn_settings_metrics_right");
        m.Press("btn_settings_transmission_right");
        m.Press("btn_settings_speedlimiter");
        m.Press("btn_back");
        m.Press("btn_continue_game");
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "Gameplay", 2000));
        m.Host.RunSeconds(1f);
        var main = m.Host.World.FindObjectOfType<MainGameplay>()!;
        Assert.Equal("MPH", main.val_speed_metric!.displayText);
        var vc = main.vController!;
        Assert.Equal((1, true, false), (vc.mph, vc.manual, vc.drivetrain!.automatic));
        Assert.Equal(0f, vc.topSpeed); // the limiter is off
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_title_card_makes_the_launch_choices_and_hands_over_to_the_menu_by_itself_or_at_a_click(bool click)
    {
        // The fixture has already run 0.6 simulated seconds when it returns, and the title card
        // must still be up then, or there would be nothing left to click away.
        using var m = new MenuFixture(scene: "Intro");
        Assert.Equal("Intro", m.FirstScene);
        Assert.True(PlayerPrefs.HasKey("devicerange"), "the graphics level is chosen at launch");
        if (click)
        {
            m.Host.TouchDown(0, 640, 360);
            // A step between press and release lets the engine see the pointer down for a frame;
            // both calls without it would fall into the same frame.
            m.Host.Step();
            m.Host.TouchUp(0, 640, 360);
        }
        // The two cases measure different spans. The click case counts from here, after the
        // release, so the card must give way within 0.3 s. The other reads the clock's total,
        // which includes the 0.6 s spent in the fixture.
        float start = m.Host.World.Clock.unscaledTime;
        Assert.True(m.Host.StepUntil(() => m.FirstScene == "MainMenu", 600));
        float took = m.Host.World.Clock.unscaledTime - start;
        if (click) Assert.True(took < 0.3f, "a click still waited " + took + " s");
        else Assert.InRange(m.Host.World.Clock.unscaledTime, 0.6f, 1.5f); // the card runs its course from launch
    }

    [Fact]
    public void The_arrow_keys_and_return_walk_the_menu_as_a_pad_does()
    {
        // A saved game makes Continue the starting button, which the first Down key must reach.
        // The walk is then Continue, New game, Settings: three presses, with a step after each so
        // the highlight has moved before the next.
        using var m = new MenuFixture(() => Level.SetSavedOnce(1));
        var ui = m.Host.World.UI;
        Assert.Null(ui.hoveredObject);
        m.Host.TapKey(KeyCode.DownArrow); // the first key lands on the first button
        m.Host.Step();
        Assert.Equal("btn_continue_game", ui.hoveredObject?.name);
        m.Host.TapKey(KeyCode.DownArrow);
        m.Host.Step();
        m.Host.TapKey(KeyCode.DownArrow);
        m.Host.Step();
        Assert.Equal("btn_settings", ui.hoveredObject?.name);
        m.Host.TapKey(KeyCode.Return);
        m.Host.RunSeconds(0.6f);
        Assert.Equal(MainMenu.Settings, m.Menu.currentPanel);
        Assert.Equal("btn_back", ui.hoveredObject?.name); // the new panel's own first button
        m.Host.TapKey(KeyCode.Return);
        m.Host.RunSeconds(0.6f);
        Assert.Equal(MainMenu.Main, m.Menu.currentPanel);
    }

    [Fact]
    public void The_back_key_goes_up_one_panel_and_twice_within_two_seconds_on_the_main_panel_asks_to_leave()
    {
        using var m = new MenuFixture();
        m.Press("btn_settings");
        m.Host.TapKey(KeyCode.Escape);
        m.Host.RunSeconds(0.6f);
        Assert.Equal(MainMenu.Main, m.Menu.currentPanel);

        m.Host.TapKey(KeyCode.Escape);
        // The wait of 2.5 s exceeds the two-second window, so the second Escape counts as a new
        // first one. The third follows 0.5 s after it, falls inside the window and opens the exit
        // question.
        m.Host.RunSeconds(2.5f);
        m.Host.TapKey(KeyCode.Escape);
        Assert.Equal(MainMenu.Main, m.Menu.currentPanel); // too late: the window starts again
        m.Host.RunSeconds(0.5f);
        m.Host.TapKey(KeyCode.Escape);
        m.Host.RunSeconds(0.6f);
        Assert.Equal(MainMenu.BeforeExit, m.Menu.currentPanel);
        Assert.Contains("exit_box", m.Visible());
        m.Press("btn_quit");
        Assert.True(m.Host.World.quitRequested);
    }

    /// <summary>
    /// The request is due when the opening number divides by four: 3 gives nothing, 4 and 8 show
    /// it, and 8 with the rated mark set stays quiet.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(8, 1, false)]
    public void The_rating_request_shows_on_every_fourth_opening_until_the_player_rated(int opening, int rated, bool shown)
    {
        // The store address is static and outlives this fixture, so the finally block puts it back
        // even when an assertion fails or the method returns early for the cases without a box.
        MenuPages.store = "https://store.invalid/intercity";
        try
        {
            using var m = new MenuFixture(() =>
            {
                // Opening the menu adds one to the counter, so the profile holds one less: 3
                // stored becomes the fourth opening.
                Level.SetPlayTimes(opening - 1);
                Level.SetGameRated(rated);
            });
            Assert.Equal(opening, Level.GetPlayTimes());
            Assert.Equal(shown, m.Visible().Contains("rate_box"));
            if (!shown) return;
            using var log = Log.StartCapture();
            m.Press("btn_rate");
            // Pressing the button sets the rated mark and returns to the main panel; that mark is
            // what keeps the request away in the case of opening 8 with rated 1.
            Assert.Equal((1, MainMenu.Main), (Level.GetGameRated(), m.Menu.currentPanel));
            Assert.Contains("Open URL: " + MenuPages.store, log.Lines);
        }
        finally { MenuPages.store = ""; }
    }

    [Fact]
    public void Without_a_store_page_to_rate_on_the_fourth_opening_asks_nothing()
    {
        // Three stored openings make this the fourth, when the request would be due, so only the
        // missing store address can keep the box away.
        using var m = new MenuFixture(() => Level.SetPlayTimes(3));
        Assert.DoesNotContain("rate_box", m.Visible());
    }

    [Fact]
    public void No_button_leads_to_a_panel_that_is_not_built()
    {
        using var m = new MenuFixture();
        // The loop covers all objects of the world, including those on panels that are not
        // showing, so a button deep in a closed panel is checked too.
        foreach (var go in m.Host.World.AllObjects())
        {
            var b = go.GetComponent<MainMenu_Buttons>();
            if (b != null) Assert.False(b.multiplayer || b.next_settings || b.invite_players || b.advertisment, go.name + " leads to a panel that is not built");
        }
        foreach (var name in new[] { "btn_continue_game", "btn_new_game", "btn_settings", "btn_about", "btn_before_quit" })
        {
            Assert.Contains(name, m.Visible());
        }
        Assert.DoesNotContain("btn_multiplayer", m.Visible());
    }
}

/// <summary>The start-city choice shows the picked city's landmarks, each city its own.</summary>
public class CityPictureTests
{
    [Fact]
    public void Each_city_pictured_by_its_own_landmarks_inside_the_frame_and_a_pick_replaces_the_picture()
    {
        using var m = new MenuFixture();
        m.Press("btn_new_game");
        var frame = m.Host.World.Find("city_picture")!.GetComponent<Widget>()!;
        // Maps the fingerprint of a city's landmarks to its id, so a later city with the same
        // shapes is reported together with the one it repeats.
        var seen = new Dictionary<string, int>();
        for (int id = 0; id < Cities.Names.Length; id++)
        {
            m.Press("map_city_" + id);
            // Screen rectangles are only as fresh as the last layout, so this world is made
            // current and laid out before anything is measured.
            m.Host.World.MakeCurrent();
            m.Host.World.UI.Layout();
            var pics = frame.transform.children.Where(c => c.gameObject.name.StartsWith("city_picture_") && !c.gameObject.IsDestroyed).ToList();
            // Exactly one live picture may hang under the frame and it must bear the picked id;
            // pictures already destroyed but still listed as children were filtered out.
            Assert.Equal(new[] { "city_picture_" + id }, pics.Select(p => p.gameObject.name));
            var f = frame.screenRect;
            var shapes = pics[0].gameObject.GetComponentsInChildren<Sprite>().ToList();
            foreach (var s in shapes)
            {
                var r = s.screenRect;
                // Half a unit of rounding is tolerated at the left, right and top edges. The
                // bottom edge is not part of the check.
                Assert.True(r.x >= f.x - 0.5f && r.xMax <= f.xMax + 0.5f && r.y >= f.y - 0.5f,
                    $"{Cities.Names[id]}: a shape at {r.x:F0},{r.y:F0} {r.width:F0}×{r.height:F0} leaves the frame {f.x:F0},{f.y:F0} {f.width:F0}×{f.height:F0}");
            }
            // The landmarks (what stands above the row of houses) tell the city.
            var tall = shapes.Where(s => s.screenRect.y < f.y + f.height * 0.6f)
                .Select(s => $"{s.screenRect.x - f.x:F0},{s.screenRect.y - f.y:F0},{s.screenRect.width:F0},{s.screenRect.height:F0},{s.style}");
            // Positions are relative to the frame and rounded, and the sorting makes the
            // fingerprint independent of the order in which shapes were built.
            string signature = string.Join(";", tall.OrderBy(x => x));
            Assert.True(signature.Length > 0, Cities.Names[id] + " shows no landmark");
            // The message is built even when the assertion holds. On a miss twin is 0, so it names
            // the first city and is simply not shown.
            Assert.False(seen.TryGetValue(signature, out var twin), $"{Cities.Names[id]} looks like {Cities.Names[twin]}");
            seen[signature] = id;
        }
    }

    [Fact]
    public void A_moving_mouse_lights_the_button_under_it_and_names_the_city_under_it_on_the_map()
    {
        using var m = new MenuFixture();
        var world = m.Host.World;
        var input = world.Input;
        // Touch coordinates: bottom-left origin on the 1280×720 reference.
        Vector2 At(string name)
        {
            world.MakeCurrent();
            world.UI.Layout();
            // The layout measures downwards from the top, so the height is turned over: a centre
            // 100 below the top gives a pointer at 620.
            var c = world.Find(name)!.GetComponent<Widget>()!.screenCenter;
            return new Vector2(c.X, 720 - c.Y);
        }
        // The first position is only the starting point. Hover begins with movement, which is why
        // the pointer goes to a second button before anything is expected to light.
        input.SetPointer(At("btn_settings"));
        m.Host.Step();
        Assert.Null(world.UI.hoveredObject); // where the mouse rests when the window opens: nothing lit
        input.SetPointer(At("btn_about"));
        m.Host.Step();
        Assert.Equal("btn_about", world.UI.hoveredObject?.name);
        m.Press("btn_new_game");
        input.SetPointer(At("map_city_14"));
        m.Host.RunSeconds(0.1f);
        Assert.Equal("PARIS", m.Text("map_city_name"));
    }

    [Fact]
    public void The_map_names_the_city_under_the_pointer()
    {
        using var m = new MenuFixture();
        m.Press("btn_new_game");
        var world = m.Host.World;
        world.MakeCurrent();
        // Sets the hover directly, without a pointer, so this test covers only the step from the
        // hovered object to the map's label. Hovering a button that is no city must then hide the
        // label.
        world.UI.hoveredObject = world.Find("map_city_14");
        m.Host.RunSeconds(0.1f);
        Assert.Equal("PARIS", m.Text("map_city_name"));
        world.UI.hoveredObject = world.Find("btn_back");
        m.Host.RunSeconds(0.1f);
        Assert.False(world.Find("city_map")!.GetComponent<CityMapLabel>()!.label!.gameObject.activeSelfFlag);
    }
}
