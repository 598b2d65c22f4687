/*
 * Builds the title card and the main menu entirely in code and registers both builders by scene
 * name. The main menu grows under one inactive root: a backdrop, a heading and a MainMenu
 * component, then one private method for each panel. Those methods share two things, the MainMenu
 * whose fields they fill and the ButtonRoles collection to which their role buttons are added.
 * When the panels exist, RoleWiring attaches MainMenu_Buttons to the collected buttons, a black
 * transition sprite is laid over everything, and the root is switched on. The city chooser also
 * projects the geography onto a small map, so one city can be picked from a list button or from a
 * map dot.
 */
using System.Numerics;
using Intercity.Content.UI;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;
using static Intercity.Content.Scenes.MenuKit;

namespace Intercity.Content.Scenes;

/// <summary>
/// The front door: the title card ("Intro") and the main menu ("MainMenu") with its panels — the
/// main buttons, the start-city choice, the new-game warning, the settings, the about page, the
/// rating request and the exit question.
/// </summary>
[ContentModule(Order = 40)]
public static class MenuScenes
{
    public const string IntroName = "Intro", MainMenuName = "MainMenu";

    public static void Register()
    {
        // The build methods are handed over as delegates, so registering creates no objects.
        SceneRegistry.Register(IntroName, BuildIntro);
        SceneRegistry.Register(MainMenuName, BuildMainMenu);
    }

    // ---------------------------------------------------------------- intro

    public static void BuildIntro(Scene scene)
    {
        var root = new GameObject("IntroUI");
        root.AddComponent<Widget>(w => w.Stretch());
        // Black lies outside the card because the card's alpha changes on its own; with the card
        // at 0 the window shows plain black, not an empty scene.
        W<Sprite>("intro_black", root.transform, s => { Cover(s); s.color = Color.black; });
        var card = W<Widget>("intro_card", root.transform, w => w.Stretch());
        // The card starts fully transparent. Alpha sits on this one parent, so the backdrop, the
        // shade and the texts below it can fade together.
        card.alpha = 0f;
        Backdrop(card.transform);
        W<Sprite>("intro_shade", card.transform, s => { Cover(s); s.color = new Color(0, 0, 0, 0.35f); });
        // A null key makes Text write the plain string, so the name bypasses the language tables,
        // while the two lines after it pass keys and can be translated.
        Text("intro_title", card.transform, 0, 250, 1280, 90, null, FontScale.Huge, UIStyle.Text, TextAnchor.MiddleCenter, "INTERCITY");
        Text("intro_tagline", card.transform, 140, 340, 1000, 40, "A COACH COMPANY ACROSS EUROPE", FontScale.Body, UIStyle.Accent, TextAnchor.MiddleCenter);
        Text("intro_skip", card.transform, 140, 660, 1000, 30, "PRESS ANY KEY", FontScale.Small, Grey, TextAnchor.MiddleCenter);
        var intro = root.AddComponent<Intro>();
        // IntroCard receives both the Intro component and the card it shows, so it is added after
        // the two exist.
        root.AddComponent<IntroCard>(c =>
        {
            c.intro = intro;
            c.card = card;
        });
    }

    // ---------------------------------------------------------------- main menu

    public static void BuildMainMenu(Scene scene)
    {
        var rootObject = new GameObject("MainMenuUI");
        // The root stays inactive while the panels are built, so the components under it do not
        // begin work with half of their references still null. The matching SetActive(true) has to
        // remain the last step of this method.
        rootObject.SetActive(false);
        rootObject.AddComponent<Widget>(w => w.Stretch());
        var root = rootObject.transform;
        Backdrop(root);
        var heading = W<Widget>("menu_heading", root, w => w.Stretch()).transform;
        Text("menu_title", heading, 80, 48, 700, 80, null, FontScale.Huge, UIStyle.Text, TextAnchor.MiddleLeft, "INTERCITY");
        Text("menu_tagline", heading, 84, 124, 700, 32, "menu_tagline", FontScale.Body, UIStyle.Accent);

        var menu = rootObject.AddComponent<MainMenu>();
        menu.heading = heading.gameObject;
        // One collection gathers the role buttons of all the panels. A role may be added more than
        // once: "back" comes from six panels, and those buttons share one meaning.
        var roles = new ButtonRoles();
        // Settings come first because their Options component is needed both by the menu and by
        // the button wiring further down.
        var options = BuildSettings(menu, roles, root);
        menu.options = options;
        BuildMain(menu, roles, root);
        BuildNewGamePopup(menu, roles, root);
        BuildNewGame(menu, roles, root);
        BuildAbout(menu, roles, root);
        BuildRate(menu, roles, root);
        BuildBeforeExit(menu, roles, root);

        // Must follow the last Build call, since it works from the buttons collected so far; a
        // button added to roles after this point would get no MainMenu_Buttons.
        RoleWiring.Attach<MainMenu_Buttons>(roles, b =>
        {
            b.mainMenu = menu;
            b.options = options;
        });
        // Depth 100 puts the black sheet above the menu boxes, which use depth 20, and Cover
        // stretches it past the reference area so that no edge shows in a wide window.
        menu.transition = W<Sprite>("transition", root, s =>
        {
            Cover(s);
            s.color = Color.black;
            s.depth = 100;
        });
        rootObject.SetActive(true);
    }

    /// <summary>
    /// Fills the only panel that starts visible; the other Fly calls in this class pass true for
    /// startHidden.
    /// </summary>
    private static void BuildMain(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_Main = Fly("Panel_Main", root, false, out var c);
        var box = Box("main_box", c, 80, 200, 380, 384);
        var t = box.transform;
        // Roles and captions are parallel arrays, matched by index, and the loop below also picks
        // out the continue and new-game buttons by position. Reordering one array means reordering
        // the other and adjusting those two tests.
        string[] mainRoles = { "continue_game", "new_game", "settings", "about", "before_quit" };
        string[] keys = { "CONTINUE", "NEW GAME", "SETTINGS", "ABOUT", "EXIT" };
        for (int i = 0; i < mainRoles.Length; i++)
        {
            // Buttons are 52 high on a pitch of 62, which leaves gaps of 10. The fifth starts at
            // 24 + 4 * 62 = 272 and ends at 324, just above the career summary at 338.
            var b = Button(roles, mainRoles[i], t, 24, 24 + i * 62, 332, 52, keys[i]);
            if (i == 0)
            {
                menu.Panel_Main.gamepad_button_to_activate = b.gameObject;
                menu.continue_button = b;
            }
            if (i == 1) menu.new_game_button = b;
        }
        // Created with neither key nor text, so it is blank until code holding menu.career_summary
        // writes to it.
        menu.career_summary = Text("career_summary", t, 24, 338, 332, 32, null, FontScale.Small, Grey, TextAnchor.MiddleCenter);
    }

    private static void BuildNewGamePopup(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_NewGamePopup = Fly("Panel_NewGamePopup", root, true, out var c);
        var t = Box("newgame_popup_box", c, 340, 220, 600, 270).transform;
        Text("title", t, 24, 16, 552, 50, "START A NEW GAME?", FontScale.Large);
        Text("text", t, 24, 70, 552, 110, "newgame_warning", FontScale.Body, Soft, TextAnchor.UpperLeft);
        var no = Button(roles, "back", t, 24, 200, 260, 48, "NO");
        Button(roles, "new_game_yes", t, 316, 200, 260, 48, "YES");
        // The gamepad starts on NO, so a hasty press does not begin a new game. The rating and
        // exit panels likewise start on their "back" button.
        menu.Panel_NewGamePopup.gamepad_button_to_activate = no.gameObject;
    }

    private static void BuildNewGame(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_NewGame = Fly("Panel_NewGame", root, true, out var c);
        var t = Box("newgame_box", c, 60, 36, 1160, 648).transform;
        Text("title", t, 24, 14, 700, 50, "CHOOSE YOUR START CITY", FontScale.Large);

        // Cities sits on the box itself and is created before any button, because each Btn_City
        // keeps a reference to it.
        var cities = t.gameObject.AddComponent<Cities>();
        menu.cities = cities;
        var buttons = new List<Btn_City>();

        // The list: four columns, alphabetical down each column.
        var order = Enumerable.Range(0, Cities.Names.Length).OrderBy(i => Cities.Names[i], StringComparer.Ordinal).ToArray();
        // Six rows by four columns hold 24 cities and end at x = 648. A 25th would open a fifth
        // column at x = 656, which runs into the map starting at 676.
        const int rows = 6;
        const float cw = 150, ch = 44, gx = 8, gy = 10;
        for (int k = 0; k < order.Length; k++)
        {
            // The sorted array holds city ids, not names, so the button keeps the id by which the
            // rest of the game knows the city, wherever the alphabet places it.
            int id = order[k];
            // Integer division gives the column and the remainder gives the row. For k = 7 that is
            // column 1, row 1, so x = 24 + 158 = 182 and y = 80 + 54 = 134.
            float x = 24 + (k / rows) * (cw + gx), y = 80 + (k % rows) * (ch + gy);
            buttons.Add(CityButton(cities, t, id, x, y, cw, ch));
        }

        // The map: every city at its place, joined by the roads between them.
        var map = W<Panel>("city_map", t, p =>
        {
            p.SetRect(676, 76, 460, 430);
            p.fillColor = new Color(0.09f, 0.13f, 0.19f, 0.95f);
        });
        // The size has to equal the map panel's 460 by 430, since the places are used as positions
        // inside that panel. The result is indexed by city id, which the links rely on for their
        // two ends.
        var places = CityMapPlaces(new Vector2(460, 430), 30);
        foreach (var link in WorldGen.Links)
        {
            var a = places[link.cityA];
            var b = places[link.cityB];
            var d = b - a;
            float len = d.Length();
            W<Sprite>("map_road", map.transform, s =>
            {
                // The strip is laid flat, centred on the midpoint of the two cities, and then
                // turned about that centre so its ends meet them. For a = (100, 100) and b = (160,
                // 180) the length is 100, the left edge is 130 - 50 = 80 and the angle is about 53
                // degrees.
                s.SetRect((a.X + b.X) * 0.5f - len * 0.5f, (a.Y + b.Y) * 0.5f - 1.5f, len, 3);
                s.rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                s.color = link.country ? new Color(0.55f, 0.5f, 0.4f, 0.6f) : new Color(0.5f, 0.6f, 0.75f, 0.6f);
            });
        }
        // The dots are kept in a list of their own because CityMapLabel needs only them, while
        // Cities needs them together with the list buttons.
        var dots = new List<Btn_City>();
        for (int id = 0; id < places.Length; id++)
            dots.Add(MapDot(cities, map.transform, id, places[id]));
        buttons.AddRange(dots);
        var hoverName = Text("map_city_name", map.transform, 0, 0, 150, 24, null, FontScale.Small, UIStyle.Text);
        hoverName.gameObject.SetActive(false);
        map.gameObject.AddComponent<CityMapLabel>(l =>
        {
            l.label = hoverName;
            l.dots = dots.ToArray();
        });
        // A city appears twice in this array, first as a list button in alphabetical order and
        // later as a map dot in id order. An index here is therefore not a city id; use
        // Btn_City.id.
        cities.cities = buttons.ToArray();

        Text("start_city_caption", t, 676, 516, 300, 26, "START CITY", FontScale.Small, Grey);
        cities.val_city = Text("val_city", t, 676, 540, 460, 44, null, FontScale.Title, UIStyle.Accent, TextAnchor.MiddleLeft, "AMSTERDAM");
        Text("hint", t, 24, 410, 620, 56, "newgame_hint", FontScale.Body, Soft, TextAnchor.UpperLeft);

        // The picked city's landmarks in silhouette, as its skyline will greet the player.
        var picture = W<Panel>("city_picture", t, p =>
        {
            p.SetRect(24, 474, 620, 96);
            p.fillColor = new Color(0.2f, 0.15f, 0.2f, 1f);
            p.cornerRadius = 3;
        });
        // Show receives the same 620 by 96 as the panel's rectangle above, so change both
        // together. It runs only when the event is raised; nothing is drawn into the panel here.
        cities.onCityChanged += id => CityPictures.Show(picture.transform, id, 620, 96);
        Button(roles, "back", t, 24, 580, 220, 48, "BACK");
        var start = Button(roles, "start_new_game", t, 916, 580, 220, 48, "START");
        start.color = new Color(0.75f, 0.5f, 0.05f, 0.95f);
        menu.Panel_NewGame.gamepad_button_to_activate = start.gameObject;
    }

    /// <summary>Places of the cities inside a map of that size (margin kept free), north up.</summary>
    public static Vector2[] CityMapPlaces(Vector2 size, float margin)
    {
        // Project gives east in X and north in Y. An empty city list would make Min throw, and the
        // cities must not all share one point, or the scale becomes infinite and the places turn
        // into NaN.
        var pts = Geography.Cities.Select(Geography.Project).ToArray();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minZ = pts.Min(p => p.Y), maxZ = pts.Max(p => p.Y);
        // The smaller of the two scales is used for both axes, so the map keeps its proportions
        // and fits inside the margins. With 460 by 430, margin 30 and an extent of 2000 by 1000, k
        // = min(0.2, 0.37) = 0.2.
        float k = MathF.Min((size.X - 2 * margin) / (maxX - minX), (size.Y - 2 * margin) / (maxZ - minZ));
        // Centres the map along the axis that has room to spare. In the same example the drawn
        // area is 400 by 200, so ox = 30 and oy = 115.
        float ox = (size.X - (maxX - minX) * k) * 0.5f, oy = (size.Y - (maxZ - minZ) * k) * 0.5f;
        // Y is flipped because screen y grows downward: the northernmost city lands at oy, the top
        // of the drawn area.
        return pts.Select(p => new Vector2(ox + (p.X - minX) * k, oy + (maxZ - p.Y) * k)).ToArray();
    }

    private static Btn_City CityButton(Cities cities, Transform parent, int id, float x, float y, float w, float h)
    {
        var go = new GameObject("btn_city_" + id, parent);
        go.AddComponent<Button>(b => b.SetRect(x, y, w, h));
        Text("label", go.transform, 6, 0, w - 12, h, null, FontScale.Small, UIStyle.Text, TextAnchor.MiddleCenter, Cities.Names[id].ToUpperInvariant());
        // Marks the chosen city with a border only. The fill is clear, so the caption beneath it
        // stays readable, and the object remains inactive until the city is picked.
        var on = W<Sprite>("img_on", go.transform, s =>
        {
            s.Stretch();
            s.style = SpriteStyle.RoundedRect;
            s.color = Color.clear;
            s.borderColor = UIStyle.Accent;
            s.borderWidth = 3;
        });
        on.gameObject.SetActive(false);
        return go.AddComponent<Btn_City>(c =>
        {
            c.cities = cities;
            c.id = id;
            c.img_on = on.gameObject;
        });
    }

    private static Btn_City MapDot(Cities cities, Transform map, int id, Vector2 at)
    {
        var go = new GameObject("map_city_" + id, map);
        go.AddComponent<Button>(b =>
        {
            // The clickable circle is 22 wide, larger than the 10-wide dot seen in it, so a city
            // is easier to hit. Subtracting 11 centres it on the place; the dots inside, at 6 + 5
            // and 2 + 9, share that centre.
            b.SetRect(at.X - 11, at.Y - 11, 22, 22);
            b.style = SpriteStyle.Circle;
            b.color = Color.clear;
            b.hoverColor = new Color(1, 1, 1, 0.25f);
            b.pressedColor = new Color(1, 1, 1, 0.4f);
        });
        var off = W<Sprite>("img_off", go.transform, s => { s.SetRect(6, 6, 10, 10); s.style = SpriteStyle.Circle; s.color = new Color(0.85f, 0.88f, 0.92f); });
        var on = W<Sprite>("img_on", go.transform, s => { s.SetRect(2, 2, 18, 18); s.style = SpriteStyle.Circle; s.color = UIStyle.Accent; });
        on.gameObject.SetActive(false);
        return go.AddComponent<Btn_City>(c =>
        {
            c.cities = cities;
            c.id = id;
            c.img_on = on.gameObject;
            c.img_off = off.gameObject;
        });
    }

    private static Options BuildSettings(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_Settings = Fly("Panel_Settings", root, true, out var c);
        var box = Box("settings_box", c, 190, 24, 900, 672);
        var t = box.transform;
        var options = box.gameObject.AddComponent<Options>();
        Text("title", t, 24, 12, 600, 50, "SETTINGS", FontScale.Large);

        // Caption and control columns fill the 900-wide box with margins of 24: captions end at
        // 354, controls run from 370 to 876.
        const float rowY = 70, rowH = 52, captionW = 330, cx = 370, cw = 506;
        int row = 0;
        // Adds a caption and an empty holder at the next free line, then advances the shared
        // counter, so the order of the calls is the order on screen. Controls are placed relative
        // to the holder.
        Transform Row(string key)
        {
            float y = rowY + row * rowH;
            Text("caption_" + row, t, 24, y, captionW, 44, key, FontScale.Body, Soft);
            var holder = W<Widget>("row_" + row, t, w => w.SetRect(cx, y, cw, 44)).transform;
            row++;
            return holder;
        }
        // Fills a row with two arrow buttons and returns the label between them, whose text is
        // left blank for Options to fill. The role names given must be ones the button wiring
        // knows.
        Label Stepper(Transform r, string left, string right)
        {
            Button(roles, left, r, 0, 0, 44, 44, null, "arrow_left");
            Button(roles, right, r, cw - 44, 0, 44, 44, null, "arrow_right");
            return Text("value", r, 52, 0, cw - 104, 44, null, FontScale.Body, UIStyle.Text, TextAnchor.MiddleCenter);
        }

        var steer = Row("STEERING");
        Button(roles, "settings_steeringmode_left", steer, 0, 0, 44, 44, null, "arrow_left");
        Button(roles, "settings_steeringmode_right", steer, cw - 44, 0, 44, 44, null, "arrow_right");
        // The four mode labels share one rectangle and all begin inactive; Options holds each as a
        // separate object, so showing one means hiding the others.
        GameObject Mode(string name, string key)
        {
            var l = Text(name, steer, 52, 0, cw - 104, 44, key, FontScale.Body, UIStyle.Text, TextAnchor.MiddleCenter);
            l.gameObject.SetActive(false);
            return l.gameObject;
        }
        options.steering_tilt = Mode("steering_tilt", "steering_tilt");
        options.steering_buttons = Mode("steering_buttons", "BUTTONS");
        options.steering_wheel = Mode("steering_wheel", "WHEEL");
        options.steering_real = Mode("steering_real", "REAL");

        options.metrics = Stepper(Row("SPEED UNIT"), "settings_metrics_left", "settings_metrics_right");
        options.transmission = Stepper(Row("GEARBOX"), "settings_transmission_left", "settings_transmission_right");
        options.graphics = Stepper(Row("GRAPHICS"), "settings_graphics_left", "settings_graphics_right");

        var limiter = Row("SPEED LIMITER");
        var lb = Button(roles, "settings_speedlimiter", limiter, 0, 0, cw, 44, null);
        options.speedlimiter_on = Text("speedlimiter_on", lb.transform, 8, 0, cw - 16, 44, "ON", FontScale.Body, UIStyle.Green, TextAnchor.MiddleCenter).gameObject;
        options.speedlimiter_off = Text("speedlimiter_off", lb.transform, 8, 0, cw - 16, 44, "OFF", FontScale.Body, Grey, TextAnchor.MiddleCenter).gameObject;

        var sens = Row("SENSITIVITY");
        var slider = W<Slider>("sensitivity_slider", sens, s => s.SetRect(14, 14, cw - 28, 16));
        slider.gameObject.AddComponent<SliderSensitivity>(s => s.slider = slider);
        options.sensitivity_slider = slider;

        var full = Row("FULL SCREEN");
        var fb = Button(roles, "settings_fullscreen", full, 0, 0, cw, 44, null);
        options.fullscreen_on = Text("fullscreen_on", fb.transform, 8, 0, cw - 16, 44, "ON", FontScale.Body, UIStyle.Green, TextAnchor.MiddleCenter).gameObject;
        options.fullscreen_off = Text("fullscreen_off", fb.transform, 8, 0, cw - 16, 44, "OFF", FontScale.Body, Grey, TextAnchor.MiddleCenter).gameObject;
        options.window_size = Stepper(Row("WINDOW SIZE"), "settings_windowsize_left", "settings_windowsize_right");

        var lang = Row("LANGUAGE");
        string[] langRoles = { "lang_eng", "lang_ita", "lang_ger", "lang_french", "lang_spa" };
        string[] names = { "ENGLISH", "ITALIANO", "DEUTSCH", "FRANÇAIS", "ESPAÑOL" };
        // Five buttons and four gaps of 6 share the row: (506 - 24) / 5 = 96.4 each, and the last
        // one ends exactly at 506.
        float lw = (cw - 4 * 6) / 5f;
        options.language_buttons = new Button[langRoles.Length];
        for (int i = 0; i < langRoles.Length; i++)
            options.language_buttons[i] = Button(roles, langRoles[i], lang, i * (lw + 6), 0, lw, 44, names[i], null, FontScale.Small);

        // Placed from the row counter, so it must come after the last Row call. With nine rows it
        // sits at 70 + 468 + 4 = 542.
        Text("settings_note", t, 24, rowY + row * rowH + 4, 560, 44, "settings_note", FontScale.Small, Grey);
        var back = Button(roles, "back", t, 656, 608, 220, 48, "BACK");
        menu.Panel_Settings.gamepad_button_to_activate = back.gameObject;
        return options;
    }

    private static void BuildAbout(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_About = Fly("Panel_About", root, true, out var c);
        var t = Box("about_box", c, 240, 130, 800, 440).transform;
        Text("title", t, 24, 16, 752, 50, "ABOUT", FontScale.Large);
        Text("about_text", t, 24, 76, 752, 150, "about_text", FontScale.Body, Soft, TextAnchor.UpperLeft);
        Text("about_keys", t, 24, 236, 752, 100, "about_keys", FontScale.Body, Grey, TextAnchor.UpperLeft);
        var back = Button(roles, "back", t, 556, 368, 220, 48, "BACK");
        menu.Panel_About.gamepad_button_to_activate = back.gameObject;
    }

    private static void BuildRate(MainMenu menu, ButtonRoles roles, Transform root)
    {
        menu.Panel_Rate = Fly("Panel_Rate", root, true, out var c);
        var t = Box("rate_box", c, 340, 220, 600, 250).transform;
        Text("title", t, 24, 16, 552, 50, "ENJOYING INTERCITY?", FontScale.Large);
        Text("text", t, 24, 72, 552, 80, "rate_text", FontScale.Body, Soft, TextAnchor.UpperLeft);
        var later = Button(roles, "back", t, 24, 180, 260, 48, "LATER");
        Button(roles, "rate", t, 316, 180, 260, 48, "RATE");
        menu.Panel_Rate.gamepad_button_to_activate = later.gameObject;
    }

    private static void BuildBeforeExit(MainMenu menu, ButtonRoles roles, Transform root)
    {
        // A half-transparent black sheet that dims the menu behind the exit question. It hangs on
        // the root and not on the sliding panel, so it does not move with it and is switched
        // through its own reference, menu.blurscript.
        var blur = W<Sprite>("blur", root, s => { Cover(s); s.color = new Color(0, 0, 0, 0.55f); });
        blur.gameObject.SetActive(false);
        menu.blurscript = blur.gameObject;
        menu.Panel_BeforeExit = Fly("Panel_BeforeExit", root, true, out var c);
        var t = Box("exit_box", c, 390, 230, 500, 250).transform;
        Text("title", t, 24, 16, 452, 50, "LEAVE THE GAME?", FontScale.Large);
        Text("text", t, 24, 72, 452, 80, "exit_text", FontScale.Body, Soft, TextAnchor.UpperLeft);
        var stay = Button(roles, "back", t, 24, 180, 214, 48, "STAY");
        Button(roles, "quit", t, 262, 180, 214, 48, "EXIT");
        menu.Panel_BeforeExit.gamepad_button_to_activate = stay.gameObject;
    }
}
