// TEMPORARY: stand-ins for classes other branches are writing, so the drive compiles before they
// land. Every type here is deleted once the real one is on main; none of it is shipped.
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Engine
{
    public sealed class Drivetrain : Component
    {
        public int gear = 1;
        public float rpm;
        public bool automatic = true, autoClutch = true, canStall;
        public float[] gearRatios = { -5f, 0f, 3.36f, 1.91f, 1.42f, 1f, 0.72f };
        public int gearCount => gearRatios.Length;
    }

    public sealed class SkidMarks : Component { }

    public sealed class EngineSound : Component
    {
        public float intensity = 1f;
    }

    public abstract class CarController : Component
    {
        public Drivetrain? drivetrain;
        public EngineSound? engineSound;
        public SkidMarks? skidmarks;
        public float forwardSpeed;
    }
}

namespace Intercity.Game
{
    public class Vehicle : Component
    {
        public MainGameplay? main;
        public float distance, distance_in_game_km;
        public float fuel_tank_capacity = 1400f, current_fuel_left = 1400f, fuel_percent = 1f;
        public int passengers_onboard;
        public int damage;
        public bool cruiseControl;
        public bool rearlights;
        public bool leftBlinkers, rightBlinkers;
        public int headlight_phase;
        public VehicleController? vehicleController;
        public EngineSound? engineSound;
        public Camera? RearCamL, RearCamR;
        public AudioSource? start_engine, stop_engine, sound_start_no_fuel, sound_horn;
        public Trailer? trailer;
        public Joint? trailer_joint;
        public Rigidbody? rb;
        public Point? current_point;
        public void FinishAddingSitPassengers() { }
        public void Raining(bool on) { }
        public void CruiseControl(bool on) => cruiseControl = on && (main?.engine_on ?? false);
        public void Headlights(int p) => headlight_phase = p;
        public int HeadlightSwitch() { Headlights((headlight_phase + 1) % 3); return headlight_phase; }
        public void TurnSignals(int dir) { leftBlinkers = dir < 0; rightBlinkers = dir > 0; }
        public void StopLights(bool on) { }
        public void RearLights(bool on) => rearlights = on;
        public void Hazards() { }
        public void Horn(bool on) { }
        public void WiperSwitch() { }
    }

    public class VehicleController : CarController
    {
        public Vehicle? vehicle;
        public float vehicleSpeed, vehicleSpeed_Km;
        public float gas, brakeValue, handbrakeValue, steer, clutch;
        public bool start_engine;
        public int gear_to_change = 1;
        public bool changed_gear = true;
        public void GearForward() { gear_to_change = 2; changed_gear = false; }
        public void GearReverse() { gear_to_change = 0; changed_gear = false; }
        public void ManualUp() { }
        public void ManualDown() { }
        public void RefreshSteeringMode() { }
    }

    public class Trailer : Component
    {
        public Joint? hitch;
    }

    public class Map : Component
    {
        public string id = "";
        public Transform? init_spawn;
        public Transform[] enter_spawn_points = Array.Empty<Transform>();
        public Waypoints[] waypoints = Array.Empty<Waypoints>();
    }

    public class Waypoints : Component
    {
        public bool closed;
        public int max_cars = 2;
        public bool Highway;
        public bool AllowTrucks;
    }

    public class City : Component
    {
        public int id;
        public int[] near_cities_dist_1 = Array.Empty<int>();
        public int[] near_cities_dist_2 = Array.Empty<int>();
        public BusStation? bus_station;
    }

    public class BusStation : Component
    {
        public Transform? unload_point, minimap_unload;
        public int platform_number = 1;
    }

    public class Point : Component
    {
        public BusStation? company;
        public Police? police;
        public GameObject? to_hide;
    }

    public class Police : Component
    {
        public PathFollower? path_follow;
    }

    public class Route : Component
    {
        public int dest_city_id;
        public int reward;
        public float distance;
    }

    public class MainLoader : Component { }

    public class CameraController : Component
    {
        public Camera? cam;
        public MainGameplay? main;
        public int curr_cam;
        public VehicleCameras? veh_cameras;
        public CamTouchExt? cam_exterior;
        public void UpdateTargets() { }
        public void NextCamera() => curr_cam = (curr_cam + 1) % 3;
        public void BusStopCam(bool on, Transform? point) { }
    }

    public class CamTouchExt : Component
    {
        public float shake;
    }

    public class TouchSteeringWheel : Component
    {
        public bool visible = true;
        public bool swheel_mode;
        public Texture2D? wheelTexture;
    }

    public class HShifter : Component
    {
        public void ReturnToN() { }
    }

    public class InputController : Component
    {
        public static bool menuPressed;
        public static void RestartPressed() => menuPressed = false;
    }
}

namespace Intercity.Game
{
    public partial class MainGameplay
    {
        public void PointFuel() { }
        public void PointService() { }
        public void PointBreak() { }
    }


}
