using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The bus's driving controller. The controls write plain request fields here; once per frame the
/// physics package asks <see cref="GetInput"/>, which turns them into its inputs by driving mode
/// and gearbox mode, and publishes the speed in km/h and in the unit on the dashboard.
/// </summary>
public class VehicleController : CarController
{
    public Vehicle? vehicle;
    public bool controller_connected;
    /// <summary>Displayed speed: km/h, or mph when <see cref="mph"/> is 1.</summary>
    public float vehicleSpeed;
    public float vehicleSpeed_Km;
    public float gas;
    public float brakeValue;
    public float handbrakeValue;
    public float steer;
    /// <summary>Steering from a held key, −1..1; while not 0 it wins over tilt, the wheel and the pad.</summary>
    public float keySteer;
    public float clutch;
    /// <summary>False while a gear request waits to be handed to the gearbox.</summary>
    public bool changed_gear = true;
    public int gear_to_change = 1;
    public float steerSensitivity;
    public int drivingMode;
    public int mph;
    public bool manual;
    public bool realmode;
    public bool start_engine;

    /// <summary>The bus's own steering release time, used by the button mode.</summary>
    private float resourceReleaseTime;

    public override void Awake()
    {
        base.Awake();
        vehicle ??= GetComponent<Vehicle>();
        resourceReleaseTime = releaseTime;
        RefreshSteeringMode();
        steerSensitivity = Level.GetSensitivity();
        mph = Level.GetSpeed();
        // The options' speed limiter is the coach's own governor: switched off, only power and drag hold it.
        if (Level.GetSpeedLimiter() != 1) topSpeed = 0f;
        controller_connected = Input.GetJoystickNames().Length > 0;
    }

    /// <summary>Re-reads the driving mode and gearbox setting from the profile.</summary>
    public void RefreshSteeringMode()
    {
        drivingMode = Level.GetDrivingMode();
        if (drivingMode == 1)
        {
            steerTime = 2.0f;
            releaseTime = resourceReleaseTime;
        }
        else
        {
            steerTime = 0f;
            releaseTime = 0f;
        }
        manual = Level.GetGear() == 1;
        if (drivingMode == 3)
        {
            manual = true;
            realmode = true;
        }
    }

    public int CurrentGear => drivetrain != null ? drivetrain.gear : 1;
    public int GearCount => drivetrain != null ? drivetrain.gearCount : 2;

    public void GearForward()
    {
        gear_to_change = 2;
        changed_gear = false;
    }

    public void GearReverse()
    {
        gear_to_change = 0;
        changed_gear = false;
    }

    public void ManualUp()
    {
        int g = CurrentGear + 1;
        if (g < GearCount)
        {
            gear_to_change = g;
            changed_gear = false;
        }
    }

    public void ManualDown()
    {
        int g = CurrentGear - 1;
        if (g >= 0)
        {
            gear_to_change = g;
            changed_gear = false;
        }
    }

    private bool EngineOn => vehicle != null && vehicle.main != null && vehicle.main.engine_on;
    private bool Cruising => vehicle != null && vehicle.cruiseControl;

    protected override void GetInput(out float throttleInput, out float brakeInput, out float steerInput,
        out float handbrakeInput, out float clutchInput, out bool startEngineInput, out int targetGear)
    {
        // 1. The clutch pedal counts only in the realistic mode.
        clutchInput = Level.GetDrivingMode() == 3 ? clutch : 0f;

        // 2. Only the realistic mode turns the starter itself.
        startEngineInput = realmode && start_engine;

        // 3. Steering: the pad wins; tilt fades out with speed (last frame's reading).
        if (keySteer != 0f) steerInput = keySteer;
        else if (controller_connected) steerInput = Input.GetAxis("Horizontal") * 0.5f;
        else if (drivingMode == 0 || drivingMode == 3) steerInput = (1f - vehicleSpeed / 200f) * Input.acceleration.X * steerSensitivity;
        else steerInput = steer;

        // 4. Throttle.
        if (!EngineOn) throttleInput = 0f;
        else if (Cruising) throttleInput = 0.2f;
        else throttleInput = gas;

        // 5. Brakes.
        brakeInput = brakeValue;
        handbrakeInput = handbrakeValue;

        // 6. A gear request is handed over once; the H-shifter rules every frame.
        if (!changed_gear)
        {
            targetGear = gear_to_change;
            changed_gear = true;
        }
        else if (realmode) targetGear = gear_to_change;
        else targetGear = CurrentGear;

        // 7. Speed, frozen while paused.
        bool paused = MainGameplay.paused;
        if (!paused)
        {
            vehicleSpeed_Km = forwardSpeed * 3.6f;
            vehicleSpeed = vehicleSpeed_Km;
        }

        // 8. The automatic gearbox pulls away into first gear.
        if (!manual && vehicleSpeed < 5f && gas > 0.1f && targetGear != 2 && gear_to_change != 0 && !Cruising)
            targetGear = 2;

        // 9. Speed unit.
        if (!paused && mph == 1) vehicleSpeed = vehicleSpeed_Km * 0.62f;
    }
}
