/*
 * Turns finger presses on screen buttons into driving input, panel changes and menu commands.
 * OnPress runs on both press and release, picks one branch by role flag, and acts on the gameplay
 * object, its vehicle controller or the bus. Steering spans frames: OnPress only records that the
 * button is held, and Update rewrites the steer value until release. Roles handled elsewhere go to
 * ButtonActions under the flag's name, which reflection supplies. Pressed flags live in per-world
 * state that TouchSteeringWheel also writes, so RestartPressed and CheckSomethingPressed cover
 * more than these buttons.
 */
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The one button component of the gameplay screen and the in-game pause menu. Each button has
/// exactly one role flag set; <see cref="OnPress"/> tests the flags in their declared order.
/// The class-wide pressed flags tell the touch cameras that a finger is on a control.
/// </summary>
public sealed class InputController : Component, IPressHandler
{
    public MainGameplay? main;
    public Component? pause_menu;
    /// <summary>
    /// Fallback bus, used only while main or its own vehicle is null.
    /// </summary>
    public Vehicle? vehicle;
    /// <summary>
    /// Filled on the first take_job event from the nearest UIJob parent unless already assigned.
    /// </summary>
    public Component? ui_job;

    // Role flags, in the order the dispatcher tests them.
    public bool accelerate, brake, clutch, steer_left, steer_right, start_engine, camera, pause, gear_drive, gear_reverse,
        blink_left, blink_right, lights_switch, gear_up, gear_down, wipers, horn, hazards, cruisecontrol, autopark,
        minimap_zoom, rescue_pause, multiplayer_cb, multiplayer_chat, multiplayer_stats, hide_dashboard, show_dashboard,
        refill_emergecy, close_info_panel, refill, sleep, repair, show_jobs, take_job, take_brokenbus,
        options_tilt, options_buttons, options_wheels, options_realmode, resume, achievements, leaderboards, map,
        change_truck, upgrade_truck, main_menu, login_fb, like_fb, share_fb, share_fb_money, share_google, back_pause,
        paint_upgrade_truck, text_list_upgrades, apply_truck_upgrades, photomode, rescue, rescue_ok, rescue_flip,
        musicplayer, save_game, cancel_job, cancel_job_ok, enter_site, christmas_gift, christmas_gift_get, skins_tutorial,
        manage_f_wheels, manage_r_wheels, submit_scores, view_scores, purchaseveh_purchase, purchaseveh_next,
        purchaseveh_prev, invite_to_unlock, veh_select, veh_next, veh_prev, gift_subscribe, gift_follow, music_scan,
        music_play, music_stop, music_next, music_prev, take_screenshot, share_screen_fb, share_screen_google,
        close_current_screen, save_current_screen, upload_pic, view_profile, restrict_cam,
        refill_credit;

    // Per-button state.
    public bool goLeft, goRight;
    /// <summary>
    /// Last value returned by the bus's headlight switch, kept after being handed to the gameplay
    /// screen.
    /// </summary>
    public int phase;
    /// <summary>
    /// Not a role, though it is a public bool, so RoleFlags has to leave it out by name.
    /// </summary>
    public bool switch_phase;

    // Class-wide pressed flags, kept by the current world so that two games never share them.
    private sealed class Pressed : WorldState
    {
        /// <summary>
        /// One flag can serve several buttons: top is written by engine, camera, lights, horn,
        /// hazards and cruise control, so the latest press or release among them decides its value.
        /// </summary>
        public bool menu, gas, brake, left, right, wheel, gear, blinker, clutch, restrict, top, pauseCenter;
    }

    /// <summary>
    /// Looked up again on each access, so the flags follow whichever world is current; code
    /// touching several flags takes it into a local first.
    /// </summary>
    private static Pressed P => GameWorld.Current.State<Pressed>();

    /// <summary>
    /// Raised when show_jobs is released; no button release in this class lowers it, only
    /// RestartPressed does.
    /// </summary>
    public static bool menuPressed { get => P.menu; set => P.menu = value; }
    public static bool gasPressed { get => P.gas; set => P.gas = value; }
    public static bool brakePressed { get => P.brake; set => P.brake = value; }
    public static bool leftPressed { get => P.left; set => P.left = value; }
    public static bool rightPressed { get => P.right; set => P.right = value; }
    /// <summary>
    /// Written by TouchSteeringWheel.Update on every frame in wheel mode, not by a button.
    /// </summary>
    public static bool sWheelPressed { get => P.wheel; set => P.wheel = value; }
    public static bool gearPressed { get => P.gear; set => P.gear = value; }
    public static bool blinkerPressed { get => P.blinker; set => P.blinker = value; }
    public static bool clutchPressed { get => P.clutch; set => P.clutch = value; }
    public static bool restrictPressed { get => P.restrict; set => P.restrict = value; }
    public static bool topButtonsPressed { get => P.top; set => P.top = value; }
    /// <summary>
    /// Held apart from the driving flags: RestartPressed clears it, but CheckSomethingPressed does
    /// not count it.
    /// </summary>
    public static bool pause_center_view { get => P.pauseCenter; set => P.pauseCenter = value; }

    /// <summary>Clears every class-wide pressed flag (the gameplay screen became active).</summary>
    public static void RestartPressed()
    {
        var p = P;
        p.menu = p.gas = p.brake = p.left = p.right = p.wheel = p.gear = p.blinker = p.clutch = p.restrict = p.top = p.pauseCenter = false;
    }

    /// <summary>A finger is on a driving control; the touch cameras then ignore finger movement.</summary>
    public static bool CheckSomethingPressed()
    {
        var p = P;
        return p.menu || p.gas || p.brake || p.left || p.right || p.wheel || p.gear || p.blinker || p.clutch || p.restrict || p.top;
    }

    /// <summary>
    /// Null means not looked up yet; an empty string means looked up and no flag found, so the
    /// search isn't repeated.
    /// </summary>
    private string? roleName;

    /// <summary>The role flag this button has set, by its name ("" when none is).</summary>
    public string role
    {
        // The first read fixes the answer for the life of the component. Awake already reads it
        // through HideIfIdle, so the role flag must be set before then. The name is also the key
        // passed to ButtonActions, so renaming a flag changes what is looked up there.
        get
        {
            if (roleName != null) return roleName;
            roleName = "";
            foreach (var f in roleFlags)
                if ((bool)f.GetValue(this)!) { roleName = f.Name; break; }
            return roleName;
        }
    }

    /// <summary>
    /// Built once for the class, so the reflection cost isn't paid again for each button.
    /// </summary>
    private static readonly System.Reflection.FieldInfo[] roleFlags = RoleFlags();

    /// <summary>
    /// Takes the public bool fields as roles. The static pressed members are properties and so
    /// don't appear here. A new public bool that is not a role must join the name filter, or it
    /// would be listed in roles and could be returned as a button's role.
    /// </summary>
    private static System.Reflection.FieldInfo[] RoleFlags()
    {
        var list = new List<System.Reflection.FieldInfo>();
        foreach (var f in typeof(InputController).GetFields())
            if (f.FieldType == typeof(bool) && f.Name is not (nameof(goLeft) or nameof(goRight) or nameof(switch_phase))) list.Add(f);
        return list.ToArray();
    }

    /// <summary>Every role a button of the game can have.</summary>
    public static IEnumerable<string> roles
    {
        get { foreach (var f in roleFlags) yield return f.Name; }
    }

    public override void Awake() => HideIfIdle();

    /// <summary>A button whose action is not built yet is hidden, never shown dead.</summary>
    public void HideIfIdle()
    {
        // Only ever hides: calling it again after an action becomes available does not bring the
        // button back.
        if (!ButtonActions.HasAction(role, main) && GetComponent<Button>() is { } b) b.visible = false;
    }

    private VehicleController? Controller => main?.vController;
    private Vehicle? Bus => main?.vehicle ?? vehicle;

    public override void Update()
    {
        // PERF: every button of the screen carries this component; only a held steer button works here.
        if (!goLeft && !goRight) return;
        var vc = Controller;
        if (vc == null) return;
        // Rewritten each frame while held. With both sides held, the second assignment wins and
        // the result is 1, full right.
        if (goLeft) vc.steer = -1f;
        if (goRight) vc.steer = 1f;
    }

    /// <summary>
    /// isDown is true when the finger lands and false when it lifts. Pedals and steering need both
    /// events, while the other roles mostly act on just one of them, so each branch chooses its own
    /// edge.
    /// </summary>
    public void OnPress(bool isDown)
    {
        var m = main;
        var vc = Controller;
        var bus = Bus;

        if (accelerate)
        {
            if (m == null || !m.go || vc == null) return;
            if (isDown)
            {
                // With the engine off, a press tries to start it instead of setting the gas here,
                // and only with more than 3 units of fuel: 3.0 does nothing, 3.1 starts it.
                if (m.engine_on) vc.gas = 1f;
                else if (bus != null && bus.current_fuel_left > 3f) m.StartStopEngine(true);
                bus?.CruiseControl(false);
                gasPressed = true;
            }
            else
            {
                vc.gas = 0f;
                gasPressed = false;
            }
        }
        else if (brake)
        {
            if (vc == null) return;
            if (isDown)
            {
                // Braking also ends cruise control and lights the stop lamps; release undoes the
                // brake and lamps but does not resume cruise.
                vc.brakeValue = 1f;
                bus?.CruiseControl(false);
                bus?.StopLights(true);
                brakePressed = true;
            }
            else
            {
                vc.brakeValue = 0f;
                bus?.StopLights(false);
                brakePressed = false;
            }
        }
        else if (clutch)
        {
            if (vc == null) return;
            if (isDown)
            {
                // HShifter accepts a slot only while this value is above 0, so the clutch must
                // still be down when the knob is let go.
                vc.clutch = 1f;
                bus?.CruiseControl(false);
                clutchPressed = true;
            }
            else
            {
                vc.clutch = 0f;
                clutchPressed = false;
            }
        }
        else if (steer_left)
        {
            goLeft = isDown;
            leftPressed = isDown;
            // Update never writes zero, so release has to centre the steering. If the right button
            // is still held, the next Update sets 1 again.
            if (!isDown && vc != null) vc.steer = 0f;
        }
        else if (steer_right)
        {
            goRight = isDown;
            rightPressed = isDown;
            if (!isDown && vc != null) vc.steer = 0f;
        }
        else if (start_engine)
        {
            topButtonsPressed = isDown;
            // Toggles on release, while the pressed flag already covers the time the finger is
            // down.
            if (!isDown && m != null) m.StartStopEngine(!m.engine_on);
        }
        else if (camera)
        {
            topButtonsPressed = isDown;
            if (isDown) m?.main_camera?.NextCamera();
        }
        else if (pause)
        {
            if (isDown) m?.Pause(true);
        }
        else if (gear_drive || gear_reverse)
        {
            gearPressed = isDown;
            if (isDown) m?.AutoGearSwitch(gear_drive ? 1 : -1);
        }
        else if (blink_left || blink_right)
        {
            blinkerPressed = isDown;
            if (isDown) m?.TurnSignals(blink_left ? -1 : 1);
        }
        else if (lights_switch)
        {
            topButtonsPressed = isDown;
            if (isDown && m != null && m.engine_on && bus != null)
            {
                // Reached only with the engine running; the returned phase goes straight to the
                // screen so that lamps and display agree.
                phase = bus.HeadlightSwitch();
                m.HeadlightsPhase(phase);
                switch_phase = true;
            }
        }
        else if (gear_up || gear_down)
        {
            gearPressed = isDown;
            if (isDown && vc != null)
            {
                if (gear_up) vc.ManualUp(); else vc.ManualDown();
            }
        }
        else if (wipers)
        {
            if (isDown) bus?.WiperSwitch();
        }
        else if (horn)
        {
            topButtonsPressed = isDown;
            // Passes both edges on, so the horn follows the finger.
            bus?.Horn(isDown);
        }
        else if (hazards)
        {
            topButtonsPressed = isDown;
            if (!isDown) bus?.Hazards();
        }
        else if (cruisecontrol)
        {
            topButtonsPressed = isDown;
            if (!isDown && bus != null) bus.CruiseControl(!bus.cruiseControl);
        }
        else if (hide_dashboard || show_dashboard)
        {
            if (!isDown && m != null)
            {
                // Exactly one of the two flags is set, so the panels swap: hide_dashboard gives
                // int on and full off, show_dashboard the reverse.
                m.dashboard_panel_int?.SetActive(hide_dashboard);
                m.dashboard_panel_full?.SetActive(show_dashboard);
            }
        }
        else if (minimap_zoom)
        {
            if (!isDown) m?.minimap?.ChangeZoom();
        }
        else if (options_tilt || options_buttons || options_wheels)
        {
            if (!isDown && m != null)
            {
                // Tilt stores 0, buttons 1, wheels 2; TouchSteeringWheel.Start turns itself on for
                // 2. The mode is stored before DrivingModeSet is called.
                Level.SetDrivingMode(options_tilt ? 0 : options_buttons ? 1 : 2);
                m.DrivingModeSet();
            }
        }
        else if (options_realmode)
        {
            clutchPressed = isDown;
            if (!isDown && m != null)
            {
                Level.SetDrivingMode(3);
                m.DrivingModeSet();
            }
        }
        else if (close_info_panel)
        {
            if (!isDown && m != null)
            {
                // Must run before the warehouse panel is tested, since closing may be what opens
                // it.
                m.HidePoints();
                // Closing the job-done panel brings up the new city's board, which needs the screen.
                if (m.Panel_Warehouse_1 == null || !m.Panel_Warehouse_1.active) m.HideMainPanels(true);
            }
        }
        else if (refill || repair || sleep)
        {
            if (!isDown && m != null)
            {
                m.HidePoints();
                if (refill) m.Refill();
                else if (repair) m.Repair();
                else m.PassengersBreak();
            }
        }
        else if (refill_emergecy)
        {
            if (!isDown) m?.RefillEmergency();
        }
        else if (refill_credit)
        {
            if (!isDown) m?.RefillOnCredit();
        }
        else if (show_jobs)
        {
            if (!isDown && m != null)
            {
                menuPressed = true;
                m.HidePoints();
                m.PointWarehouse(1);
            }
        }
        else if (take_job)
        {
            // A row's take button belongs to the row it sits on.
            ui_job ??= GetComponentInParent<UIJob>();
            // Anything in ui_job that is not a UIJob makes the cast null, and the tap does
            // nothing.
            if (!isDown) (ui_job as UIJob)?.TakeJob();
        }
        else if (take_brokenbus)
        {
            if (!isDown) m?.TakeBrokenBus();
        }
        else if (rescue_pause || photomode || take_screenshot || save_current_screen || upload_pic)
        {
            if (!isDown && m != null) ButtonActions.TryRun(role, m);
        }
        else if (resume || leaderboards || map || change_truck || upgrade_truck || main_menu || save_game || cancel_job
                 || cancel_job_ok || rescue || rescue_ok || rescue_flip || back_pause || purchaseveh_purchase || purchaseveh_next
                 || purchaseveh_prev || veh_select || veh_next || veh_prev || text_list_upgrades || manage_f_wheels
                 || manage_r_wheels || paint_upgrade_truck || apply_truck_upgrades || musicplayer || christmas_gift)
        {
            // Keeps the garage camera still while a pause-menu button is held.
            pause_center_view = isDown;
            // The flag above is set first so that both press and release update it; commands below
            // run on release only.
            if (isDown || m == null) return;
            // The pause menu's own panels come with the pause menu; leaving, saving and
            // going back to the main menu are what a drive needs from it.
            if (resume) m.Pause(false);
            else if (save_game) m.SaveGame();
            else if (cancel_job)
            {
                // The job box's button asks from the road: the question comes up in the pause menu.
                if (m.current_route == null) return;
                // Pausing can leave the game unpaused, hence the second check before the question
                // panel is shown.
                if (!MainGameplay.paused) m.Pause(true);
                if (MainGameplay.paused) m.pause_menu?.SetPanel(PauseMenu.CancelJobPanel);
            }
            else if (cancel_job_ok)
            {
                m.CancelJob();
                m.pause_menu?.SetPanel(0);
            }
            else if (back_pause) m.pause_menu?.Back();
            else if (main_menu)
            {
                // Saving comes before the scene load, while the current drive is still there to be
                // saved.
                m.SaveGame();
                Level.loadGame = 0;
                SceneManager.LoadScene("LoadGameplay");
            }
            else ButtonActions.TryRun(role, m);
        }
        else if (restrict_cam)
        {
            restrictPressed = isDown;
        }
    }
}
