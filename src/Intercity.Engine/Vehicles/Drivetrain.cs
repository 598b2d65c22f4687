namespace Intercity.Engine;

/// <summary>
/// Engine, clutch and gearbox of a road vehicle. Gear index 0 is reverse, 1 neutral and n ≥ 2 the
/// forward gear n − 1. The engine is a torque curve limited by the current maximum torque and
/// power; the clutch slips below the launch speed (automatic clutch) or follows the pedal; the
/// automatic gearbox steps through the forward gears by engine speed. Speeds are in rpm.
/// </summary>
public sealed class Drivetrain : Component
{
    // ---- engine
    /// <summary>Current maximum power in kW; damage lowers it, a repair restores <see cref="initialMaxPower"/>.</summary>
    public float maxPower = 260f;
    /// <summary>Current maximum torque in N·m.</summary>
    public float maxTorque = 1700f;
    public float idleRPM = 600f;
    /// <summary>The torque plateau of a turbo diesel, from here …</summary>
    public float peakTorqueRPM = 1100f;
    /// <summary>… to here; above it torque falls off toward the governed speed.</summary>
    public float peakTorqueEndRPM = 1500f;
    /// <summary>Governed engine speed: fuel is cut above it.</summary>
    public float maxRPM = 2200f;
    /// <summary>Below this, a rigidly coupled engine dies (when stalling is allowed).</summary>
    public float stallRPM = 350f;
    /// <summary>Closed-throttle drag at the governed speed, N·m (engine braking).</summary>
    public float engineBrakeTorque = 260f;
    /// <summary>How fast a free-revving engine changes speed, rpm per second.</summary>
    public float revUpRate = 2500f, revDownRate = 1200f;

    // ---- gearbox
    /// <summary>Index 0 reverse (negative), 1 neutral (0), 2… forward gears.</summary>
    public float[] gearRatios = { -5.0f, 0f, 3.36f, 1.91f, 1.42f, 1.0f, 0.72f, 0.62f };
    public float finalDriveRatio = 3.9f;
    public float efficiency = 0.88f;
    /// <summary>Seconds a gear change takes, without drive.</summary>
    public float shiftTime = 0.5f;
    public bool automatic = true;
    public bool autoClutch = true;
    public bool canStall;
    /// <summary>Automatic upshift speed at light throttle and at full throttle.</summary>
    public float shiftUpRPM = 1350f, shiftUpRPMFullThrottle = 1900f;
    public float shiftDownRPM = 950f;
    /// <summary>With the automatic clutch, the clutch locks once the gearbox input turns this fast.</summary>
    public float launchRPM = 1150f;
    /// <summary>Seconds a stopped engine takes to crank up to idle.</summary>
    public float crankTime = 0.6f;
    /// <summary>Seconds the clutch plate takes to bite fully when the pedal is let up (a driver's pace).</summary>
    public float clutchReleaseTime = 0.6f;
    /// <summary>What the fully engaged clutch can pass before it slips, as a share of the maximum torque.</summary>
    public float clutchCapacity = 1.25f;
    /// <summary>Engine and flywheel inertia, kg·m²: how fast a slipping clutch drags the engine speed.</summary>
    public float engineInertia = 4f;
    /// <summary>The engine is never spun faster than this: past it the clutch slips (a money shift).</summary>
    public float overRevRPM = 2500f;

    // ---- state
    public int gear = 1;
    public float rpm;
    public bool engineRunning = true;
    public float initialMaxPower, initialMaxTorque;
    /// <summary>0 open … 1 locked, as last computed.</summary>
    public float clutchEngagement;
    /// <summary>Torque at the driven wheels in the last step, N·m (all wheels together).</summary>
    public float wheelTorque;
    /// <summary>Engine speed the wheels would force through the locked clutch.</summary>
    public float coupledRPM;

    private float shiftTimer;
    /// <summary>The pedal-operated clutch plate, 0 open … 1 biting fully.</summary>
    private float plate = 1f;
    private float crankTimer;
    private bool captured;

    public bool shifting => shiftTimer > 0f;
    public int gearCount => gearRatios.Length;
    public float CurrentRatio => gear >= 0 && gear < gearRatios.Length ? gearRatios[gear] * finalDriveRatio : 0f;

    public override void Awake()
    {
        CaptureInitial();
        if (engineRunning && rpm <= 0f) rpm = idleRPM;
    }

    /// <summary>Remembers the limits as the engine's own (the values a repair restores).</summary>
    public void CaptureInitial()
    {
        if (captured) return;
        initialMaxPower = maxPower;
        initialMaxTorque = maxTorque;
        captured = true;
    }

    /// <summary>Starts a gear change to index <paramref name="g"/> (clamped to the box).</summary>
    public void Shift(int g)
    {
        g = Math.Clamp(g, 0, gearRatios.Length - 1);
        if (g == gear) return;
        // A gearbox that works its own clutch refuses a lower gear the engine could not turn at this speed.
        if (autoClutch && g >= 2 && gear >= 2 && g < gear && coupledRPM * gearRatios[g] / gearRatios[gear] > maxRPM) return;
        gear = g;
        shiftTimer = shiftTime;
    }

    /// <summary>Puts the box in a gear at once, without a shift (range gearboxes, resets).</summary>
    public void SetGear(int g) => gear = Math.Clamp(g, 0, gearRatios.Length - 1);

    /// <summary>Turns the starter: a stopped engine cranks and runs after <see cref="crankTime"/>.</summary>
    public void StartEngine()
    {
        if (engineRunning || crankTimer > 0f) return;
        crankTimer = MathF.Max(crankTime, 1e-4f);
    }

    public void StopEngine()
    {
        engineRunning = false;
        crankTimer = 0f;
    }

    /// <summary>
    /// Engine torque available at an engine speed with the throttle wide open, N·m: the torque
    /// curve scaled by the current maximum torque and capped by the current maximum power.
    /// </summary>
    public float TorqueAt(float engineRpm)
    {
        float shape;
        if (engineRpm <= idleRPM) shape = 0.55f + 0.2f * MathF.Max(engineRpm, 0f) / idleRPM;
        else if (engineRpm < peakTorqueRPM) shape = 0.75f + 0.25f * (engineRpm - idleRPM) / (peakTorqueRPM - idleRPM);
        else if (engineRpm <= peakTorqueEndRPM) shape = 1f;
        else if (engineRpm <= maxRPM) shape = 1f - 0.25f * (engineRpm - peakTorqueEndRPM) / (maxRPM - peakTorqueEndRPM);
        else shape = MathF.Max(0f, 0.75f * (1f - (engineRpm - maxRPM) / (0.1f * maxRPM)));
        float t = maxTorque * shape;
        float omega = engineRpm * (MathF.Tau / 60f);
        if (omega > 1f) t = MathF.Min(t, maxPower * 1000f / omega);
        return MathF.Max(t, 0f);
    }

    /// <summary>Power in kW at an engine speed with the throttle wide open.</summary>
    public float PowerAt(float engineRpm) => TorqueAt(engineRpm) * engineRpm * (MathF.Tau / 60f) / 1000f;

    /// <summary>
    /// Advances engine and clutch by <paramref name="dt"/> and returns the torque at the driven
    /// wheels (N·m, all together; negative drives backwards). <paramref name="wheelOmega"/> is the
    /// driven wheels' mean rolling speed in rad/s, positive forwards; <paramref name="clutchPedal"/>
    /// 1 means pressed (only read without the automatic clutch).
    /// </summary>
    public float Step(float dt, float throttle, float clutchPedal, float wheelOmega)
    {
        throttle = Math.Clamp(throttle, 0f, 1f);
        if (shiftTimer > 0f) shiftTimer = MathF.Max(0f, shiftTimer - dt);

        if (!engineRunning && crankTimer > 0f)
        {
            crankTimer -= dt;
            rpm = MathUtil.MoveTowards(rpm, idleRPM * 0.5f, revUpRate * dt);
            if (crankTimer <= 0f) { crankTimer = 0f; engineRunning = true; rpm = MathF.Max(rpm, idleRPM); }
        }

        float ratio = CurrentRatio;
        coupledRPM = MathF.Abs(wheelOmega * ratio) * (60f / MathF.Tau);

        // The plate opens at once when the pedal goes down and bites at a driver's pace when it comes up.
        float pedalUp = 1f - Math.Clamp(clutchPedal, 0f, 1f);
        plate = pedalUp < plate ? pedalUp : MathUtil.MoveTowards(plate, pedalUp, dt / MathF.Max(clutchReleaseTime, 1e-3f));

        float engage;
        if (ratio == 0f || shifting) engage = 0f;
        else if (autoClutch) engage = 1f;
        else engage = plate;
        clutchEngagement = engage;

        if (!engineRunning)
        {
            // A dead engine in gear is turned by the wheels but gives nothing; out of gear it runs down.
            rpm = engage > 0.9f ? MathF.Min(coupledRPM, rpm) : MathUtil.MoveTowards(rpm, 0f, revDownRate * dt);
            if (crankTimer <= 0f && rpm < 1f) rpm = 0f;
            wheelTorque = engage > 0.9f ? -Drag(coupledRPM) * ratio * efficiency : 0f;
            return wheelTorque;
        }

        float freeTarget = idleRPM + throttle * (maxRPM - idleRPM);
        if (shifting && autoClutch && ratio != 0f)
        {
            // The gearbox cuts the fuel while it changes gear: the engine falls to the new gear's
            // speed instead of flaring to the governor with the throttle held.
            float next = MathF.Min(MathF.Max(coupledRPM, idleRPM), maxRPM);
            rpm = MathUtil.MoveTowards(rpm, next, (next > rpm ? revUpRate : revDownRate * 2f) * dt);
            wheelTorque = 0f;
            return 0f;
        }
        if (engage <= 0f)
        {
            rpm = MathUtil.MoveTowards(rpm, freeTarget, (freeTarget > rpm ? revUpRate : revDownRate) * dt);
            wheelTorque = 0f;
            return 0f;
        }

        if (!autoClutch) return PedalClutch(dt, throttle, engage, ratio);

        float engineTorque;
        bool slipping = coupledRPM < launchRPM;
        if (slipping)
        {
            // The clutch (or converter) slips: the engine holds a launch speed set by the throttle,
            // and passes its torque on, scaled by how far the pedal is up.
            float hold = autoClutch
                ? MathF.Max(coupledRPM, idleRPM + throttle * (launchRPM - idleRPM))
                : MathUtil.LerpUnclamped(freeTarget, MathF.Max(coupledRPM, idleRPM), engage);
            rpm = MathUtil.MoveTowards(rpm, hold, (hold > rpm ? revUpRate : revDownRate) * dt);
            engineTorque = throttle * TorqueAt(rpm) * engage;
        }
        else
        {
            rpm = MathF.Min(coupledRPM, overRevRPM);
            engineTorque = rpm >= maxRPM ? -Drag(rpm) : throttle * TorqueAt(rpm) - (1f - throttle) * Drag(rpm);
        }
        wheelTorque = engineTorque * ratio * efficiency;
        return wheelTorque;
    }

    /// <summary>
    /// The driver's own clutch: while the plate slips it passes at most its grip, which speeds
    /// the bus up and drags the engine toward the gearbox speed; the throttle holds the engine up.
    /// Let up too quickly, in too high a gear or without throttle, it pulls the engine below its
    /// stall speed. Once the speeds meet, the plate locks.
    /// </summary>
    private float PedalClutch(float dt, float throttle, float engage, float ratio)
    {
        // At idle the engine's own fuel just covers its friction: it holds idle unloaded, no more.
        float fuel = MathF.Max(throttle, Drag(idleRPM) / MathF.Max(TorqueAt(idleRPM), 1f));
        float produced = rpm >= maxRPM ? -Drag(rpm) : fuel * TorqueAt(rpm) - (1f - fuel) * Drag(rpm);
        float grip = engage * clutchCapacity * maxTorque;
        float slip = rpm - coupledRPM;
        float passed;
        if (engage >= 0.999f && MathF.Abs(slip) < 30f && MathF.Abs(produced) <= grip && coupledRPM <= overRevRPM)
        {
            rpm = coupledRPM;
            passed = produced;
        }
        else
        {
            // Grip eases in over the last few rpm of slip, so the plate settles instead of chattering.
            passed = grip * Math.Clamp(slip / 60f, -1f, 1f);
            float next = rpm + (produced - passed) / MathF.Max(engineInertia, 0.1f) * dt * (60f / MathF.Tau);
            // Never past the slip: the plate cannot drive the engine beyond the gearbox speed, nor the other way.
            rpm = slip > 0f ? MathF.Max(next, MathF.Min(coupledRPM, rpm)) : MathF.Min(next, MathF.Max(coupledRPM, rpm));
            rpm = MathF.Min(rpm, overRevRPM);
        }
        if (rpm < stallRPM && engage > 0.3f)
        {
            if (canStall)
            {
                engineRunning = false;
                rpm = 0f;
                wheelTorque = 0f;
                return 0f;
            }
            rpm = stallRPM;
        }
        wheelTorque = passed * ratio * efficiency;
        return wheelTorque;
    }

    private float Drag(float engineRpm) => engineBrakeTorque * Math.Clamp(engineRpm / maxRPM, 0.15f, 1.2f);

    /// <summary>The automatic gearbox: one step up or down among the forward gears when due.</summary>
    public void AutoShift(float throttle)
    {
        if (!automatic || shifting || gear < 2 || !engineRunning) return;
        float up = MathUtil.LerpUnclamped(shiftUpRPM, shiftUpRPMFullThrottle, Math.Clamp(throttle, 0f, 1f));
        if (coupledRPM > up && gear < gearRatios.Length - 1)
        {
            // Skip gears while the higher one still pulls well above the downshift speed.
            int best = gear;
            for (int g = gear + 1; g < gearRatios.Length; g++)
            {
                float there = coupledRPM * gearRatios[g] / gearRatios[gear];
                float margin = g == gear + 1 ? 50f : 300f;
                if (there > shiftDownRPM + margin) best = g;
                else break;
            }
            if (best > gear) Shift(best);
        }
        else if (coupledRPM < shiftDownRPM && gear > 2)
        {
            float lower = coupledRPM * gearRatios[gear - 1] / gearRatios[gear];
            if (lower < up - 100f) Shift(gear - 1);
        }
    }
}
