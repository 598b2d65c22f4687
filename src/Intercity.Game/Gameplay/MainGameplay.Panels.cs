using System.Collections;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The driving screen's panels and controls: pause and resume, the steering and gear controls of
/// the driving mode, the point panels, the job box, and the fades of the full-screen cover.
/// </summary>
public partial class MainGameplay
{
    // ---------------------------------------------------------------- dashboard widgets

    public Label? val_speed, val_gear, val_hour, val_destination, val_reward;
    /// <summary>The small dashboard's speed and gear.</summary>
    public Label? val_speed_small, val_gear_small;
    /// <summary>The revolution arc, a fill amount 0..1.</summary>
    public Sprite? rpm_img;
    public Sprite? fuel_progress, brake_progress, mood_progress;
    public Sprite? fuel_pump, sprite_damage_truck;
    public GameObject? mood_container, current_route_container;
    public GameObject? gear_drive_on, gear_drive_off, gear_reverse_on, gear_reverse_off;
    public GameObject? btn_start_stop, btn_cancel_job;

    public static readonly Color PumpWarning = new(1f, 0.549f, 0f);

    // ---------------------------------------------------------------- controls

    public GameObject? btn_steer_left, btn_steer_right, btn_clutch;
    public GameObject? automatic_gearbox, manual_gearbox, hshifter_gearbox;
    public GameObject? dashboard_panel_int, dashboard_panel_full;

    // ---------------------------------------------------------------- panels

    public FlyPanel? Panel_Pause, Panel_PhotoMode, Panel_ControllerMapping, Panel_DrivingMode;
    public FlyPanel? Panel_Tutorial_0, Panel_Tutorial_1;
    public FlyPanel? Panel_Fuel_Wait, Panel_Service_Wait, Panel_Break_Wait;
    public FlyPanel? Panel_Warehouse_1, Panel_JobDone, Panel_AutoPark;
    /// <summary>The tank is dry and the money short of the emergency refuel: the road service offers it on credit.</summary>
    public FlyPanel? Panel_RoadService;

    public FlyPanel? Panel_GetMoney, Panel_Radar, Panel_RewardedAd, Panel_Multiplayer, Panel_Social;
    public FlyPanel? Panel_Police_0;
    /// <summary>Prices on the fuel and service offers.</summary>
    public Label? val_refill_cost, fuel_needed, val_repair_cost;

    /// <summary>The unload marker template and the one spawned at the destination station.</summary>
    public Prefab? point_unload;
    public GameObject? current_point_unload;

    /// <summary>The bus marker of the pause menu's map.</summary>
    public Transform? pause_map_truck;

    private Color ambient_before_pause;

    // ---------------------------------------------------------------- pause

    /// <summary>The first drive's steering chooser is up and waits for a choice: nothing else may open over it.</summary>
    public bool DrivingChooserOpen => Panel_DrivingMode != null && Panel_DrivingMode.active && Level.GetSetDrivingPopup() == 0;

    public void Pause(bool on)
    {
        if (cinematic_mode) return;
        // The chooser stays modal: a pause over it would leave both live after resuming, with no gear in.
        if (on && DrivingChooserOpen) return;
        paused = on;
        var rs = world.RenderSettings;
        if (!on)
        {
            if (GarageLight != null) GarageLight.enabled = false;
            if (sky_script != null) sky_script.enabled = true;
            rs.ambientLight = ambient_before_pause;
            sky_transform?.gameObject.SetActive(true);
            ClearSelectedControl();
            Panel_Pause?.Hide(false);
            HideMainPanels(true);
            SetGUISteering();
            Time.timeScale = 1f;
            rs.reflectionMap = gameplay_cubemap;
            if (minimap?.gps_truck != null) minimap.gps_truck.localScale = new Vector3(5f);
            pause_theme_song?.Stop();
            if (GarageCam != null) GarageCam.enabled = false;
            if (GarageCam_Screenshot != null) GarageCam_Screenshot.enabled = false;
            var cam = main_camera?.cam ?? mainCamera;
            if (cam != null) cam.depth = -1f;
            AudioListener.pause = false;
            return;
        }

        if (!Multiplayer)
        {
            Adverts.ResetOverlay();
            Time.timeScale = 0f;
            AudioListener.pause = true;
        }
        pause_theme_song?.Play();
        if (GarageCam != null)
        {
            GarageCam.enabled = true;
            GarageCam.clearFlags = CameraClearFlags.SolidColor;
            GarageCam.backgroundColor = GarageSkybox;
        }
        if (GarageCam_Screenshot != null) GarageCam_Screenshot.enabled = true;
        sky_transform?.gameObject.SetActive(false);
        if (GarageLight != null) GarageLight.enabled = true;
        // The sky recolours the ambient light every frame; it rests while the garage is lit.
        if (sky_script != null) sky_script.enabled = false;
        ambient_before_pause = rs.ambientLight;
        rs.ambientLight = GarageSkybox.WithAlpha(1f);
        var mainCam = main_camera?.cam ?? mainCamera;
        if (mainCam != null) mainCam.depth = -10f;
        transition?.gameObject.SetActive(false);
        Panel_ControllerMapping?.Hide(false);
        Panel_OutOfFuel?.Hide(false);
        rs.reflectionMap = garage_cubemap;
        popup?.HideWhenPaused();
        pause_menu?.UpdateStats();
        pause_menu?.SetPanel(0);
        HideMainPanels(false);
        HidePoints();
        Panel_Pause?.Show(false);
        steering_wheel?.SetActive(false);
    }

    /// <summary>Gamepad focus leaves whatever control it was on.</summary>
    private void ClearSelectedControl() => world.UI.selectedObject = null;

    // ---------------------------------------------------------------- dashboard lamps and gears

    public void HeadlightsPhase(int p)
    {
        if (p < 0 || p > 2) return;
        headlights_off?.SetActive(p == 0);
        headlights_low?.SetActive(p == 1);
        headlights_high?.SetActive(p == 2);
    }

    /// <summary>Colours one of the dashboard's indicator lamps.</summary>
    public void ColorDashLamp(Sprite? lamp, Color c)
    {
        if (lamp != null) lamp.color = c;
    }

    /// <summary>Drive (1) or reverse (−1) with the automatic gearbox; other values change nothing.</summary>
    public void AutoGearSwitch(int g)
    {
        if (g == 1)
        {
            gear_reverse = false;
            gear_drive_on?.SetActive(true);
            gear_reverse_off?.SetActive(true);
            gear_drive_off?.SetActive(false);
            gear_reverse_on?.SetActive(false);
            vController?.GearForward();
        }
        else if (g == -1)
        {
            gear_reverse = true;
            gear_drive_off?.SetActive(true);
            gear_reverse_on?.SetActive(true);
            gear_drive_on?.SetActive(false);
            gear_reverse_off?.SetActive(false);
            vController?.GearReverse();
        }
    }

    /// <summary>Shows the steering and gear controls of the stored driving mode.</summary>
    public void SetGUISteering()
    {
        int mode = Level.GetDrivingMode();
        if (controller_connected || mode == 0)
        {
            btn_steer_left?.SetActive(false);
            btn_steer_right?.SetActive(false);
            ShowWheel(false);
            btn_clutch?.SetActive(false);
        }
        else if (mode == 1)
        {
            btn_steer_left?.SetActive(true);
            btn_steer_right?.SetActive(true);
            ShowWheel(false);
            btn_clutch?.SetActive(false);
        }
        else if (mode == 2)
        {
            btn_steer_left?.SetActive(false);
            btn_steer_right?.SetActive(false);
            if (swheel_set) ShowWheel(true);
            else
            {
                ShowWheel(false);
                last_update_swheel = Time.time;
            }
            btn_clutch?.SetActive(false);
        }
        else if (mode == 3)
        {
            btn_steer_left?.SetActive(false);
            btn_steer_right?.SetActive(false);
            ShowWheel(false);
            btn_clutch?.SetActive(true);
        }

        var d = vController?.drivetrain;
        if (mode == 3)
        {
            automatic_gearbox?.SetActive(false);
            manual_gearbox?.SetActive(false);
            hshifter_gearbox?.SetActive(true);
            transmission_mode = 2;
            if (d != null) d.canStall = true;
            return;
        }
        if (d != null) d.canStall = false;
        int gear = Level.GetGear();
        if (gear == 0)
        {
            automatic_gearbox?.SetActive(true);
            manual_gearbox?.SetActive(false);
            hshifter_gearbox?.SetActive(false);
            transmission_mode = 0;
        }
        else if (gear == 1)
        {
            automatic_gearbox?.SetActive(false);
            manual_gearbox?.SetActive(true);
            hshifter_gearbox?.SetActive(false);
            transmission_mode = 1;
        }
    }

    /// <summary>The on-screen wheel: shown in wheel mode, or hidden.</summary>
    private void ShowWheel(bool shown)
    {
        steering_wheel?.SetActive(shown);
        WheelShown(shown, wheelMode: shown);
    }

    /// <summary>Shows or hides the driving panels (dashboard, left and right controls) at once.</summary>
    public void HideMainPanels(bool on)
    {
        if (controller_connected)
        {
            ShowPanel(Panel_Dashboard, on);
            Panel_Left?.Hide(false);
            Panel_Right?.Hide(false);
            return;
        }
        ShowPanel(Panel_Dashboard, on);
        ShowPanel(Panel_Left, on);
        ShowPanel(Panel_Right, on);
        if (Level.GetDrivingMode() == 2)
        {
            steering_wheel?.SetActive(on);
            WheelShown(on, wheelMode: false);
        }
        SetGUISteering();
    }

    private static void ShowPanel(FlyPanel? p, bool on)
    {
        if (p == null) return;
        if (on) p.Show(false);
        else p.Hide(false);
    }

    private static bool HideIfShowing(FlyPanel? p)
    {
        if (p == null || !p.active) return false;
        p.Hide(true);
        return true;
    }

    /// <summary>Closes every point and message panel that is showing.</summary>
    public void HidePoints()
    {
        if (HideIfShowing(Panel_Tutorial_0)) Level.SetTutorial(1);
        if (HideIfShowing(Panel_Tutorial_1)) Level.SetTutorial(2);
        Panel_ControllerMapping?.Hide(true);
        HideIfShowing(Panel_Fuel_0);
        HideIfShowing(Panel_Fuel_1);
        HideIfShowing(Panel_Service_0);
        HideIfShowing(Panel_Service_1);
        HideIfShowing(Panel_Break_0);
        HideIfShowing(Panel_Break_1);
        HideIfShowing(Panel_Warehouse_0);
        if (HideIfShowing(Panel_Warehouse_1))
        {
            // Closed without a job while still on the depot point: back to the station's prompt,
            // so the board can be opened again without driving off and back on.
            if (current_route == null && vehicle != null && vehicle.on_depot_point) ShowPointPrompt(4);
            jobspanel_on = false;
            if (vController != null)
            {
                vController.brakeValue = 0f;
                vController.handbrakeValue = 0f;
                vController.gas = 0f;
            }
        }
        if (HideIfShowing(Panel_JobDone))
        {
            if (!Multiplayer) AddJobsToPanel();
            Panel_Cinematic_Top?.Hide(true);
            Panel_Cinematic_Bottom?.Hide(true);
            if (!Multiplayer) Panel_Warehouse_1?.Show(true);
            main_camera?.BusStopCam(false, null);
        }
        HideIfShowing(Panel_GetMoney);
        HideIfShowing(Panel_RoadService);
        HideIfShowing(Panel_Radar);
        HideIfShowing(Panel_RewardedAd);
        HideIfShowing(Panel_Multiplayer);
        HideIfShowing(Panel_Social);
        HideIfShowing(Panel_BrokenBus);
        current_point_id = 0;
        ReleaseMenuPress();
    }

    /// <summary>Fills the job board of the current city (the job board's work).</summary>
    partial void AddJobsToPanel();

    // ---------------------------------------------------------------- the job box

    /// <summary>A job was taken or restored: the job box, the unload marker and the minimap route.</summary>
    public void UpdateDashbaord()
    {
        var r = current_route;
        if (r == null) return;
        current_route_container?.SetActive(true);
        if (val_destination != null) val_destination.text = ShortMapName(r.dest_city_id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToUpperInvariant();
        if (val_reward != null) val_reward.text = FormatMoney(r.reward);

        var station = r.dest_city_id >= 0 && r.dest_city_id < cities.Length ? cities[r.dest_city_id]?.bus_station : null;
        var unload = station?.unload_point;
        if (unload != null && point_unload != null)
        {
            if (current_point_unload != null) GameObject.Destroy(current_point_unload);
            current_point_unload = GameObject.Instantiate(point_unload, unload.position, unload.rotation);
        }
        if (station?.minimap_unload != null && unload != null)
            minimap?.NewDestination(station.minimap_unload.position, unload.position);

        btn_cancel_job?.SetActive(true);
        if (vehicle != null) vehicle.passengers_onboard = world.Random.Next(40, 56);
    }

    // ---------------------------------------------------------------- fades

    /// <summary>Fades a widget in from transparent over <paramref name="d"/> seconds.</summary>
    public IEnumerator FadeIn(Widget w, float d)
    {
        float t = 0f;
        w.alpha = 0f;
        while (t < d)
        {
            t += Time.deltaTime;
            w.alpha = MathF.Min(1f, t / d);
            yield return null;
        }
        w.alpha = 1f;
    }

    /// <summary>Fades a widget out from where it stands; the cover goes away at the end.</summary>
    public IEnumerator FadeOuter(Widget w, float d)
    {
        float start = w.alpha, t = 0f;
        while (t < d)
        {
            t += Time.deltaTime;
            w.alpha = start * MathF.Max(0f, 1f - t / d);
            yield return null;
        }
        w.alpha = 0f;
        transition?.gameObject.SetActive(false);
        if (w == loading_label) w.gameObject.SetActive(false);
    }

    /// <summary>Master volume up from silence, or down from where it is.</summary>
    public IEnumerator VolumeFader(bool on, float d)
    {
        float start = on ? 0f : AudioListener.volume, end = on ? 1f : 0f, t = 0f;
        AudioListener.volume = start;
        while (t < d)
        {
            t += Time.deltaTime;
            AudioListener.volume = MathUtil.Lerp(start, end, t / d);
            yield return null;
        }
        AudioListener.volume = end;
    }
}
