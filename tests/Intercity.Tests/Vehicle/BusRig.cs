using System.Numerics;
using Intercity.Content;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>
/// A coach on a big flat asphalt slab (the road layer), with a gameplay controller whose engine
/// is running, stepped through the headless host at the drive's 0.035 s.
/// </summary>
internal sealed class BusRig : IDisposable
{
    public const float Dt = 0.035f;
    public readonly HeadlessHost host;
    public readonly GameObject bus;
    public readonly Game.Vehicle vehicle;
    public readonly VehicleController vc;
    public readonly MainGameplay main;
    public readonly Rigidbody rb;
    private readonly IPreferenceStore? previousStore;

    public BusRig(int id = 0, bool engineOn = true, Action? profile = null, Vector3? at = null, float heading = 0f, string[]? joysticks = null)
    {
        ContentRegistry.EnsureRegistered();
        // The rig's own world takes the store: set on the world current before it, the store
        // would stay chosen on this thread and carry over into the next test's worlds.
        host = new HeadlessHost(Dt);
        previousStore = PlayerPrefs.Use(new MemoryPreferenceStore());
        profile?.Invoke();
        MainGameplay.paused = false;
        if (joysticks != null) host.World.Input.joystickNames = joysticks;
        var ground = new GameObject("asphalt") { layer = Game.Vehicle.RoadLayer };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(3000f, 1f, 6000f));
        // The controller only as the bus's partner: switched off, it does not start a drive of its own.
        var mainObject = new GameObject("Main");
        mainObject.SetActive(false);
        main = mainObject.AddComponent<MainGameplay>(m => m.engine_on = engineOn);
        bus = Resources.Spawn("Vehicles/bus" + id, at ?? new Vector3(0f, 0.05f, -2500f), MathUtil.FromEuler(0f, heading, 0f))
              ?? throw new InvalidOperationException("no bus " + id);
        vehicle = bus.GetComponent<Game.Vehicle>()!;
        vc = bus.GetComponent<VehicleController>()!;
        rb = bus.GetComponent<Rigidbody>()!;
        vehicle.main = main;
        main.vehicle = vehicle;
        main.vController = vc;
    }

    public float Time => Intercity.Engine.Time.time;
    public float SpeedKmh => vc.vehicleSpeed_Km;
    public Vector3 Position => bus.transform.position;
    public float Heading => bus.transform.eulerAngles.Y;
    /// <summary>How far the bus leans or pitches from upright, degrees.</summary>
    public float Tilt => MathUtil.Angle(bus.transform.up, Vector3.UnitY);

    public void Step(int frames = 1) => host.StepFrames(frames);
    public void Run(float seconds) => host.RunSeconds(seconds);

    /// <summary>Steps until the condition holds; the time it took, or NaN when it did not within the limit.</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        float t0 = Time;
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return Time - t0;
            host.Step();
        }
        return condition() ? Time - t0 : float.NaN;
    }

    /// <summary>Lets the bus drop onto its wheels and come to rest, handbrake on.</summary>
    public void Settle(float seconds = 2f)
    {
        vc.handbrakeValue = 1f;
        Run(seconds);
        vc.handbrakeValue = 0f;
    }

    public void Dispose()
    {
        host.Dispose();
        MainGameplay.paused = false;
        PlayerPrefs.Use(previousStore);
    }
}
