/*
 * Builds the widgets of the driving screen once and hands them out; it does not update them
 * afterwards. Build makes the root and calls one builder per area. Widgets that change during the
 * drive are stored in fields of MainGameplay, while buttons are added to the returned Hud under
 * role names. GameplayControls.Attach then reads that Hud to give the buttons their input, so it
 * has to run after Build. Parts that are not wanted at the start are created and then deactivated,
 * which lets their references be stored all the same.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Content.UI;
using static Intercity.Content.UI.UiKit;

namespace Intercity.Content.Scenes;

/// <summary>
/// The driving screen at the 1280×720 reference size: the dashboard at the bottom centre, pedals
/// bottom right, steering bottom left, the top row of small buttons, the minimap top right, the
/// job box top left and the popup line top centre; the point, job and message panels drop in over
/// the middle, where they cover the road only while the bus stands.
/// </summary>
public static class GameplayHud
{
    /// <summary>What the controls and the camera rig are wired to: every button by its role name.</summary>
    public sealed class Hud : ButtonRoles
    {
        /// <summary>
        /// These references stay null until the left and right panel builders fill them, so read
        /// them after Build has returned.
        /// </summary>
        public Widget root = null!;
        public Widget steeringWheel = null!;
        public Widget hshifterKnob = null!;
        public Widget hshifterArea = null!;
        /// <summary>
        /// Keyed by slot name, such as "gear_r" or "gear_1". GameplayControls looks the slots up by
        /// the same strings and gets null for a name that is missing, so rename them in both
        /// places.
        /// </summary>
        public readonly Dictionary<string, Widget> hshifterSlots = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The starting tint of the indicator and hazard lamps on the dashboard.
    /// </summary>
    private static readonly Color LampOff = new(0.05f, 0.05f, 0.05f);
    private static readonly Color DriveOn = new(0.25f, 0.8f, 0.3f);
    private static readonly Color ReverseOn = UIStyle.Accent;
    private static readonly Color Grey = Muted;
    private static readonly Color Dim = Track;

    /// <summary>Top-row buttons that light while what they switch is on.</summary>
    private static readonly Dictionary<string, ButtonLamp.Shows> Lamps = new()
    {
        ["lights_switch"] = ButtonLamp.Shows.Headlights, ["hazards"] = ButtonLamp.Shows.Hazards,
        ["blink_left"] = ButtonLamp.Shows.LeftIndicator, ["blink_right"] = ButtonLamp.Shows.RightIndicator,
        ["wipers"] = ButtonLamp.Shows.Wipers, ["cruisecontrol"] = ButtonLamp.Shows.Cruise, ["start_engine"] = ButtonLamp.Shows.Engine,
    };

    /// <summary>
    /// Expects main.minimap to be set up beforehand if the minimap is to show a picture, because
    /// its texture is read while the dashboard is built. Each call makes a new widget tree and
    /// overwrites the references in main.
    /// </summary>
    public static Hud Build(MainGameplay main)
    {
        var hud = new Hud();
        var rootObject = new GameObject("GameplayUI");
        hud.root = rootObject.AddComponent<Widget>(w => w.Stretch());
        var root = rootObject.transform;

        // The drops carry depth -20, which keeps them behind the controls that follow.
        BuildWindscreenDrops(main, root);
        BuildDashboardPanel(main, hud, root);
        BuildLeftPanel(main, hud, root);
        BuildRightPanel(main, hud, root);
        BuildPopup(main, root);
        BuildPointPanels(main, hud, root);
        BuildPause(main, hud, root);

        // Depth 100 lies above the depths used by the panels here (the popup's 50 is the next
        // highest). The cover is left active, so the screen begins black until the transition is
        // lifted.
        var cover = Add<Sprite>("transition", root, s =>
        {
            s.Stretch();
            s.color = Color.black;
            s.depth = 100;
        });
        main.transition = cover;
        // One step above the cover's depth, so the text can be read while the screen is black.
        var loading = Add<Label>("loading_label", root, l =>
        {
            l.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60));
            l.text = "LOADING...";
            l.fontSize = FontScale.Title;
            l.alignment = TextAnchor.MiddleCenter;
            l.depth = 101;
        });
        loading.gameObject.SetActive(false);
        main.loading_label = loading;
        return hud;
    }

    // ---------------------------------------------------------------- the dashboard, top row, job box, minimap

    private static void BuildDashboardPanel(MainGameplay main, Hud hud, Transform root)
    {
        // Fly returns the transform to hang widgets on and gives the FlyPanel through its out
        // argument. The three standing panels pass false; the pause menu, job board, result panel
        // and cinematic bars pass true.
        var content = Fly("Panel_Dashboard", root, false, out var panel);
        main.Panel_Dashboard = panel;

        // Top row of small buttons, centred between the job box and the minimap.
        string[] roles = { "pause", "camera", "lights_switch", "blink_left", "blink_right", "hazards", "horn", "wipers", "cruisecontrol", "start_engine" };
        // Runs parallel to roles: the same index gives a button's role and its picture, so add,
        // remove or move entries in both arrays together.
        string[] icons = { "pause", "camera", "lights", "indicator_left", "indicator_right", "hazards", "horn", "wipers", "cruise", "engine" };
        const float size = 52f, step = 60f;
        // Takes off the gap after the last button before centring: 10 * 60 - 8 = 592 px, so the
        // row starts at 344 and ends at 936, between the job box ending at 310 and the minimap
        // starting at 1014.
        float x0 = (UISystem.ReferenceWidth - (roles.Length * step - (step - size))) * 0.5f;
        for (int i = 0; i < roles.Length; i++)
        {
            // The engine button's object has a name of its own, but its role stays "start_engine",
            // which is what the input wiring and the key shortcut use.
            var b = Button(roles[i] == "start_engine" ? "btn_start_stop" : "btn_" + roles[i], content, x0 + i * step, 8f, size, size, null, icons[i]);
            hud.Add(roles[i], b);
            if (roles[i] == "start_engine") main.btn_start_stop = b.gameObject;
            // Roles without an entry in Lamps, such as "pause", "camera" and "horn", stay plain
            // buttons.
            if (Lamps.TryGetValue(roles[i], out var shows))
                b.gameObject.AddComponent<ButtonLamp>(l => { l.main = main; l.shows = shows; });
        }

        // Job box, top left; shown while a job is in progress.
        var job = Add<Panel>("current_route_container", content, p => p.SetRect(10, 10, 300, 104));
        Text("job_title", job.transform, 12, 8, 200, 20, "DESTINATION", FontScale.Small, Grey);
        main.val_destination = Value("val_destination", job.transform, 12, 28, 276, 34, "---", FontScale.Large);
        main.val_reward = Value("val_reward", job.transform, 12, 66, 160, 28, "---", FontScale.Body, UIStyle.Accent);
        var cancel = Button("btn_cancel_job", job.transform, 184, 66, 104, 30, "CANCEL", null);
        // The pause menu adds a second button under this same role. The Hud keeps a list for each
        // role, so both stay registered.
        hud.Add("cancel_job", cancel);
        main.btn_cancel_job = cancel.gameObject;
        // Hidden separately from the box around it, so showing the job box does not bring the
        // button back; it has to be activated too.
        cancel.gameObject.SetActive(false);
        main.current_route_container = job.gameObject;
        job.gameObject.SetActive(false);

        // Minimap, top right: the map camera's picture with the zoom button over it.
        var map = Add<Panel>("minimap_view", content, p => p.SetRect(1014, 10, 256, 200));
        // The texture is taken once, here. If the minimap, its camera or its target is missing the
        // sprite gets null, and a target assigned later is not picked up by this code.
        Add<Sprite>("minimap_picture", map.transform, s =>
        {
            s.Stretch(4, 4, 4, 4);
            s.renderTexture = main.minimap?.minimap_camera?.targetTexture;
        });
        // Sits 6 px from the map panel's right and bottom edges: 212 + 38 = 250 of 256, and 156 +
        // 38 = 194 of 200.
        hud.Add("minimap_zoom", Button("btn_minimap_zoom", map.transform, 212, 156, 38, 38, null, "map"));

        // The dashboard, bottom centre.
        // Nearly opaque: the digits must not sit on the grille or the road behind them.
        var dash = Add<Panel>("dashboard_panel_full", content, p => { p.SetRect(400, 562, 480, 150); p.fillColor = UIStyle.PanelFill.WithAlpha(0.94f); });
        main.dashboard_panel_full = dash.gameObject;
        var d = dash.transform;
        // The dim track behind the engine-speed arc. Its rectangle, start angle and 270-degree arc
        // must match rpm_img below, or the coloured arc would no longer lie on the track.
        Add<Sprite>("rpm_back", d, s => { s.SetRect(12, 12, 126, 126); s.style = SpriteStyle.Circle; s.fillDirection = FillDirection.Radial; s.radialStart = 225f; s.radialArc = 270f; s.color = Dim; });
        main.rpm_img = Add<Sprite>("rpm_img", d, s =>
        {
            s.SetRect(12, 12, 126, 126);
            s.style = SpriteStyle.Circle;
            s.fillDirection = FillDirection.Radial;
            s.radialStart = 225f;
            s.radialArc = 270f;
            s.color = UIStyle.Accent;
            s.fillAmount = 0f;
        });
        main.val_speed = Value("val_speed", d, 25, 44, 100, 46, "0", FontScale.Title, UIStyle.Text, TextAnchor.MiddleCenter);
        main.val_speed_metric = Text("val_speed_metric", d, 25, 88, 100, 20, "KM/H", FontScale.Small, Grey, TextAnchor.MiddleCenter);

        Text("gear_title", d, 142, 10, 68, 18, "GEAR", FontScale.Small, Grey, TextAnchor.MiddleCenter);
        main.val_gear = Value("val_gear", d, 148, 28, 56, 40, "N", FontScale.Title, UIStyle.Text, TextAnchor.MiddleCenter);
        // D and R each have a lit and a grey label on the same spot, switched by activating one
        // and deactivating the other. At the start the grey ones show, in keeping with the "N" in
        // val_gear.
        main.gear_drive_on = Text("gear_drive_on", d, 148, 74, 26, 24, "D", FontScale.Body, DriveOn, TextAnchor.MiddleCenter).gameObject;
        main.gear_drive_off = Text("gear_drive_off", d, 148, 74, 26, 24, "D", FontScale.Body, Grey, TextAnchor.MiddleCenter).gameObject;
        main.gear_reverse_on = Text("gear_reverse_on", d, 178, 74, 26, 24, "R", FontScale.Body, ReverseOn, TextAnchor.MiddleCenter).gameObject;
        main.gear_reverse_off = Text("gear_reverse_off", d, 178, 74, 26, 24, "R", FontScale.Body, Grey, TextAnchor.MiddleCenter).gameObject;
        main.gear_drive_on.SetActive(false);
        main.gear_reverse_on.SetActive(false);

        main.fuel_pump = Icon("fuel_pump", d, 214, 12, 22, 22, "fuel");
        main.fuel_progress = Bar("fuel_progress", d, 242, 17, 150, 12, UIStyle.Green, 0f);
        Icon("brake_icon", d, 214, 40, 22, 22, "brake");
        main.brake_progress = Bar("brake_progress", d, 242, 45, 150, 12, UIStyle.Red, 0f);
        // Groups the icon and bar so that one SetActive call shows or hides both.
        var mood = Add<Widget>("mood_container", d, w => w.SetRect(214, 66, 180, 26));
        Icon("mood_icon", mood.transform, 0, 2, 22, 22, "passenger");
        main.mood_progress = Bar("mood_progress", mood.transform, 28, 7, 150, 12, UIStyle.Blue, 1f);
        main.mood_container = mood.gameObject;
        mood.gameObject.SetActive(false);

        main.val_hour = Value("val_hour", d, 400, 10, 70, 28, "12:00", FontScale.Large, UIStyle.Text, TextAnchor.MiddleRight);

        // Lamps along the bottom edge.
        main.blink_left = Icon("blink_left", d, 214, 110, 26, 26, "indicator_left", LampOff);
        main.headlights_off = Icon("headlights_off", d, 250, 110, 26, 26, "lights", Grey).gameObject;
        main.headlights_low = Icon("headlights_low", d, 250, 110, 26, 26, "lights", UIStyle.Green).gameObject;
        main.headlights_high = Icon("headlights_high", d, 250, 110, 26, 26, "lights", UIStyle.Blue).gameObject;
        // Leaves the grey icon as the one showing. Code that changes the lights has to keep just
        // one of the three active, since they overlap exactly.
        main.headlights_low.SetActive(false);
        main.headlights_high.SetActive(false);
        main.hazards = Icon("hazards", d, 286, 110, 26, 26, "hazards", LampOff);
        main.sprite_damage_truck = Icon("sprite_damage_truck", d, 322, 110, 26, 26, "bus", MainGameplay.HexToColor("65D032"));
        main.blink_right = Icon("blink_right", d, 358, 110, 26, 26, "indicator_right", LampOff);
        // Counterpart of "show_dashboard" on the small panel. Each button lives on the panel it
        // replaces, so the way back is there whichever of the two is showing.
        hud.Add("hide_dashboard", Button("btn_hide_dashboard", d, 440, 112, 30, 30, null, "arrow_down"));

        // The small dashboard: speed and gear only, low and out of the way of the road.
        var small = Panel("dashboard_panel_int", content, 540, 650, 200, 60);
        // The small panel has its own speed and gear labels, so a change to how these are shown
        // has to reach both sets.
        main.val_speed_small = Value("val_speed_small", small.transform, 10, 6, 70, 48, "0", FontScale.Large, UIStyle.Text, TextAnchor.MiddleRight);
        Text("val_speed_small_metric", small.transform, 84, 24, 44, 24, "KM/H", FontScale.Small, Grey);
        main.val_gear_small = Value("val_gear_small", small.transform, 124, 6, 30, 48, "N", FontScale.Large, UIStyle.Accent, TextAnchor.MiddleCenter);
        hud.Add("show_dashboard", Button("btn_show_dashboard", small.transform, 160, 15, 30, 30, null, "arrow_up"));
        main.dashboard_panel_int = small.gameObject;
        // The drive starts with the full dashboard. Both panels are centred on x = 640 and overlap
        // at the bottom, so just one should be active at a time.
        small.gameObject.SetActive(false);

        // Chat button of a shared drive.
        var chat = Button("btn_chat", content, 318, 70, 52, 40, "CB", null);
        hud.Add("multiplayer_chat", chat);
        main.btn_chat = chat.gameObject;
        // Stays hidden until a drive needs it.
        chat.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- steering, bottom left

    private static void BuildLeftPanel(MainGameplay main, Hud hud, Transform root)
    {
        var content = Fly("Panel_Left", root, false, out var panel);
        main.Panel_Left = panel;
        var left = Button("btn_steer_left", content, 16, 556, 120, 150, null, "arrow_left");
        var right = Button("btn_steer_right", content, 146, 556, 120, 150, null, "arrow_right");
        hud.Add("steer_left", left);
        hud.Add("steer_right", right);
        // The buttons and the wheel share the bottom left corner, so their objects are stored to
        // be switched as alternatives. The buttons start active and the wheel inactive.
        main.btn_steer_left = left.gameObject;
        main.btn_steer_right = right.gameObject;

        // The wheel square: 285/1280 of the screen width, 10 px from the left and bottom edges.
        const float wheel = 285f;
        // With the 720 px reference height the square starts at y = 720 - 10 - 285 = 425 and ends
        // at 710. hitArea is set here, but GameplayControls.Attach clears it when it adds the
        // touch wheel.
        var wheelWidget = Add<Sprite>("steering_wheel", content, s =>
        {
            s.SetRect(10, UISystem.ReferenceHeight - 10 - wheel, wheel, wheel);
            s.icon = "wheel";
            s.style = SpriteStyle.Circle;
            s.color = new Color(1f, 1f, 1f, 0.9f);
            s.hitArea = true;
        });
        hud.steeringWheel = wheelWidget;
        main.steering_wheel = wheelWidget.gameObject;
        wheelWidget.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- pedals and gears, bottom right

    private static void BuildRightPanel(MainGameplay main, Hud hud, Transform root)
    {
        var content = Fly("Panel_Right", root, false, out var panel);
        main.Panel_Right = panel;
        // The three pedals end at y = 708 and stand 10 px apart: the clutch covers x 898 to 1014,
        // the brake 1024 to 1140 and the accelerator 1150 to 1266.
        hud.Add("accelerate", Button("btn_accelerate", content, 1150, 512, 116, 196, null, "gas"));
        hud.Add("brake", Button("btn_brake", content, 1024, 556, 116, 152, null, "brake"));
        var clutch = Button("btn_clutch", content, 898, 556, 116, 152, null, "pedal");
        hud.Add("clutch", clutch);
        main.btn_clutch = clutch.gameObject;
        // Hidden at the start, together with the manual gearbox and the H-shifter; the automatic
        // gearbox is the one left showing.
        clutch.gameObject.SetActive(false);

        var auto = Add<Widget>("automatic_gearbox", content, w => w.SetRect(1024, 440, 116, 104));
        hud.Add("gear_drive", Button("btn_gear_drive", auto.transform, 0, 0, 116, 48, "D", null));
        hud.Add("gear_reverse", Button("btn_gear_reverse", auto.transform, 0, 56, 116, 48, "R", null));
        main.automatic_gearbox = auto.gameObject;

        // Takes the same rectangle as the automatic gearbox, and the H-shifter overlaps it as
        // well, so one of the three should be active at a time.
        var manual = Add<Widget>("manual_gearbox", content, w => w.SetRect(1024, 440, 116, 104));
        hud.Add("gear_up", Button("btn_gear_up", manual.transform, 0, 0, 116, 48, "+", null));
        hud.Add("gear_down", Button("btn_gear_down", manual.transform, 0, 56, 116, 48, "-", null));
        main.manual_gearbox = manual.gameObject;
        manual.gameObject.SetActive(false);

        // The H-shifter gate: R 1 3 5 on the top row, 2 4 on the bottom, N in the middle.
        var h = Add<Panel>("hshifter_gearbox", content, p => p.SetRect(1020, 330, 180, 180));
        hud.hshifterArea = h;
        string[] slots = { "gear_r", "gear_1", "gear_3", "gear_5", "gear_n", "gear_2", "gear_4" };
        // Matches slots by index. Columns are 42 px apart with an 8 px margin: 134 + 38 = 172 of
        // 180. N is centred at (180 - 38) / 2 = 71.
        Vector2[] at = { new(8, 8), new(50, 8), new(92, 8), new(134, 8), new(71, 71), new(50, 134), new(92, 134) };
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = Add<Panel>(slots[i], h.transform, p => { p.SetRect(at[i].X, at[i].Y, 38, 38); p.fillColor = new Color(1f, 1f, 1f, 0.08f); });
            // The last character serves for the numbered gears, "gear_3" giving "3"; R and N are
            // spelled out because their slot names end in small letters.
            var caption = slots[i] == "gear_r" ? "R" : slots[i] == "gear_n" ? "N" : slots[i][^1..];
            Value(slots[i] + "_label", slot.transform, 0, 0, 38, 38, caption, FontScale.Small, Grey, TextAnchor.MiddleCenter);
            hud.hshifterSlots[slots[i]] = slot;
        }
        // Starts on the same rectangle as the N slot, so the shifter opens in neutral. Move both
        // together.
        hud.hshifterKnob = Add<Sprite>("hshifter_knob", h.transform, s =>
        {
            s.SetRect(71, 71, 38, 38);
            s.style = SpriteStyle.Circle;
            s.color = UIStyle.Accent;
            s.hitArea = true;
        });
        main.hshifter_gearbox = h.gameObject;
        h.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- popup line, top centre

    private static void BuildPopup(MainGameplay main, Transform root)
    {
        var obj = new GameObject("Popup", root);
        obj.AddComponent<Widget>(w => w.Stretch());
        var label = Value("txt_popup", obj.transform, 340, 70, 600, 44, "", FontScale.Large, UIStyle.Red, TextAnchor.MiddleCenter);
        // Clears visible instead of deactivating the object, so the animation component added
        // below sits on an active object.
        label.visible = false;
        // Above the pause menu (40) and its confirmation (45), yet below the black cover (100).
        label.depth = 50;
        label.gameObject.AddComponent<UIAnimation>(a => a.defaultClip = "popup_show");
        // Two sources with fixed clips let either chime play without swapping the clip of the
        // other.
        var good = obj.AddComponent<AudioSource>(a => a.clip = Audio.DriveSounds.ChimeGood);
        var bad = obj.AddComponent<AudioSource>(a => a.clip = Audio.DriveSounds.ChimeBad);
        main.popup = obj.AddComponent<Popup>(p =>
        {
            p.txt_popup = label;
            p.audio_green = good;
            p.audio_red = bad;
        });
    }

    /// <summary>Rain on the glass seen from the driver's seat: drops of many sizes and a few runs down it.</summary>
    private static void BuildWindscreenDrops(MainGameplay main, Transform root)
    {
        var layer = Add<Widget>("windscreen_drops", root, w => { w.Stretch(); w.depth = -20; });
        // The fixed seed gives the same pattern of drops each time the screen is built.
        var rng = new Random(7);
        for (int i = 0; i < 140; i++)
        {
            // Multiplying two random numbers favours small drops: sizes run from 5 to 31 px, but
            // the average is about 11.5.
            float size = 5f + (float)(rng.NextDouble() * rng.NextDouble()) * 26f;
            // x keeps a round drop inside the screen's width; y stays in the upper 80 percent, so
            // drops start above y = 576.
            float x = (float)rng.NextDouble() * (UISystem.ReferenceWidth - size), y = (float)rng.NextDouble() * (UISystem.ReferenceHeight * 0.8f);
            // Every ninth drop becomes a run, 16 of the 140. A size of 20 gives a streak 7 px wide
            // and 70 px long instead of a 20 px circle.
            bool run = i % 9 == 0;
            Add<Sprite>("drop", layer.transform, s =>
            {
                s.SetRect(x, y, run ? size * 0.35f : size, run ? size * 3.5f : size);
                s.style = run ? SpriteStyle.RoundedRect : SpriteStyle.Circle;
                // Just under half of a run's width (0.17 against 0.175 of size), so a run gets
                // rounded ends.
                s.cornerRadius = size * 0.17f;
                s.color = new Color(0.78f, 0.84f, 0.92f, 0.28f + (float)rng.NextDouble() * 0.2f);
                s.borderColor = new Color(1f, 1f, 1f, 0.35f);
                s.borderWidth = 1f;
                s.depth = -20;
            });
        }
        layer.gameObject.SetActive(false);
        main.windscreen_drops = layer;
    }

    // ---------------------------------------------------------------- point, job and message panels

    private static void BuildPointPanels(MainGameplay main, Hud hud, Transform root)
    {
        // Message builds a titled box with a text and one button per (role, caption) pair. Sums in
        // these texts are fixed wording, with no link here to the amount charged, so a changed
        // price needs its text changed too.
        main.Panel_Tutorial_0 = Message(hud, root, "Panel_Tutorial_0", "WELCOME, DRIVER",
            "Drive onto the yellow JOBS point at the bus station: its panel opens as you arrive. Press SHOW JOBS and pick a job. Stop at red lights on the way: crossing one costs 50 €.", ("close_info_panel", "OK"));
        main.Panel_Tutorial_1 = Message(hud, root, "Panel_Tutorial_1", "ON YOUR WAY",
            "Follow the route on the minimap to the bus station of your destination.", ("close_info_panel", "OK"));
        // Has no button, like the waiting, parking and police panels below, so its box offers
        // nothing to press and the game has to close it.
        main.Panel_ControllerMapping = Message(hud, root, "Panel_ControllerMapping", "GAMEPAD",
            "Triggers: throttle and brake. Stick: steer. RB / LB: gears. Y: camera. X: lights. Start: pause. Press RB to drive.");
        main.Panel_DrivingMode = Message(hud, root, "Panel_DrivingMode", "HOW DO YOU DRIVE?",
            "Pick the steering you like; the options can change it later. REAL adds a clutch and gears by hand. W, S, A and D drive in every mode.",
            ("options_tilt", "TILT"), ("options_buttons", "BUTTONS"), ("options_wheels", "WHEEL"), ("options_realmode", "REAL"));
        // Keep the role names exactly as spelled: buttons receive their input by role, and a
        // changed string here would no longer match its counterpart.
        main.Panel_OutOfFuel = Message(hud, root, "Panel_OutOfFuel", "OUT OF FUEL",
            "The tank is empty. An emergency refuel costs 2,500 €.", ("refill_emergecy", "REFUEL"), ("close_info_panel", "CLOSE"));

        // Fuel, service and rest stops follow one pattern: the panel ending in 0 asks for the
        // engine to be switched off, 1 offers the action, and Wait shows while it runs.
        main.Panel_Fuel_0 = Message(hud, root, "Panel_Fuel_0", "FUEL STATION", "Switch the engine off to refuel.", ("close_info_panel", "CLOSE"));
        // The message text is left empty because the cost and the litres are placed in the box
        // instead, side by side at y = 96.
        var fuel = Message(hud, root, "Panel_Fuel_1", "REFUEL", "", ("refill", "REFUEL"), ("close_info_panel", "CLOSE"));
        main.Panel_Fuel_1 = fuel;
        main.val_refill_cost = Value("val_refill_cost", BoxOf(fuel), 24, 96, 240, 34, "0 €", FontScale.Large, UIStyle.Accent);
        main.fuel_needed = Value("fuel_needed", BoxOf(fuel), 280, 96, 240, 34, "0 L", FontScale.Large);
        main.Panel_Fuel_Wait = Message(hud, root, "Panel_Fuel_Wait", "REFUELLING", "Filling the tank...");

        main.Panel_Service_0 = Message(hud, root, "Panel_Service_0", "SERVICE", "Switch the engine off for a repair.", ("close_info_panel", "CLOSE"));
        var service = Message(hud, root, "Panel_Service_1", "REPAIR", "", ("repair", "REPAIR"), ("close_info_panel", "CLOSE"));
        main.Panel_Service_1 = service;
        main.val_repair_cost = Value("val_repair_cost", BoxOf(service), 24, 96, 240, 34, "0 €", FontScale.Large, UIStyle.Accent);
        main.Panel_Service_Wait = Message(hud, root, "Panel_Service_Wait", "REPAIRING", "The mechanics are at work...");

        main.Panel_Break_0 = Message(hud, root, "Panel_Break_0", "REST STOP", "Switch the engine off to give the passengers a break.", ("close_info_panel", "CLOSE"));
        main.Panel_Break_1 = Message(hud, root, "Panel_Break_1", "REST STOP", "A half-hour break puts the passengers in a good mood again. It is free.",
            ("sleep", "TAKE A BREAK"), ("close_info_panel", "CLOSE"));
        main.Panel_Break_Wait = Message(hud, root, "Panel_Break_Wait", "RESTING", "The passengers stretch their legs...");

        main.Panel_Warehouse_0 = Message(hud, root, "Panel_Warehouse_0", "BUS STATION", "Here you can take a job.", ("show_jobs", "SHOW JOBS"), ("close_info_panel", "CLOSE"));
        // The board and the job result have builders of their own, as they hold tables and bars
        // that Message does not lay out.
        main.Panel_Warehouse_1 = JobBoard(main, hud, root);
        main.Panel_JobDone = JobDone(main, hud, root);
        main.Panel_AutoPark = Message(hud, root, "Panel_AutoPark", "PARKING", "The bus is parked in its bay.");

        main.Panel_RoadService = Message(hud, root, "Panel_RoadService", "ROAD SERVICE",
            "Not enough money for the emergency refuel. The road service fills the tank on credit: your money goes below zero until a job pays.",
            ("refill_credit", "ON CREDIT"), ("close_info_panel", "CLOSE"));
        main.Panel_GetMoney = Message(hud, root, "Panel_GetMoney", "NOT ENOUGH MONEY", "Finish a job to earn what this costs.", ("close_info_panel", "OK"));
        main.Panel_Radar = Message(hud, root, "Panel_Radar", "SPEED CAMERA", "You were caught speeding: 500 €.", ("close_info_panel", "OK"));
        main.Panel_RewardedAd = Message(hud, root, "Panel_RewardedAd", "BONUS", "No bonus is on offer right now.", ("close_info_panel", "OK"));
        main.Panel_Multiplayer = Message(hud, root, "Panel_Multiplayer", "CB RADIO", "", ("close_info_panel", "CLOSE"));
        main.Panel_Social = Message(hud, root, "Panel_Social", "SHARE", "", ("close_info_panel", "CLOSE"));
        main.Panel_BrokenBus = Message(hud, root, "Panel_BrokenBus", "BROKEN-DOWN BUS",
            "Its passengers are waiting. Take them on board?", ("take_brokenbus", "TAKE THEM"), ("close_info_panel", "NO"));
        main.Panel_Police_0 = Message(hud, root, "Panel_Police_0", "POLICE CHECK", "Papers, please. Wait while the officer checks the bus.");
        main.Panel_PhotoMode = Message(hud, root, "Panel_PhotoMode", "PHOTO", "", ("take_screenshot", "TAKE"), ("photomode", "CLOSE"));

        main.Panel_Cinematic_Top = CinematicBar(root, "Panel_Cinematic_Top", 0);
        // Starts at 720 - 80 = 640, so the 80 px bar ends at the screen's lower edge.
        main.Panel_Cinematic_Bottom = CinematicBar(root, "Panel_Cinematic_Bottom", UISystem.ReferenceHeight - 80);
    }

    /// <summary>Colours that tell the three kinds of job apart at a glance.</summary>
    private static readonly Color[] TierColors = { UIStyle.Green, UIStyle.Accent, UIStyle.Red };

    /// <summary>
    /// The job board: three groups of four rows (easy, medium, hard), each row the destination,
    /// its distance, the pay and a take button; a group the driver's level has not opened is
    /// hidden, and a slot without a job is dimmed.
    /// </summary>
    private static FlyPanel JobBoard(MainGameplay main, Hud hud, Transform root)
    {
        // The heights fill the 600 px box closely: from y = 82, three headings of 30 and twelve
        // rows of 34 end at 580. More rows or taller ones need a taller box.
        const float w = 760f, rowH = 34f, headH = 30f;
        var content = Fly("Panel_Warehouse_1", root, true, out var panel);
        var box = Panel("board", content, (UISystem.ReferenceWidth - w) / 2, 36, w, 600, 20).transform;
        Title("title", box, w, "JOB BOARD");
        hud.Add("close_info_panel", Button("btn_close_info_panel", box, w - 24 - 120, 14, 120, 36, "CLOSE", null));
        Text("col_dest", box, 44, 58, 260, 20, "DESTINATION", FontScale.Small, Grey);
        Text("col_distance", box, 310, 58, 130, 20, "DISTANCE", FontScale.Small, Grey, TextAnchor.MiddleRight);
        Text("col_reward", box, 450, 58, 150, 20, "REWARD", FontScale.Small, Grey, TextAnchor.MiddleRight);
        // Indexed by tier together with TierColors, so both need three entries in the same order.
        // The levels named here are wording only; this method does not check them.
        string[] tiers = { "EASY", "MEDIUM · FROM LEVEL 2", "HARD · FROM LEVEL 3" };
        float y = 82;
        for (int row = 0; row < 12; row++)
        {
            // Whole-number division makes groups of four: rows 0 to 3 are tier 0, 4 to 7 tier 1, 8
            // to 11 tier 2. The heading is made on the first row of each.
            int tier = row / 4;
            if (row % 4 == 0)
            {
                var head = Add<Widget>("tier_" + tier, box, h => h.SetRect(24, y, w - 48, headH));
                Add<Sprite>("stripe", head.transform, s => { s.SetRect(0, 7, 6, headH - 14); s.color = TierColors[tier]; s.style = SpriteStyle.RoundedRect; s.cornerRadius = 3; });
                Text("tier_name", head.transform, 16, 0, 400, headH, tiers[tier], FontScale.Small, TierColors[tier]);
                y += headH;
                // The first group gets no notice, so this method leaves job_groups_locked[0]
                // untouched. For the others y is already past the heading, so the notice lies
                // where the group's rows go, and one or the other has to be hidden.
                if (tier > 0)
                {
                    // Stands in the group's place until the driver's level opens it.
                    var locked = Text("tier_locked", box, 44, y + 8, 500, 30,
                        tier == 1 ? "Reach level 2 to drive these jobs." : "Reach level 3 to drive these jobs.", FontScale.Body, Grey);
                    main.job_groups_locked[tier] = locked.gameObject;
                }
            }
            // Keeps this row's position for the lambda, because y moves on at the end of the pass.
            float ry = y;
            var r = Add<Widget>("job_row_" + row, box, x => x.SetRect(24, ry, w - 48, rowH - 4));
            var t = r.transform;
            Add<Sprite>("row_back", t, s => { s.Stretch(); s.color = new Color(1f, 1f, 1f, row % 2 == 0 ? 0.06f : 0.03f); s.style = SpriteStyle.RoundedRect; s.cornerRadius = 6; });
            Add<Sprite>("stripe", t, s => { s.SetRect(0, 0, 6, rowH - 4); s.color = TierColors[tier]; s.style = SpriteStyle.RoundedRect; s.cornerRadius = 3; });
            var dest = Value("dest_city", t, 20, 0, 260, rowH - 4, "", FontScale.Body);
            var dist = Value("distance", t, 286, 0, 130, rowH - 4, "", FontScale.Body, UiKit.Body, TextAnchor.MiddleRight);
            var pay = Value("reward", t, 426, 0, 150, rowH - 4, "", FontScale.Body, UIStyle.Accent, TextAnchor.MiddleRight);
            var take = Button("btn_take_job", t, w - 48 - 110, 1, 110, rowH - 6, "TAKE", null);
            // The twelve buttons share this one role. The UIJob added below keeps the row's own
            // button, which ties a press to its row.
            hud.Add("take_job", take);
            // The array in main must already have room for twelve entries, as it is filled by row
            // number.
            main.ui_jobs[row] = r.gameObject.AddComponent<UIJob>(u =>
            {
                u.main = main;
                u.dest_city = dest;
                u.distance = dist;
                u.reward = pay;
                u.take_button = take;
            });
            y += rowH;
        }
        // Sets the English text just when none is there, so one already loaded from a table is
        // kept.
        if (!Localization.Has(Localization.DefaultLanguage, UIJob.EmptyKey)) Localization.Set(Localization.DefaultLanguage, UIJob.EmptyKey, "NO JOB ON OFFER");
        return panel;
    }

    private static FlyPanel JobDone(MainGameplay main, Hud hud, Transform root)
    {
        const float w = 600f;
        var content = Fly("Panel_JobDone", root, true, out var panel);
        var t = Panel("jobdone", content, (UISystem.ReferenceWidth - w) / 2, 110, w, 420, 20).transform;
        Title("title", t, w, "JOB DONE", UIStyle.Green);
        string[] rows = { "DISTANCE", "REWARD", "EXPERIENCE", "MOOD PENALTY", "PASSENGERS" };
        // Same order as rows, and the fixed indexes below depend on it: a new line in the middle
        // would shift each value after it into the wrong field of main.
        string[] names = { "jobdone_distance", "jobdone_reward", "jobdone_basexp", "jobdone_mood", "jobdone_passengers" };
        var values = new Label[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            Text("caption_" + i, t, 24, 72 + i * 36, 260, 32, rows[i], FontScale.Body, Grey);
            values[i] = Value(names[i], t, 300, 72 + i * 36, 276, 32, "", FontScale.Body, UIStyle.Text, TextAnchor.MiddleRight);
        }
        // Index 3 is the mood penalty, the one figure in the list that counts against the player.
        values[3].color = UIStyle.Red;
        main.jobdone_distance = values[0];
        main.jobdone_reward = values[1];
        main.jobdone_basexp = values[2];
        main.jobdone_mood = values[3];
        main.jobdone_passengers = values[4];
        main.jobdone_totalxp = Value("jobdone_totalxp", t, 24, 262, 552, 40, "", FontScale.Large, UIStyle.Accent, TextAnchor.MiddleCenter);
        main.jobdone_current_level = Value("jobdone_current_level", t, 24, 312, 120, 24, "", FontScale.Small);
        main.jobdone_next_level = Value("jobdone_next_level", t, 456, 312, 120, 24, "", FontScale.Small, UIStyle.Text, TextAnchor.MiddleRight);
        // Fits between the two level labels: they end at x = 144 and begin again at 456, while the
        // bar covers 150 to 450.
        main.jobdone_level_slider = Add<ProgressBar>("jobdone_level_slider", t, b => { b.SetRect(150, 319, 300, 10); b.value = 0f; });
        hud.Add("close_info_panel", Button("btn_close_info_panel", t, (w - 160) / 2, 356, 160, 44, "CONTINUE", null));
        // The level's caption on this panel, looked up by its key.
        if (!Localization.Has(Localization.DefaultLanguage, "Level")) Localization.Set(Localization.DefaultLanguage, "Level", "LEVEL");
        return panel;
    }

    private static FlyPanel CinematicBar(Transform root, string name, float y)
    {
        var content = Fly(name, root, true, out var panel);
        // Depth 30 keeps the bars under the pause menu at 40, so the menu can still be read over
        // them.
        Add<Sprite>("bar", content, s => { s.SetRect(0, y, UISystem.ReferenceWidth, 80); s.color = Color.black; s.depth = 30; });
        return panel;
    }

    // ---------------------------------------------------------------- pause

    private static void BuildPause(MainGameplay main, Hud hud, Transform root)
    {
        var content = Fly("Panel_Pause", root, true, out var panel);
        main.Panel_Pause = panel;
        var box = Add<Panel>("panel_mainpause", content, p => { p.SetRect(40, 100, 360, 530); p.depth = 40; });
        var t = box.transform;
        Text("title", t, 24, 16, 312, 48, "PAUSED", FontScale.Title);
        Text("level_caption", t, 24, 72, 120, 28, "LEVEL", FontScale.Body, Grey);
        var level = Value("val_level", t, 150, 72, 186, 28, "", FontScale.Body, UIStyle.Text, TextAnchor.MiddleRight);
        Text("xp_caption", t, 24, 102, 120, 28, "XP", FontScale.Body, Grey);
        var xp = Value("val_xp", t, 150, 102, 186, 28, "", FontScale.Body, UIStyle.Text, TextAnchor.MiddleRight);
        var money = Value("val_money", t, 24, 132, 312, 30, "", FontScale.Large, UIStyle.Accent, TextAnchor.MiddleRight);
        // Six buttons, 48 px apart from y = 176, end at 456. The cancel button takes the seventh
        // place at 176 + 6 * 48 = 464, so a further entry here would land on it.
        Column(hud, t, 24, 176, 312, 40, 48,
            ("resume", "RESUME"), ("map", "MAP"), ("change_truck", "BUY A BUS"), ("upgrade_truck", "MY BUSES"),
            ("save_game", "SAVE"), ("main_menu", "MAIN MENU"));
        // Shown only while a job runs; it asks before anything is lost.
        var cancel = Button("btn_pause_cancel_job", t, 24, 176 + 6 * 48, 312, 40, "CANCEL JOB", null);
        cancel.color = new Color(0.45f, 0.12f, 0.1f, 0.9f);
        // The same role as the job box's button. Confirming has a separate role, "cancel_job_ok",
        // found on the confirmation box.
        hud.Add("cancel_job", cancel);
        cancel.gameObject.SetActive(false);
        // Hangs beside the menu box, not inside it, so the box can be hidden while the question
        // stays up.
        var confirm = CancelJobConfirmation(hud, content);
        var pm = box.gameObject.AddComponent<PauseMenu>(p =>
        {
            p.main = main;
            p.panel_mainpause = box.gameObject;
            p.panel_cancel_job = confirm;
            p.btn_cancel_job = cancel.gameObject;
        });
        // Assigned after AddComponent has returned, so PauseMenu code that runs during that call
        // does not find these labels yet.
        pm.val_level = level;
        pm.val_xp = xp;
        pm.val_money = money;
        main.pause_menu = pm;

        // The pause map's bus marker.
        var marker = new GameObject("pause_map_truck", t);
        // A bare transform without a widget: it holds a position and draws nothing by itself.
        main.pause_map_truck = marker.transform;
    }

    private static GameObject CancelJobConfirmation(Hud hud, Transform content)
    {
        const float w = 520f, h = 240f;
        // Depth 45 puts the question above the menu's 40. It is 520 px wide and centred, so it
        // spans x 380 to 900 and covers a little of the menu, which ends at 400.
        var t = Panel("panel_cancel_job", content, (UISystem.ReferenceWidth - w) / 2, 200, w, h, 45).transform;
        Title("title", t, w, "CANCEL THE JOB?", UIStyle.Red);
        Text("text", t, 24, 62, w - 48, 70, "The passengers get off and the company pays a fee of 3,000 €.", FontScale.Body, UiKit.Body);
        Row(hud, t, w - 24, h - 16 - ButtonHeight, 180, ("back_pause", "KEEP DRIVING"), ("cancel_job_ok", "CANCEL JOB"));
        // Starts hidden; PauseMenu receives the returned object as panel_cancel_job and can show
        // it when needed.
        t.gameObject.SetActive(false);
        return t.gameObject;
    }
}
