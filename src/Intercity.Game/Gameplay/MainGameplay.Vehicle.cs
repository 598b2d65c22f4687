using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// What the bus needs from the gameplay controller: the engine switch, the passengers' mood, the
/// point prompts it opens by driving in, the speed-camera fine, and the hand-offs to the job,
/// map-switch and panel code.
/// </summary>
public partial class MainGameplay
{
    public VehicleController? vController;
    public Vehicle? vehicle;
    public CameraController? main_camera;
    public Route? current_route;
    public City[] cities = Array.Empty<City>();
    /// <summary>Passengers' mood, 0..1.</summary>
    public float mood_level = 1f;
    public Texture2D? white_texture;

    public bool engine_on;
    public bool ignited_engine;
    public float engine_last_update;
    /// <summary>Point whose panel opens when the engine goes off: 1 fuel, 2 service, 3 rest, 4 depot.</summary>
    public int current_point_id;
    public int refill_cost, repair_cost;
    public bool radar_msg_on;
    public float last_update_radar;
    public BusStation? brokenBusStation;

    public List<AudioSource> sounds_scary = new();
    public AudioSource? coins_sound;
    public AudioSource? sound_passegers_entering;

    // Panels and dashboard lamps the bus drives.
    public Popup? popup;
    public FlyPanel? Panel_OutOfFuel, Panel_Cinematic_Top, Panel_Cinematic_Bottom;
    public FlyPanel? Panel_Dashboard, Panel_Left, Panel_Right;
    public FlyPanel? Panel_Fuel_0, Panel_Fuel_1, Panel_Service_0, Panel_Service_1, Panel_Break_0, Panel_Break_1;
    public FlyPanel? Panel_Warehouse_0, Panel_BrokenBus;
    /// <summary>The on-screen steering wheel control.</summary>
    public GameObject? steering_wheel;
    public Sprite? blink_left, blink_right, hazards;
    public GameObject? headlights_off, headlights_low, headlights_high;

    public Color color_green = new(0.2f, 0.85f, 0.25f);
    public Color color_red = new(0.9f, 0.15f, 0.15f);
    public Color color_black = new(0.05f, 0.05f, 0.05f);

    /// <summary>Lowers the passengers' mood, never below 0.</summary>
    public void DecreaseMood(float val) => mood_level = MathF.Max(0f, mood_level - val);

    public void PlayScarySounds()
    {
        if (sounds_scary.Count == 0) return;
        sounds_scary[world.Random.Next(sounds_scary.Count)]?.Play();
    }

    public void StartStopEngine(bool start)
    {
        var bus = vehicle;
        var vc = vController;
        if (!start)
        {
            engine_on = false;
            var sound = bus?.engineSound ?? vc?.engineSound;
            if (sound != null) sound.enabled = false;
            bus?.stop_engine?.Play();
            bus?.CruiseControl(false);
            if (vc != null)
            {
                vc.gas = 0f;
                vc.handbrakeValue = 1f;
            }
            bus?.Headlights(0);
            HeadlightsPhase(0);
            return;
        }
        if (bus != null && !(bus.current_fuel_left > 0f))
        {
            bus.sound_start_no_fuel?.Play();
            // The out-of-fuel offer may have been closed: the key brings it back.
            if (!paused && Panel_RoadService is not { active: true }) Panel_OutOfFuel?.Show(true);
            return;
        }
        engine_on = true;
        ignited_engine = true;
        bus?.start_engine?.Play();
        engine_last_update = Time.time;
        if (vc != null)
        {
            vc.handbrakeValue = 0f;
            var d = vc.drivetrain;
            if (d == null || d.rpm < 100f) vc.start_engine = true;
        }
    }

    /// <summary>Indicator request: the same side again switches off, the other side switches over.</summary>
    public void TurnSignals(int dir)
    {
        var bus = vehicle;
        if (bus == null) return;
        bool blinking = bus.leftBlinkers || bus.rightBlinkers;
        int current = bus.leftBlinkers ? -1 : bus.rightBlinkers ? 1 : 0;
        if (blinking && current == dir) bus.TurnSignals(0);
        else bus.TurnSignals(dir);
    }

    /// <summary>The speed camera caught the bus: a 500 € fine.</summary>
    public void Radar()
    {
        Level.AddMoney(-500);
        coins_sound?.Play();
        ShowPopup("SPEED CAMERA!\n-500 €", 0);
        last_update_radar = Time.time;
        radar_msg_on = true;
    }

    public void PointFuel()
    {
        if (engine_on) { current_point_id = 1; ShowPointPrompt(1); return; }
        var bus = vehicle;
        float missing = bus != null ? bus.fuel_tank_capacity - bus.current_fuel_left : 0f;
        refill_cost = (int)(missing * 1.7f);
        ShowPointOffer(1, refill_cost, (int)missing);
    }

    public void PointService()
    {
        if (engine_on) { current_point_id = 2; ShowPointPrompt(2); return; }
        repair_cost = (vehicle?.damage ?? 0) * 25;
        ShowPointOffer(2, repair_cost, 0);
    }

    public void PointBreak()
    {
        if (engine_on) { current_point_id = 3; ShowPointPrompt(3); return; }
        ShowPointOffer(3, 0, 0);
    }

    /// <summary>0: the bus drove onto the depot point; 1: open the job board.</summary>
    public void PointWarehouse(int p)
    {
        // No board during a job, on a piece without a station, or over one already open.
        if (current_route != null || (p != 0 && !CanOpenJobBoard())) return;
        current_point_id = 4;
        if (p == 0) ShowPointPrompt(4);
        else OpenJobBoard();
    }

    /// <summary>The bus reached a broken-down bus with passengers on board: offer to take them over.</summary>
    public void BrokenBus(BusStation? station)
    {
        brokenBusStation = station;
        ShowBrokenBusOffer();
    }

    public void ShowPopup(string text, int color) => popup?.PopupText(text, color);

    private FlyPanel? PromptPanel(int point) => point switch
    {
        1 => Panel_Fuel_0, 2 => Panel_Service_0, 3 => Panel_Break_0, 4 => Panel_Warehouse_0, _ => null,
    };

    private FlyPanel? OfferPanel(int point) => point switch
    {
        1 => Panel_Fuel_1, 2 => Panel_Service_1, 3 => Panel_Break_1, _ => null,
    };

    private void ShowPointPrompt(int point) => PromptPanel(point)?.Show(true);

    private void ShowPointOffer(int point, int price, int litres)
    {
        if (point == 1)
        {
            if (val_refill_cost != null) val_refill_cost.text = FormatMoney(price);
            if (fuel_needed != null) fuel_needed.text = litres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " L";
        }
        else if (point == 2 && val_repair_cost != null) val_repair_cost.text = FormatMoney(price);
        HideMainPanels(false);
        // The wheel would sit over the offer's buttons.
        if (point != 1) ShowWheel(false);
        PromptPanel(point)?.Hide(true);
        OfferPanel(point)?.Show(true);
    }

    private void OpenJobBoard()
    {
        if (vController != null)
        {
            vController.handbrakeValue = 1f;
            vController.brakeValue = 1f;
            vController.gas = 0f;
        }
        HideMainPanels(false);
        steering_wheel?.SetActive(false);
        Panel_Warehouse_0?.Hide(true);
        AddJobsToPanel();
        Panel_Warehouse_1?.Show(true);
    }

    private void ShowBrokenBusOffer() => Panel_BrokenBus?.Show(true);

    /// <summary>Refreshes the pause menu's statistics (money after a fine).</summary>
    public void RefreshPauseStatistics() => pause_menu?.UpdateStats();

    public int job_complete_calls;
}
