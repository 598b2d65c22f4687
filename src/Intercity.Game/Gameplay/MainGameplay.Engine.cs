using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The engine switch, the indicators and the passengers' mood, shared by every control.</summary>
public partial class MainGameplay
{
    public VehicleController? vController;
    public Vehicle? vehicle;
    public CameraController? main_camera;
    /// <summary>The job in progress, or none.</summary>
    public Route? current_route;
    /// <summary>The city table, indexed by city id.</summary>
    public City[] cities = Array.Empty<City>();
    /// <summary>Passengers' mood, 0..1.</summary>
    public float mood_level = 1f;

    public bool engine_on;
    /// <summary>The engine was started less than a second ago; its sound waits for that second.</summary>
    public bool ignited_engine;
    public float engine_last_update;
    /// <summary>The physics package's engine sound of the bus.</summary>
    public EngineSound? engine_sound;

    public List<AudioSource> sounds_scary = new();

    public void StartStopEngine(bool start)
    {
        var bus = vehicle;
        var vc = vController;
        if (!start)
        {
            engine_on = false;
            if (engine_sound != null) engine_sound.enabled = false;
            bus?.stop_engine?.Play();
            if (bus != null)
            {
                bus.cruiseControl = false;
                bus.CruiseControl(false);
            }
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
            return;
        }
        engine_on = true;
        ignited_engine = true;
        bus?.start_engine?.Play();
        engine_last_update = Time.time;
        if (vc != null)
        {
            vc.handbrakeValue = 0f;
            if (vc.drivetrain == null || vc.drivetrain.rpm < 100f) vc.start_engine = true;
        }
    }

    /// <summary>Indicator request: the same side again switches off, the other side switches over.</summary>
    public void TurnSignals(int dir)
    {
        var bus = vehicle;
        if (bus == null) return;
        int current = bus.leftBlinkers ? -1 : bus.rightBlinkers ? 1 : 0;
        if (current != 0 && current == dir) bus.TurnSignals(0);
        else bus.TurnSignals(dir);
    }

    /// <summary>Lowers the passengers' mood, never below 0.</summary>
    public void DecreaseMood(float val) => mood_level = MathF.Max(0f, mood_level - val);

    public void PlayScarySounds()
    {
        if (sounds_scary.Count == 0) return;
        sounds_scary[world.Random.Next(sounds_scary.Count)]?.Play();
    }
}
