/*
 * Switches the bus's lamps, sounds, doors, mirrors and wipers, and moves the suspension when the
 * bus kneels. Lamp methods also reach a coupled trailer through null-conditional calls, so they
 * work with or without one. TurnSignals and Hazards choose a blinking state; the lamps themselves
 * are driven by BlinkStep, which LateUpdate in the other half of the class runs once a frame.
 * SelfCancelStep later in the same frame ends a signal once BlinkStep has seen the bus turn. Doors
 * and Suspensions likewise set just a direction, and KneelStep moves the wheels towards it over
 * the following frames.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>Lamps, indicators, horn, doors with kneeling, mirrors, wipers and the bus's look.</summary>
public partial class Vehicle
{
    public bool lights_state;
    public bool hazards;
    public float last_update_blinkers;
    public bool leftBlinkers, rightBlinkers;
    /// <summary>Projects the headlight beam onto the road (a spot light).</summary>
    public GameObject? projection_light;
    /// <summary>
    /// 0 is dark, 1 low beam, 2 high beam. Headlights stores it, and AttachTrailer reads it to
    /// light a trailer coupled while the lights are on.
    /// </summary>
    public int headlight_phase;
    public List<VehicleLight> stops = new();
    public List<VehicleLight> blinkers_left = new();
    public List<VehicleLight> blinkers_right = new();
    public List<VehicleLight> low_beam = new();
    public List<VehicleLight> high_beam = new();
    public List<VehicleLight> rear_lights = new();
    public VehicleLight? bullbar_lights, grill_lights, toprollbar_lights;
    public bool rearlights;

    public AudioSource? sound_blink, sound_reverse, sound_horn, sound_door_open, sound_door_close;
    public List<Mirror> mirrors = new();
    public Camera? RearCamL, RearCamR;
    public Wipers? wipers;
    public List<BusDoor> doors = new();

    /// <summary>
    /// -1 lowers, 1 raises, 0 is at rest. KneelStep puts it back to 0 when the travel is close
    /// enough to its goal.
    /// </summary>
    public int suspensions_dir;
    /// <summary>
    /// Travel at rest, taken in Start from the first wheel and used for the whole set.
    /// </summary>
    public float init_suspensionTravel;
    /// <summary>
    /// Heading when the signal was chosen; BlinkStep measures the turn from here.
    /// </summary>
    public float y_blink_angles;
    public float blinker_time_off;
    /// <summary>
    /// Set once the bus has turned far enough; blinker_time_off then holds the moment, and
    /// SelfCancelStep clears the flag.
    /// </summary>
    public bool reset_blinker;

    /// <summary>
    /// Empty slots in a lamp list are skipped.
    /// </summary>
    private static void Switch(List<VehicleLight> lamps, bool on)
    {
        for (int i = 0; i < lamps.Count; i++) lamps[i]?.TurnLight(on);
    }

    private float Heading => transform.eulerAngles.Y;

    // ------------------------------------------------------------------ brake and reversing lights

    public void StopLights(bool on)
    {
        Switch(stops, on);
        trailer?.stops?.TurnLight(on);
    }

    public void RearLights(bool on)
    {
        rearlights = on;
        Switch(rear_lights, on);
        trailer?.rear_lights?.TurnLight(on);
        if (sound_reverse != null)
        {
            if (on) sound_reverse.Play();
            else sound_reverse.Stop();
        }
    }

    // ------------------------------------------------------------------ headlights

    public void Headlights(int phase)
    {
        // Phase 2 adds the high beam and leaves the low beam as phase 1 set it. Going dark is what
        // switches both off, and the driver's cycle passes through 0 before it reaches 1 again.
        switch (phase)
        {
            case 2:
                lights_state = true;
                Projector(true, 5f, 75f);
                Switch(high_beam, true);
                bullbar_lights?.TurnLight(true);
                grill_lights?.TurnLight(true);
                toprollbar_lights?.TurnLight(true);
                break;
            case 1:
                lights_state = true;
                Projector(true, 10f, 40f);
                Switch(low_beam, true);
                trailer?.pozitii_spate?.TurnLight(true);
                bullbar_lights?.TurnLight(true);
                grill_lights?.TurnLight(true);
                toprollbar_lights?.TurnLight(false);
                break;
            case 0:
                lights_state = false;
                projection_light?.SetActive(false);
                Switch(low_beam, false);
                Switch(high_beam, false);
                trailer?.pozitii_spate?.TurnLight(false);
                bullbar_lights?.TurnLight(false);
                grill_lights?.TurnLight(false);
                toprollbar_lights?.TurnLight(false);
                break;
        }
        headlight_phase = phase;
    }

    /// <summary>
    /// Tilts the beam by replacing the local X angle and keeping Y and Z. High beam is flatter and
    /// longer, 5 degrees and range 75, against 10 degrees and range 40 for low beam.
    /// </summary>
    private void Projector(bool show, float pitch, float range)
    {
        if (projection_light == null) return;
        projection_light.SetActive(show);
        var t = projection_light.transform;
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(pitch, e.Y, e.Z);
        var spot = projection_light.GetComponent<Light>();
        if (spot != null) spot.range = range;
    }

    /// <summary>
    /// Cycles 0, 1, 2, 0 and returns the phase now in force.
    /// </summary>
    public int HeadlightSwitch()
    {
        if (headlight_phase == 0) Headlights(1);
        else if (headlight_phase == 1) Headlights(2);
        else if (headlight_phase == 2) Headlights(0);
        return headlight_phase;
    }

    // ------------------------------------------------------------------ indicators and hazards

    public void Blinkers(int dir, bool on)
    {
        // For -1 and 1 this touches the lamps of one side and leaves the chosen signal alone, so
        // BlinkStep can call it with on false in the dark part of a blink. Direction 0 also clears
        // both flags and so ends the signal.
        if (dir == -1)
        {
            Switch(blinkers_left, on);
            trailer?.blinkers_left?.TurnLight(on);
            main?.ColorDashLamp(main.blink_left, on ? main.color_green : main.color_black);
        }
        else if (dir == 1)
        {
            Switch(blinkers_right, on);
            trailer?.blinkers_right?.TurnLight(on);
            main?.ColorDashLamp(main.blink_right, on ? main.color_green : main.color_black);
        }
        else if (dir == 0)
        {
            Switch(blinkers_left, false);
            Switch(blinkers_right, false);
            trailer?.blinkers_left?.TurnLight(false);
            trailer?.blinkers_right?.TurnLight(false);
            if (main != null)
            {
                main.ColorDashLamp(main.blink_left, main.color_black);
                main.ColorDashLamp(main.blink_right, main.color_black);
            }
            leftBlinkers = false;
            rightBlinkers = false;
        }
    }

    public void TurnSignals(int dir)
    {
        // Signals and hazards exclude each other, so running hazards are toggled off first. The
        // two methods call one another, but this ends because Hazards calls back only while a
        // signal flag is set.
        if (hazards)
        {
            Hazards();
            main?.ColorDashLamp(main.hazards, main.color_black);
        }
        if (dir == -1)
        {
            // The old side must be darkened here, since BlinkStep drives just the chosen side and
            // would leave a lit lamp burning.
            Blinkers(1, false);
            leftBlinkers = true;
            rightBlinkers = false;
            y_blink_angles = Heading;
        }
        else if (dir == 0) Blinkers(0, false);
        else if (dir == 1)
        {
            Blinkers(-1, false);
            rightBlinkers = true;
            leftBlinkers = false;
            y_blink_angles = Heading;
        }
        if (sound_blink != null)
        {
            bool ticking = leftBlinkers || rightBlinkers;
            // Changing straight from left to right keeps the ticking sound running instead of
            // restarting it.
            if (ticking && !sound_blink.isPlaying) { sound_blink.loop = true; sound_blink.Play(); }
            else if (!ticking) sound_blink.Stop();
        }
    }

    public void Hazards()
    {
        // The signal has to go before the flag flips; otherwise TurnSignals would find hazards on
        // and call back into this method.
        if (leftBlinkers || rightBlinkers) TurnSignals(0);
        hazards = !hazards;
        if (sound_blink != null)
        {
            if (hazards) { sound_blink.loop = true; sound_blink.Play(); }
            else sound_blink.Stop();
        }
    }

    public void HazardLights(bool on)
    {
        Switch(blinkers_left, on);
        Switch(blinkers_right, on);
        trailer?.blinkers_left?.TurnLight(on);
        trailer?.blinkers_right?.TurnLight(on);
        main?.ColorDashLamp(main.hazards, on ? main.color_red : main.color_black);
    }

    /// <summary>Blink phase: dark for the first 0.65 s of every second, lit for the rest.</summary>
    private void BlinkStep(float now)
    {
        bool lit = now - last_update_blinkers >= 0.65f;
        if (hazards)
        {
            HazardLights(!leftBlinkers && !rightBlinkers && lit);
        }
        else if (leftBlinkers || rightBlinkers)
        {
            // Abs lets a turn to either side count, and the flag check keeps the first moment of
            // passing 75 degrees, so further turning does not postpone the cancel.
            if (!reset_blinker && MathF.Abs(MathUtil.WrapAngle(Heading - y_blink_angles)) > 75f)
            {
                blinker_time_off = now;
                reset_blinker = true;
            }
            Blinkers(leftBlinkers ? -1 : 1, lit);
        }
        else HazardLights(false);
        // Restarted after the lamps are set, so the frame that closes a cycle is still lit. A
        // cycle begun at 10.0 is dark until 10.65 and lit until the first frame at 11.0 or later.
        if (now - last_update_blinkers >= 1.0f) last_update_blinkers = now;
    }

    private void SelfCancelStep(float now)
    {
        // The signal goes on blinking for 0.8 s after the turn was noticed.
        if (reset_blinker && now - blinker_time_off > 0.8f)
        {
            TurnSignals(0);
            reset_blinker = false;
        }
    }

    // ------------------------------------------------------------------ horn, doors, kneeling

    public void Horn(bool on)
    {
        if (sound_horn == null) return;
        if (on) sound_horn.Play();
        else sound_horn.Stop();
    }

    public void Doors(bool open)
    {
        for (int i = 0; i < doors.Count; i++)
        {
            if (open) doors[i]?.Open();
            else doors[i]?.Close();
        }
        // Opening the doors kneels the bus and closing them raises it again.
        suspensions_dir = open ? -1 : 1;
        if (open) sound_door_open?.Play();
        else sound_door_close?.Play();
    }

    public void Suspensions(bool lower) => suspensions_dir = lower ? -1 : 1;

    private void KneelStep(float dt)
    {
        if (suspensions_dir == 0 || carWheels.Length == 0) return;
        // Lerp covers a share of the remaining gap each frame, so the movement slows towards the
        // goal and needs the 0.01 margin below to end.
        float w = 0.5f * dt;
        if (suspensions_dir == -1)
        {
            // Kneeling goes to 60 percent of the travel at rest: 0.2 aims at 0.12 and stops once
            // the first wheel is at 0.13 or less. That wheel decides for the others.
            float target = 0.6f * init_suspensionTravel;
            for (int i = 0; i < carWheels.Length; i++)
                carWheels[i].suspensionTravel = MathUtil.Lerp(carWheels[i].suspensionTravel, target, w);
            if (carWheels[0].suspensionTravel <= target + 0.01f) suspensions_dir = 0;
        }
        else if (suspensions_dir == 1)
        {
            for (int i = 0; i < carWheels.Length; i++)
                carWheels[i].suspensionTravel = MathUtil.Lerp(carWheels[i].suspensionTravel, init_suspensionTravel, w);
            if (carWheels[0].suspensionTravel >= init_suspensionTravel - 0.01f)
            {
                suspensions_dir = 0;
                // Snapping to the exact value keeps the leftover margin from staying in the wheels
                // after each kneeling.
                for (int i = 0; i < carWheels.Length; i++) carWheels[i].suspensionTravel = init_suspensionTravel;
            }
        }
    }

    // ------------------------------------------------------------------ mirrors and wipers

    public void SwitchMirrors(bool on)
    {
        if (RearCamL != null) RearCamL.enabled = on;
        if (RearCamR != null) RearCamR.enabled = on;
        for (int i = 0; i < mirrors.Count; i++) mirrors[i]?.Show(on);
    }

    public void WiperSwitch()
    {
        if (wipers == null) return;
        // Steps through 0, 1, 2 and back to 0, clearing returned_wipers at every press.
        int w = wipers.wipering;
        if (w == 0) wipers.wipering = 1;
        else if (w == 1) wipers.wipering = 2;
        else if (w == 2) wipers.wipering = 0;
        wipers.returned_wipers = false;
    }
}
