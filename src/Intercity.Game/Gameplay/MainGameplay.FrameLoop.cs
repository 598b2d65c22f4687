using System.Globalization;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The drive's two steps of every frame: keyboard and gamepad first, then, after everything else
/// of the frame, the drive's clock: gauges, ignition, the first gear, fades, the hard-brake
/// penalty, the waits at points, the mood, the level, the noon pay and the markers.
/// PERF: runs every frame, so it allocates nothing; labels change only when their value does.
/// </summary>
public partial class MainGameplay
{
    /// <summary>0 automatic, 1 manual, 2 H-shifter with clutch.</summary>
    public int transmission_mode;
    /// <summary>Reverse chosen with the automatic gear buttons.</summary>
    public bool gear_reverse;
    public bool fwgearset;
    public float last_update_fwgear;
    public bool swheel_set;
    public float last_update_swheel;
    public float last_update_cubemap;
    public bool change_cubemap = true;
    public bool fade_to_transparent;
    public bool hide_transition_init = true;
    public float initial_last_update;
    public bool doneOnce;
    /// <summary>Hard-brake state: 0 armed, 2 penalised until the brake bar falls below half.</summary>
    public int brakeFault;
    public float last_update_damage;
    public bool police_checking;
    public float last_update_police;
    public bool refilling, repairing, breaking, sky_updated;
    public float last_update_timer;
    public float last_update_random_weather;
    public float last_update_playedsecs;
    /// <summary>Seconds driven since the scene loaded.</summary>
    public int total_played_seconds;
    public float last_update_rearcams_color;
    public float last_update_levelup;
    /// <summary>The clock has passed 11:00 since the last pay-out of the hired drivers.</summary>
    public bool can_get_paid;
    public bool play_sound_mic;
    public float last_update_micsound;
    /// <summary>A gamepad axis is held past its threshold; it acts again only after the dead band.</summary>
    public bool pressed_blink, pressed_ehz;
    /// <summary>Pausing is refused while set (boarding scenes).</summary>
    public bool cinematic_mode;

    public MicSounds? micSounds;
    public GameObject? fx_rain;
    public ParticleEmitter? rain_system;
    public AudioSource? rain_sound;

    // ---------------------------------------------------------------- input step

    public override void Update()
    {
        if (!firstFrameDone) FirstFrame();

        if (Input.GetKeyDown(KeyCode.Escape) && !DrivingChooserOpen)
        {
            // Pause sets the flag itself, and leaves it alone during a boarding scene.
            Pause(!paused);
            pause_menu?.SetPanel(0);
            Panel_PhotoMode?.Hide(false);
        }

        var vc = vController;
        if (vc != null) KeyboardStep(vc);

        if (!controller_connected) return;
        GamepadStep(vc);
    }

    /// <summary>
    /// W, S, A and D drive in every mode, as the pedals and steering buttons do: a key held counts
    /// from the frame the drive starts, the brake ends cruise control and lights the brake lamps,
    /// and a steering key wins over tilt and the on-screen wheel while it is held.
    /// </summary>
    private void KeyboardStep(VehicleController vc)
    {
        var bus = vehicle;
        bool w = Input.GetKey(KeyCode.W), s = Input.GetKey(KeyCode.S);
        if (w) vc.gas = 1f;
        if (Input.GetKeyUp(KeyCode.W)) vc.gas = 0f;
        if (Input.GetKeyDown(KeyCode.W) || (w && bus != null && bus.cruiseControl)) bus?.CruiseControl(false);
        if (s)
        {
            vc.brakeValue = 1f;
            bus?.CruiseControl(false);
            if (!keyBraking) bus?.StopLights(true);
            keyBraking = true;
        }
        else if (keyBraking)
        {
            vc.brakeValue = 0f;
            bus?.StopLights(false);
            keyBraking = false;
        }
        bool a = Input.GetKey(KeyCode.A), d = Input.GetKey(KeyCode.D);
        vc.keySteer = (d ? 1f : 0f) - (a ? 1f : 0f);
        if (d && !a) vc.steer = 1f;
        else if (a && !d) vc.steer = -1f;
        if (Input.GetKeyUp(KeyCode.D) || Input.GetKeyUp(KeyCode.A)) vc.steer = a != d ? vc.keySteer : 0f;
    }

    private bool keyBraking;

    private void GamepadStep(VehicleController? vc)
    {
        var bus = vehicle;
        if (vc != null)
        {
            vc.gas = Input.GetAxis("Throttle");
            vc.brakeValue = Input.GetAxis("Brake");
            if (vc.brakeValue > 0f)
            {
                bus?.CruiseControl(false);
                bus?.StopLights(true);
            }
            else bus?.StopLights(false);
        }

        if (Input.GetButtonUp("Camera")) NextCameraView();

        float blink = Input.GetAxis("Blinker");
        if (blink > 0.5f && !pressed_blink) { TurnSignals(1); pressed_blink = true; }
        else if (blink < -0.5f && !pressed_blink) { TurnSignals(-1); pressed_blink = true; }
        else if (blink > -0.1f && blink < 0.1f) pressed_blink = false;

        // The manual gearbox control is shown in manual mode only; it decides what the gear buttons do.
        bool manualShown = manual_gearbox != null && manual_gearbox.activeSelfFlag;
        if (Input.GetButtonUp("GearForward"))
        {
            if (Panel_ControllerMapping != null && Panel_ControllerMapping.active) HidePoints();
            else if (manualShown) vc?.ManualUp();
            else AutoGearSwitch(1);
        }
        if (Input.GetButtonUp("GearReverse"))
        {
            if (manualShown) vc?.ManualDown();
            else AutoGearSwitch(-1);
        }
        if (Input.GetButtonUp("Pause")) Pause(!paused);
        if (bus != null)
        {
            if (Input.GetButtonUp("LightsSwitch")) HeadlightsPhase(bus.HeadlightSwitch());
            if (Input.GetButtonUp("Wipers")) bus.WiperSwitch();
            if (Input.GetButtonUp("CruiseControl")) bus.CruiseControl(!bus.cruiseControl);
            if (Input.GetButtonDown("Horn")) bus.Horn(true);
            if (Input.GetButtonUp("Horn")) bus.Horn(false);
        }

        float ehz = Input.GetAxis("EngineHazards");
        if (ehz > 0.5f && !pressed_ehz) { bus?.Hazards(); pressed_ehz = true; }
        else if (ehz < -0.5f && !pressed_ehz) { StartStopEngine(!engine_on); pressed_ehz = true; }
        else if (ehz > -0.1f && ehz < 0.1f) pressed_ehz = false;
    }

    // ---------------------------------------------------------------- late step

    public override void LateUpdate()
    {
        if (prewarmTraffic) PrewarmTrafficStep();
        if (!go) return;
        float now = Time.time, dt = Time.deltaTime;
        var vc = vController;
        var bus = vehicle;
        var drivetrain = vc?.drivetrain;
        int gearIndex = drivetrain?.gear ?? 1;
        float rpm = drivetrain?.rpm ?? 0f;
        float speed = vc?.vehicleSpeed ?? 0f;

        // 1. Reflection map of the drive, once the garage's has been seen.
        if (change_cubemap && now - last_update_cubemap > 0.5f)
        {
            world.RenderSettings.reflectionMap = gameplay_cubemap;
            change_cubemap = false;
        }

        // 2. Reversing lights follow the gear.
        if (bus != null)
        {
            if (gearIndex == 0) { if (!bus.rearlights) bus.RearLights(true); }
            else if (bus.rearlights) bus.RearLights(false);
        }

        // 3. Clock.
        if (sky_script != null && val_hour != null)
        {
            int clock = ClockIndex(sky_script.hour);
            if (clock != shownClock) { shownClock = clock; val_hour.text = ClockText(clock); }
        }

        // 4. Ignition: the engine sound joins one second after the start.
        if (ignited_engine && now - engine_last_update > 1f)
        {
            ignited_engine = false;
            if (engine_sound != null) engine_sound.enabled = true;
        }

        // 5. The point the bus stands in opens its offer once the engine is off.
        if (current_point_id != 0 && !engine_on)
        {
            switch (current_point_id)
            {
                case 3: PointBreak(); break;
                case 2: PointService(); break;
                case 1: PointFuel(); break;
            }
            current_point_id = 0;
        }

        // 6. Speed.
        int wholeSpeed = (int)speed;
        if (wholeSpeed != shownSpeed)
        {
            shownSpeed = wholeSpeed;
            var shown = NumberText(wholeSpeed);
            if (val_speed != null) val_speed.text = shown;
            // The small dashboard after the hide arrow shows the same figure.
            if (val_speed_small != null) val_speed_small.text = shown;
        }

        // 7. Revolutions.
        if (rpm_img != null)
        {
            if (!engine_on) rpm_img.fillAmount = MathUtil.Lerp(rpm_img.fillAmount, 0f, dt);
            else if (ignited_engine) rpm_img.fillAmount = MathUtil.Lerp(rpm_img.fillAmount, 0f, 3f * dt);
            else if (rpm > 0f) rpm_img.fillAmount = MathUtil.Lerp(rpm_img.fillAmount, rpm / 2200f, 3f * dt);
        }

        // 8. Gear.
        if (gearIndex != shownGear)
        {
            shownGear = gearIndex;
            if (val_gear != null) val_gear.text = GearText(gearIndex);
            if (val_gear_small != null) val_gear_small.text = GearText(gearIndex);
        }

        // 9. Gearbox mode of the physics package.
        if (drivetrain != null)
        {
            if (transmission_mode == 2) { drivetrain.automatic = false; drivetrain.autoClutch = false; }
            else if (transmission_mode == 1) drivetrain.automatic = false;
        }

        // 10. Reverse chosen with the automatic buttons holds.
        if (gear_reverse && drivetrain != null && drivetrain.gear != 0) vc?.GearReverse();

        // 11. The first forward gear, once the driving mode has been chosen.
        if (!fwgearset && now - last_update_fwgear > 1.5f && Level.GetSetDrivingPopup() == 1)
        {
            if (Level.GetDrivingMode() != 3) AutoGearSwitch(1);
            fwgearset = true;
        }

        // 12. The on-screen wheel comes in two seconds late.
        if (!swheel_set && now - last_update_swheel > 2f)
        {
            if (Level.GetDrivingMode() == 2) ShowWheel(true);
            swheel_set = true;
        }

        // 13. Real mode stalls below 100 rpm, but not in the first second after starting.
        if (rpm < 100f && transmission_mode == 2 && engine_on && !ignited_engine)
        {
            ShifterToNeutral();
            StartStopEngine(false);
        }

        // 14. Fuel.
        if (fuel_progress != null && bus != null)
        {
            if (engine_on)
            {
                fuel_progress.fillAmount = MathUtil.Lerp(fuel_progress.fillAmount, bus.fuel_percent, 1.5f * dt);
                if (fuel_pump != null) fuel_pump.color = bus.fuel_percent < 0.15f ? PumpWarning : Color.white;
            }
            else fuel_progress.fillAmount = MathUtil.Lerp(fuel_progress.fillAmount, 0f, 1.5f * dt);
        }

        // 15. Brake.
        if (brake_progress != null && vc != null)
        {
            if (vc.brakeValue > 0f && speed > 1f) brake_progress.fillAmount = MathUtil.Lerp(brake_progress.fillAmount, 1f, 0.75f * dt);
            else brake_progress.fillAmount = MathUtil.Lerp(brake_progress.fillAmount, 0f, 2.5f * dt);
        }

        // 16. A hard brake with passengers on board costs mood once per application.
        if (bus != null && bus.passengers_onboard >= 1 && brake_progress != null)
        {
            float bar = brake_progress.fillAmount;
            if (bar > 0.8f && brakeFault == 0)
            {
                PlayScarySounds();
                if (main_camera?.cam_exterior != null) main_camera.cam_exterior.shake = 0.1f;
                DecreaseMood(0.1f);
                popup?.PopupText("HARD BRAKE!", 0);
                brakeFault = 2;
            }
            if (brakeFault == 2 && bar < 0.5f) brakeFault = 0;
        }

        // 17. Damage icon.
        if (now - last_update_damage > 1f)
        {
            if (sprite_damage_truck != null && bus != null) sprite_damage_truck.color = HexToColor(DamageColorHex(bus.damage));
            last_update_damage = now;
        }

        // 18, 19. The opening fade, and the cover switched off once nearly clear.
        if (fade_to_transparent)
        {
            if (transition != null) coverFade = StartCoroutine(FadeOuter(transition, 2.5f));
            fade_to_transparent = false;
        }
        if (hide_transition_init && transition != null && transition.gameObject.activeSelfFlag && transition.alpha <= 0.1f)
        {
            transition.gameObject.SetActive(false);
            hide_transition_init = false;
        }

        // 20. Sound and engine come up half a second in.
        if (!doneOnce && now - initial_last_update > 0.5f)
        {
            AudioListener.volume = 1f;
            AudioListener.pause = false;
            StartStopEngine(true);
            doneOnce = true;
        }

        // 21. The speed-camera message closes after 3 s.
        if (radar_msg_on && now - last_update_radar > 3f)
        {
            HidePoints();
            radar_msg_on = false;
        }

        // 22. A police check ends after 7 s.
        if (police_checking && now - last_update_police > 7f)
        {
            Panel_Police_0?.Hide(true);
            HideMainPanels(true);
            police_checking = false;
            if (vc != null)
            {
                vc.brakeValue = 0f;
                vc.handbrakeValue = 0f;
            }
            var officer = bus?.current_point?.police;
            if (officer != null)
            {
                officer.path_follow?.Stop();
                officer.gameObject.SetActive(false);
            }
        }

        // 23. The sky dome travels with the bus.
        if (tempVehicle != null && sky_transform != null) sky_transform.position = tempVehicle.transform.position;

        // 24. Weather changes by itself every 7 minutes.
        if (!Multiplayer && now - last_update_random_weather > 420f)
        {
            last_update_random_weather = now;
            weather = world.Random.Next(0, 3);
            ChangeWeather();
        }

        // 25. Rain fades in and out.
        RainStep(dt);
        WindscreenStep(dt);

        // 26. Seconds played.
        if (now - last_update_playedsecs > 1f)
        {
            total_played_seconds++;
            last_update_playedsecs = now;
        }

        // 27. Mirror backgrounds take the sky's colour.
        if (now - last_update_rearcams_color > 5f)
        {
            if (bus != null && sky_script != null)
            {
                var c = sky_script.SampledSkyColor;
                if (bus.RearCamL != null) bus.RearCamL.backgroundColor = c;
                if (bus.RearCamR != null) bus.RearCamR.backgroundColor = c;
            }
            last_update_rearcams_color = now;
        }

        // 28. No engine button while moving.
        if (btn_start_stop != null)
        {
            bool show = speed <= 5f;
            if (btn_start_stop.activeSelfFlag != show) btn_start_stop.SetActive(show);
        }

        // 29. Waits at points.
        WaitsAtPoints(now);

        // 30. Mood bar.
        if (bus != null && bus.passengers_onboard >= 1)
        {
            if (mood_container != null && !mood_container.activeSelfFlag) mood_container.SetActive(true);
            if (mood_progress != null) mood_progress.fillAmount = MathUtil.Lerp(mood_progress.fillAmount, mood_level, 0.5f * dt);
        }
        else if (mood_container != null && mood_container.activeSelfFlag) mood_container.SetActive(false);

        // 31. Level-up check, one level at most.
        if (now - last_update_levelup > 10f)
        {
            int level = Level.GetLevel();
            if (Level.GetTotalXP() > MathUtil.SaturatingMultiply(3000, level)) Level.SetLevel(MathUtil.SaturatingAdd(level, 1));
            last_update_levelup = now;
        }

        // 32, 33. Minimap and pause-map markers.
        if (tempVehicle != null)
        {
            var bt = tempVehicle.transform;
            var p = bt.position;
            float heading = bt.eulerAngles.Y;
            var marker = minimap?.gps_truck;
            if (marker != null)
            {
                marker.position = new Vector3(p.X, marker.position.Y, p.Z);
                marker.rotation = MathUtil.FromEuler(0f, heading, 0f);
            }
            if (paused && pause_map_truck != null)
            {
                pause_map_truck.localPosition = new Vector3(p.Z * 0.0115387f, p.X * -0.0115387f, 0f);
                pause_map_truck.localRotation = MathUtil.FromEuler(0f, 0f, -heading);
            }
        }

        // 34. Map switch after the fade.
        if (switching_map && now - switchmap_last_update > 1.5f) SwitchMap();

        // 35. Hired drivers are paid once a day, at noon.
        if (sky_script != null)
        {
            float hour = sky_script.hour;
            if (hour >= 12f && can_get_paid)
            {
                Level.AddMoney(MathUtil.SaturatingMultiply(1500, Level.GetHiredDrivers()));
                SaveGame();
                can_get_paid = false;
                pause_menu?.UpdateStats();
            }
            if (hour >= 11f && hour < 12f) can_get_paid = true;
        }

        // 36. Departure announcement 2 s after the job was taken.
        if (play_sound_mic && now - last_update_micsound > 2f)
        {
            var r = current_route;
            int platform = StationOfCurrentCity()?.platform_number ?? 1;
            if (r != null) micSounds?.PlayDepartingTo(r.dest_city_id, platform);
            play_sound_mic = false;
        }

        // 37. No cancelling in a shared drive.
        if (Level.multiplayer == 2 && btn_cancel_job != null && btn_cancel_job.activeSelfFlag) btn_cancel_job.SetActive(false);
    }

    /// <summary>Runs the map switch the fade has been covering (map switching).</summary>
    partial void SwitchMap();

    private BusStation? StationOfCurrentCity()
    {
        if (!TryParseCityId(Level.GetMap(), out int id) || id < 0 || id >= cities.Length) return null;
        return cities[id]?.bus_station;
    }

    private void WaitsAtPoints(float now)
    {
        if (refilling && now - last_update_timer > 5f)
        {
            refilling = false;
            Panel_Fuel_Wait?.Hide(true);
            HideMainPanels(true);
            Adverts.ShowInterstitial();
        }
        if (repairing && now - last_update_timer > 5f)
        {
            repairing = false;
            Panel_Service_Wait?.Hide(true);
            HideMainPanels(true);
        }
        if (breaking)
        {
            if (!sky_updated && now - last_update_timer > 3f)
            {
                sky_updated = true;
                if (!Multiplayer && sky_script != null) sky_script.SetHour((sky_script.hour + 0.5f) % 24f);
                mood_level = 1f;
            }
            if (now - last_update_timer > 5f)
            {
                sky_updated = false;
                breaking = false;
                Panel_Break_Wait?.Hide(true);
                HideMainPanels(true);
                Adverts.ShowInterstitial();
            }
        }
    }

    private void RainStep(float dt)
    {
        if (rain_system == null) return;
        if (isRaining)
        {
            if (fx_rain != null && !fx_rain.activeSelfFlag) fx_rain.SetActive(true);
            if (rain_sound != null && !rain_sound.isPlaying) rain_sound.Play();
            if (rain_system.rate < 250f)
            {
                rain_system.rate = MathUtil.Lerp(rain_system.rate, 250f, 0.05f * dt);
                if (rain_sound != null) rain_sound.volume = MathUtil.Lerp(rain_sound.volume, 0.75f, 0.05f * dt);
            }
            if (fx_rain != null && tempVehicle != null) fx_rain.transform.position = tempVehicle.transform.position + new Vector3(0f, 10f, 0f);
        }
        else if (rain_system.rate > 0f)
        {
            rain_system.rate = MathUtil.Lerp(rain_system.rate, 0f, 0.05f * dt);
            if (rain_sound != null) rain_sound.volume = MathUtil.Lerp(rain_sound.volume, 0f, 0.05f * dt);
            // Lerp toward 0 never gets there; a trickle this small is no rain.
            if (rain_system.rate < 0.01f) rain_system.rate = 0f;
        }
        else if (fx_rain != null && fx_rain.activeSelfFlag) fx_rain.SetActive(false);
        // The road is as wet as the rain is heavy, and dries as slowly as the rain eases.
        world.RenderSettings.wetness = paused ? 0f : rain_system.rate / 250f;
    }

    // ---------------------------------------------------------------- labels without allocation

    private int shownClock = -1, shownSpeed = int.MinValue, shownGear = int.MinValue;
    private static readonly string?[] clockTexts = new string?[24 * 60];
    private static readonly string?[] numberTexts = new string?[1000];

    private static bool labelTextsWarm;

    /// <summary>Every clock and number text the dashboard can show, made once, so no frame allocates one.</summary>
    private static void WarmLabelTexts()
    {
        if (labelTextsWarm) return;
        for (int i = 0; i < numberTexts.Length; i++) NumberText(i);
        for (int i = 0; i < clockTexts.Length; i++) ClockText(i);
        labelTextsWarm = true;
    }

    private static int ClockIndex(float hour)
    {
        int h = (int)hour;
        int m = Math.Min(59, (int)((hour - h) * 60f + 1e-3f));
        return Math.Clamp(h, 0, 23) * 60 + m;
    }

    private static string ClockText(int index)
    {
        if (clockTexts[index] is string s) return s;
        int h = index / 60, m = index % 60;
        return clockTexts[index] = NumberText(h) + (m < 10 ? ":0" : ":") + NumberText(m);
    }

    private static string NumberText(int n)
    {
        if (n >= 0 && n < numberTexts.Length) return numberTexts[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    private static string GearText(int g) => g == 0 ? "R" : g == 1 ? "N" : NumberText(g - 1);
}
