/*
 * Runs the state of the player's bus and its reactions to the world. Awake finds the components,
 * and Start puts lamps and gauges into a known state and applies the stored look. Trigger and
 * collision callbacks then record the current point, start jobs or register crashes, while
 * LateUpdate advances fuel, blinking, odometer, cruise control, kneeling and unloading. Most timed
 * behaviour compares Time.time with a last_update field that the triggering code sets. Unloading
 * spans many frames: BeginBusUnload sets its fields and UnloadStep works through them until the
 * bus is released.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The player's coach: fuel, damage, distance, passengers and their seat figures, cruise control,
/// the point it stands in and the unloading at the destination. It reacts to the tagged volumes
/// and collisions it meets and hands them to the gameplay controller or the road furniture.
/// Lamps, doors and accessories are in the other half of this class.
/// </summary>
public partial class Vehicle : Component
{
    public MainGameplay? main;
    public int vehid;
    /// <summary>
    /// Null until a hitch volume has been entered; code that uses it checks for that.
    /// </summary>
    public Trailer? trailer;
    public Joint? trailer_joint;
    public GameObject? trailer_attach;
    public Material? main_material;
    public float distance;
    public float distance_in_game_km;

    public SteerClip? driver_anim;
    public ParticleEmitter? smoke_system;
    public List<AudioSource> sounds_air = new();
    public AudioSource? start_engine, stop_engine, sound_start_no_fuel;

    public float fuel_tank_capacity = 1400f;
    /// <summary>
    /// Falls by one unit for each second or slightly more of engine time, so a full 1400 lasts a
    /// little over 23 minutes.
    /// </summary>
    public float current_fuel_left = 1400f;
    public float last_update_fuel;
    public float fuel_percent = 1f;
    public GameObject? fuel_needle_gauge;
    public float fuel_needle_min_angle = -55f;
    public float fuel_needle_max_angle = 60f;

    public Transform[] wheel_pivots_f = Array.Empty<Transform>();
    public Transform[] wheel_pivots_r = Array.Empty<Transform>();
    public GameObject?[] wheels_f = Array.Empty<GameObject?>();
    public GameObject?[] wheels_r = Array.Empty<GameObject?>();

    public int passengers_onboard;
    /// <summary>The bus stands in a station's depot point (between entering and leaving its volume).</summary>
    public bool on_depot_point;
    public List<GameObject> sit_passengers = new();
    /// <summary>
    /// Index into sit_passengers. While boarding it is the next figure to show; unloading starts it
    /// at the last figure and counts down.
    /// </summary>
    public int sit_pass_index;
    public TextMesh? destination_text;
    public TextMesh? license_plate_text, text_lateral_L, text_lateral_R;

    /// <summary>
    /// Start of the six-second wait for JobComplete, separate from last_update_stopbus, which times
    /// the parking and the walking out.
    /// </summary>
    public float last_update_busunload;
    public bool unloading_passengers;
    /// <summary>
    /// Passengers still to walk out in the current unloading. It is a fixed number for the scene
    /// and does not follow passengers_onboard.
    /// </summary>
    public int pass_to_exit = 5;
    public float last_update_pass_exit;
    public int rndseed;
    public bool stop_bus;
    public float last_update_stopbus;
    public Transform? pass_enter_point0, pass_enter_point1, pass_enter_point2, pass_enter_point3, pass_enter_point4;
    public Transform? pass_exit_point0, pass_exit_point1, pass_exit_point2;

    public VehicleController? vehicleController;
    public CarWheel[] carWheels = Array.Empty<CarWheel>();
    public EngineSound? engineSound;
    public Rigidbody? rb;

    public Prefab? crash_particles;
    public Vector3 prevPosition;
    /// <summary>
    /// Armed above 15 and spent by the next stop, so creeping about at low speed makes no hiss.
    /// </summary>
    public bool air_trigger_speed;
    public float last_update_crash;
    public Point? current_point;
    public bool cruiseControl;
    public float cruise_speed;
    public int damage;
    public List<ImpactDeformer> damage_scripts = new();
    public float last_update_semafor;

    /// <summary>Layer of the road surface, whose contacts are no crash.</summary>
    public const int RoadLayer = 17;
    /// <summary>Layer of street objects (police figures) that spark no particles.</summary>
    public const int StreetObjectLayer = 23;

    public override void Awake()
    {
        // References that are already assigned win; the lookups fill in what is missing.
        rb ??= GetComponent<Rigidbody>();
        vehicleController ??= GetComponent<VehicleController>();
        if (carWheels.Length == 0) carWheels = GetComponentsInChildren<CarWheel>(true);
        engineSound ??= GetComponent<EngineSound>();
        if (damage_scripts.Count == 0) gameObject.GetComponentsInChildren(damage_scripts, true);
        for (int i = 0; i < damage_scripts.Count; i++)
        {
            var d = damage_scripts[i];
            // Overwrites the dent settings of every deformer, so values set on the components
            // themselves have no effect.
            d.hardness = 0.5f;
            d.maxDeformRadius = 0.5f;
            d.maxVertexMovement = 0.5f;
        }
    }

    public override void Start()
    {
        if (RearCamL != null) RearCamL.enabled = false;
        if (RearCamR != null) RearCamR.enabled = false;
        // Direction 0 darkens both sides and clears the signal flags; the calls after it bring the
        // other lamps to the matching off state.
        Blinkers(0, false);
        Headlights(0);
        RearLights(false);
        StopLights(false);
        if (smoke_system != null) smoke_system.emitting = false;
        if (driver_anim != null)
        {
            // The clip must not play by itself, because LateUpdate sets its time from the
            // steering: 0.5 is straight ahead, and steering of -1 and 1 gives 0 and 1.
            driver_anim.speed = 0f;
            driver_anim.enabled = true;
            driver_anim.weight = 1f;
        }
        // Has to be read before the doors first open, as kneeling changes the travel it records.
        init_suspensionTravel = carWheels.Length > 0 ? carWheels[0].suspensionTravel : 0f;
        if (sound_reverse != null) sound_reverse.volume = 0.05f;
        ApplyTuning();
        if (Level.GetRoute() == 0)
            for (int i = 0; i < sit_passengers.Count; i++) sit_passengers[i]?.SetActive(false);
        // Contacts in the first second after the start are not registered as a crash.
        last_update_crash = Time.time;
        // Without this the first frame would add the distance from the zero point to the odometer.
        prevPosition = transform.position;
    }

    private float SpeedShown => vehicleController != null ? vehicleController.vehicleSpeed : 0f;
    private bool EngineOn => main != null && main.engine_on;

    // ------------------------------------------------------------------ trigger volumes

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        switch (go.tag)
        {
            case "Trailer_Attach":
            {
                // The hitch volume sits two levels below the object that carries the Trailer. If
                // none is found, trailer becomes null and AttachTrailer returns at once.
                var grand = go.transform.parent?.parent;
                trailer = grand?.gameObject.GetComponent<Trailer>();
                AttachTrailer();
                break;
            }
            case "switch_map":
            {
                var sm = go.GetComponent<SwitchMap>();
                if (sm != null) main?.BeginSwitchMap(sm.map_id, sm.enter_spawn_id);
                break;
            }
            case "point_gas":
                EnterPoint(go);
                main?.PointFuel();
                break;
            case "point_service":
                EnterPoint(go);
                main?.PointService();
                break;
            case "point_sleep":
                EnterPoint(go);
                if (passengers_onboard > 0) main?.PointBreak();
                break;
            case "point_warehouse":
                EnterPoint(go);
                // The flag is set even with a route running, while the warehouse panel is opened
                // just when there is none.
                on_depot_point = true;
                if (main != null && main.current_route == null) main.PointWarehouse(0);
                break;
            case "point_brokenbus":
                EnterPoint(go);
                if (passengers_onboard > 0)
                {
                    var station = go.transform.parent?.gameObject.GetComponent<BusStation>();
                    main?.BrokenBus(station);
                }
                break;
            case "barrier":
                go.GetComponent<Barrier>()?.Open();
                break;
            case "caleferata":
                if (Level.multiplayer == 0) go.transform.parent?.gameObject.GetComponent<CaleFerata>()?.Initiate();
                break;
            case "radar":
            {
                var radar = go.GetComponent<Radar>();
                // Three units of tolerance: at a limit of 50, 53 passes and anything above it is
                // caught.
                if (radar != null && SpeedShown > radar.speed_limit + 3) main?.Radar();
                break;
            }
            case "police_trigger":
            {
                // Each check point stops the bus once; its officer then stays out of the way.
                var point = go.GetComponent<Point>();
                var officer = point?.police;
                // The checks come before EnterPoint, so a skipped check point is not hidden and
                // current_point stays as it was.
                if (officer == null || !officer.gameObject.activeSelfFlag || main == null || main.police_checking) break;
                EnterPoint(go);
                officer.MoveToVehicle(transform);
                main.PointPolice();
                break;
            }
            case "point_unload":
                EnterPoint(go);
                // Starts the wait for JobComplete and must be set for each unloading, because
                // UnloadStep pushes it far into the future when the job is done.
                last_update_busunload = Time.time;
                BeginBusUnload();
                break;
        }
    }

    private void EnterPoint(GameObject volume)
    {
        // A volume without a Point sets current_point to null, and the calls on it are then
        // skipped.
        current_point = volume.GetComponent<Point>();
        current_point?.Hide();
    }

    public override void OnTriggerExit(Collider other)
    {
        var go = other.gameObject;
        string t = go.tag;
        // The unload, broken bus and police volumes are not in this list, so leaving them does not
        // bring their marker back.
        if (t == "point_gas" || t == "point_service" || t == "point_sleep" || t == "point_warehouse")
        {
            if (t == "point_warehouse") on_depot_point = false;
            current_point?.Unhide();
            main?.HidePoints();
        }
        else if (t == "barrier") go.GetComponent<Barrier>()?.Close();

        // Crossings within three seconds of the last one are ignored, so one pass through a
        // junction is not charged repeatedly. The mood drops only with passengers on board, but
        // the money is taken either way.
        if (Level.multiplayer == 0 && Time.time - last_update_semafor > 3f && t == "semaforOff" && CrossedStopLine(go.transform))
        {
            if (passengers_onboard > 0) main?.DecreaseMood(0.1f);
            last_update_semafor = Time.time;
            main?.popup?.PopupText("RED LIGHT CROSSING!\n-50€", 0);
            Level.AddMoney(-50);
            main?.RefreshPauseStatistics();
        }
    }

    /// <summary>
    /// The bus left a stop zone over its junction end, driving the way its lane goes. A long
    /// coach turning through a junction sweeps the zones of the other approaches, and one backing
    /// out of its own zone never crossed the line: neither is running the light.
    /// </summary>
    public bool CrossedStopLine(Transform zone)
    {
        var lane = zone.forward;
        // For unit vectors a dot product of 0.5 is an angle of 60 degrees, so a bus heading
        // further off the lane than that does not count.
        if (Vector3.Dot(lane, transform.forward) < 0.5f) return false;
        // Positive means the bus is beyond the zone's origin in lane direction. With the lane
        // along +Z, leaving at 4 past the origin counts and backing out at 4 before it does not.
        return Vector3.Dot(transform.position - zone.position, lane) > 0f;
    }

    // ------------------------------------------------------------------ collisions and damage

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.layer == RoadLayer) return;
        var contacts = collision.contacts;
        // Only an impact is a crash: leaning on a barrier with the throttle held makes and breaks
        // contact over and over at walking pace.
        float closing = 0f;
        for (int i = 0; i < contacts.Length; i++)
        {
            var n = contacts[i].normal;
            // Just the speed into the surface counts: sliding along a wall at 10 m/s with 0.5 m/s
            // towards it gives 0.5, below the threshold. A normal shorter than 0.5 is too weak to
            // project on, so the whole relative speed is used instead.
            float along = n.LengthSquared() > 0.25f ? MathF.Abs(Vector3.Dot(collision.relativeVelocity, n)) : collision.relativeVelocity.Length();
            closing = MathF.Max(closing, along);
        }
        if (contacts.Length == 0) closing = collision.relativeVelocity.Length();
        if (closing < MinimumImpactSpeed) return;
        for (int i = 0; i < contacts.Length; i++)
        {
            if (collision.layer != StreetObjectLayer && crash_particles != null)
                GameObject.Instantiate(crash_particles, contacts[i].point, Quaternion.Identity);
            // RegisterCrash renews the time, so of several contacts in one impact the first counts
            // and the others add just particles.
            if (Time.time - last_update_crash > 1f) RegisterCrash();
        }
        // Dents are made at the first contact alone, but offered to every deformer on the bus.
        if (contacts.Length > 0)
            for (int i = 0; i < damage_scripts.Count; i++) damage_scripts[i].Dent(contacts[0].point, collision.relativeVelocity);
    }

    /// <summary>Closing speed in m/s below which a contact is a touch, not a crash (about 5 km/h).</summary>
    public const float MinimumImpactSpeed = 1.4f;

    /// <summary>One crash: the camera shakes, passengers are scared, damage grows by the speed band.</summary>
    public void RegisterCrash()
    {
        last_update_crash = Time.time;
        var cam = main?.main_camera;
        if (cam != null && cam.curr_cam == 0 && cam.cam_exterior != null) cam.cam_exterior.shake = 0.5f;
        // Left on, cruise control would push the bus back to its set speed in the next LateUpdate.
        cruiseControl = false;
        cruise_speed = 0f;
        if (passengers_onboard > 0)
        {
            main?.DecreaseMood(0.1f);
            main?.PlayScarySounds();
        }
        main?.popup?.PopupText("CRASH!", 0);
        // The points add up over crashes until Repair: one at 60 and one at 20 give 4 + 2 = 6.
        damage += CrashDamage(SpeedShown);
        ApplyDamagePower();
    }

    /// <summary>Damage points a crash adds at a displayed speed.</summary>
    public static int CrashDamage(float speed)
    {
        // The bands are tested from the top down, so the first match is the highest one reached;
        // the order must stay.
        if (speed >= 80f) return 5;
        if (speed >= 50f) return 4;
        if (speed >= 30f) return 3;
        if (speed >= 15f) return 2;
        return 1;
    }

    /// <summary>Share of the engine's own maximum power and torque left at a damage level.</summary>
    public static (float power, float torque) PowerShare(int damage)
    {
        // Also tested from the top: 51 gives 80 percent of both, 50 still gives 85 percent power
        // and 90 percent torque, and a single point already costs 5 percent power.
        if (damage > 50) return (0.80f, 0.80f);
        if (damage > 30) return (0.85f, 0.90f);
        if (damage >= 1) return (0.95f, 1.00f);
        return (1f, 1f);
    }

    private void ApplyDamagePower()
    {
        var d = vehicleController?.drivetrain;
        if (d == null) return;
        var (p, t) = PowerShare(damage);
        // Always worked out from the initial values, so repeated crashes do not multiply their
        // losses.
        d.maxPower = d.initialMaxPower * p;
        d.maxTorque = d.initialMaxTorque * t;
    }

    public void Repair()
    {
        damage = 0;
        var d = vehicleController?.drivetrain;
        if (d != null)
        {
            // Puts back the full values directly, the same result PowerShare gives for damage 0.
            d.maxPower = d.initialMaxPower;
            d.maxTorque = d.initialMaxTorque;
        }
        for (int i = 0; i < damage_scripts.Count; i++) damage_scripts[i].Restore(1f);
        if (trailer != null) trailer.Repair();
    }

    // ------------------------------------------------------------------ cruise control

    public void CruiseControl(bool on)
    {
        if (on)
        {
            // Needs a running engine and a shown speed above 10. A refused call leaves an earlier
            // setting as it was.
            if (!EngineOn || SpeedShown <= 10f) return;
            // Taken from the rigid body rather than the shown speed, because LateUpdate writes it
            // back as a velocity length.
            cruise_speed = rb != null ? rb.velocity.Length() : 0f;
            cruiseControl = true;
        }
        else
        {
            cruise_speed = 0f;
            cruiseControl = false;
        }
    }

    /// <summary>The weather changed; the bus itself does nothing about it.</summary>
    public void Raining(bool on) { }

    // ------------------------------------------------------------------ seat figures

    public void AddSitPassenger()
    {
        // Once all figures are shown further passengers change nothing here, so more can be on
        // board than there are seat figures.
        if (sit_pass_index < sit_passengers.Count)
        {
            sit_passengers[sit_pass_index]?.SetActive(true);
            sit_pass_index++;
        }
    }

    public void RemoveSitPassenger()
    {
        // Hides the figure at the index, then steps down. Unloading with 20 figures starts at 19,
        // so its five calls hide 19 to 15. Index 0 is never hidden here;
        // FinishRemovingSitPassengers takes care of it.
        if (sit_pass_index <= 0) return;
        if (sit_pass_index < sit_passengers.Count) sit_passengers[sit_pass_index]?.SetActive(false);
        sit_pass_index--;
    }

    public void FinishAddingSitPassengers()
    {
        // Max covers the index of -1 that BeginBusUnload sets when the bus has no seat figures.
        for (int i = Math.Max(sit_pass_index, 0); i < sit_passengers.Count; i++) sit_passengers[i]?.SetActive(true);
    }

    public void FinishRemovingSitPassengers()
    {
        for (int i = 0; i < sit_passengers.Count; i++) sit_passengers[i]?.SetActive(false);
    }

    // ------------------------------------------------------------------ the per-frame step

    public override void LateUpdate()
    {
        float now = Time.time;

        // 1. Driver's hands follow the steering.
        if (driver_anim != null && vehicleController != null)
            driver_anim.normalizedTime = 0.5f + 0.5f * vehicleController.steering;

        // 2. Fuel burns by engine running time.
        if (EngineOn && current_fuel_left > 0f && now - last_update_fuel > 1f)
        {
            current_fuel_left -= 1f;
            if (current_fuel_left <= 0f)
            {
                // Clamped so the gauge never goes below empty. The burning stops as well, since
                // the step requires fuel to be left.
                current_fuel_left = 0f;
                main?.StartStopEngine(false);
                main?.Panel_OutOfFuel?.Show(true);
            }
            else fuel_percent = current_fuel_left / fuel_tank_capacity;
            last_update_fuel = now;
        }

        // 3. Fuel needle.
        if (fuel_needle_gauge != null && fuel_tank_capacity > 0f)
        {
            // Only Z turns, in proportion to the fuel: the default angles span 115 degrees, so 700
            // of 1400 gives 57.5.
            var e = fuel_needle_gauge.transform.localEulerAngles;
            fuel_needle_gauge.transform.localEulerAngles = new Vector3(e.X, e.Y,
                (fuel_needle_max_angle - fuel_needle_min_angle) * current_fuel_left / fuel_tank_capacity);
        }

        // 4. Indicator blinking and the self-cancel check.
        BlinkStep(now);

        // 5. Odometer.
        var pos = transform.position;
        // Sums straight-line steps between frames, so any change of position counts, including
        // being set into the bay while unloading.
        distance += Vector3.Distance(pos, prevPosition);
        distance_in_game_km = distance * 0.0594f;
        prevPosition = pos;

        // 6. Air-brake hiss once the bus comes to a stop.
        float speed = SpeedShown;
        // Two thresholds give one hiss per stop: a bus that swings around 1 does not hiss again
        // until it has been above 15.
        if (speed > 15f) air_trigger_speed = true;
        if (air_trigger_speed && speed < 1f)
        {
            if (sounds_air.Count > 0) sounds_air[world.Random.Next(sounds_air.Count)]?.Play();
            air_trigger_speed = false;
        }

        // 7. Exhaust smoke under load in the pulling gears.
        if (smoke_system != null)
        {
            // The emitter stays on and the smoke is controlled by its rate, which is 0 when the
            // engine is not pulling.
            if (!smoke_system.emitting) smoke_system.emitting = true;
            var d = vehicleController?.drivetrain;
            // Without a drivetrain the gear reads as 1, which is not among the smoking gears.
            int g = d?.gear ?? 1;
            if (d != null && d.rpm > 1600f && (g == 2 || g == 5 || g == 6))
            {
                if (smoke_system.rate < 10f) smoke_system.rate = 10f;
            }
            else if (smoke_system.rate > 0f) smoke_system.rate = 0f;
        }

        // 8. Indicator self-cancel.
        SelfCancelStep(now);

        // 9. Cruise control holds the speed.
        if (cruiseControl && !MainGameplay.paused && rb != null)
        {
            var v = rb.velocity;
            float len = v.Length();
            // Keeps the direction and replaces the length, so steering still works. A bus almost
            // at rest has no usable direction and is skipped, which also avoids dividing by zero.
            if (len > 1e-4f) rb.velocity = v / len * cruise_speed;
        }

        // 10. Kneeling.
        KneelStep(Time.deltaTime);

        // 11. Unloading at the destination.
        if (unloading_passengers) UnloadStep(now);
    }

    // ------------------------------------------------------------------ unloading

    public void BeginBusUnload()
    {
        pass_to_exit = 5;
        // A number from 0 to 4 that shifts which figures and paths UnloadStep uses, so the scene
        // varies from one unloading to the next.
        rndseed = world.Random.Next(0, 5);
        Doors(true);
        if (vehicleController != null)
        {
            vehicleController.brakeValue = 0f;
            // Holds the bus still until UnloadStep freezes its body about two seconds later; the
            // handbrake is let go when the last passenger is out.
            vehicleController.handbrakeValue = 1f;
            vehicleController.gas = 0f;
        }
        var station = CurrentStation();
        if (station != null && station.cam_pos_finish != null) main?.main_camera?.BusStopCam(true, station.cam_pos_finish);
        if (main != null)
        {
            main.HideMainPanels(false);
            main.steering_wheel?.SetActive(false);
            main.Panel_Cinematic_Top?.Show(true);
            main.Panel_Cinematic_Bottom?.Show(true);
            main.sound_passegers_entering?.Play();
        }
        // Points at the last figure, the position RemoveSitPassenger counts down from.
        sit_pass_index = sit_passengers.Count - 1;
        last_update_stopbus = Time.time;
        // LateUpdate runs UnloadStep while this is set, so the times and counters above are in
        // place before the first step.
        unloading_passengers = true;
        stop_bus = true;
    }

    /// <summary>The bus station of the city the bus is in (the stored map id as a city id), or none.</summary>
    private BusStation? CurrentStation()
    {
        // A map id that is no number or lies outside the city list gives null, and the callers
        // then go on without a station.
        if (main == null || !int.TryParse(Level.GetMap(), out int city)) return null;
        var cities = main.cities;
        if (city < 0 || city >= cities.Length) return null;
        return cities[city]?.bus_station;
    }

    private void UnloadStep(float now)
    {
        // Times from this start: the bus is put into its bay after 2.0 s, the first passenger
        // leaves after 2.2 s and the others at gaps of just over 2 s, so the fifth is out a little
        // after 10.2 s. The frame after that ends the scene.
        float t0 = last_update_stopbus;
        if (pass_to_exit >= 1)
        {
            if (now - t0 > 2.2f && now - last_update_pass_exit > 2.0f)
            {
                RemoveSitPassenger();
                // As pass_to_exit runs from 5 to 1, the five values differ: with rndseed 4 they
                // are 0, 8, 7, 6 and 5.
                int k = (pass_to_exit + rndseed) % 9;
                WalkOut(k);
                pass_to_exit--;
                last_update_pass_exit = now;
            }
        }
        else
        {
            // Passengers count as on board until the scene ends, so crash and point checks still
            // see them while they walk out.
            passengers_onboard = 0;
            unloading_passengers = false;
            FinishRemovingSitPassengers();
            Doors(false);
            main?.sound_passegers_entering?.Stop();
            if (vehicleController != null)
            {
                vehicleController.brakeValue = 0f;
                vehicleController.handbrakeValue = 0f;
                vehicleController.gas = 0f;
            }
            if (rb != null)
            {
                // Clears any speed left over and undoes the freeze below, so the bus is handed
                // back to the driver at rest.
                rb.velocity = Vector3.Zero;
                rb.isKinematic = false;
            }
        }

        if (stop_bus && now - t0 > 2.0f)
        {
            // Frozen before it is moved, so physics does not push it out of the bay. With no
            // station known it stays frozen where it stands.
            if (rb != null) rb.isKinematic = true;
            var bay = CurrentStation()?.bus_pos;
            if (bay != null)
            {
                var p = bay.position;
                // Takes the bay's ground position and rotation but keeps the bus's own height.
                transform.SetPositionAndRotation(new Vector3(p.X, transform.position.Y, p.Z), bay.rotation);
            }
            // Makes the parking a single step per unloading.
            stop_bus = false;
        }

        if (now - last_update_busunload > 6.0f)
        {
            // Runs while passengers are still walking out, at about 6 s of a scene lasting over 10
            // s.
            main?.JobComplete();
            // Moves the start far ahead, so the test above cannot pass again in this unloading;
            // the next unload point sets a fresh time.
            last_update_busunload = now + 2147483648f;
        }
    }

    /// <summary>One passenger figure steps out of the door and walks away along exit path k.</summary>
    private void WalkOut(int k)
    {
        // Without a door point no figure is shown, but the caller's countdown goes on and the
        // unloading still ends.
        if (pass_exit_point0 == null) return;
        var fig = FigurePool.Get(world, k, pass_exit_point0.position, Quaternion.Identity);
        var human = fig?.GetComponent<Human>();
        // A figure that cannot walk goes straight back to the pool.
        if (human == null) { FigurePool.Release(fig); return; }
        human.ResetFigure();
        var station = CurrentStation();
        var paths = station?.human_paths_exit;
        // A k beyond the station's paths gives no path, and the figure gets an empty route.
        WalkPath? path = paths != null && k < paths.Length ? paths[k] : null;
        // Figures come from a pool, so waypoints of an earlier walk are removed first. AddRange
        // copies the entries, leaving the station's own path untouched.
        human.waypoints.Clear();
        if (path != null) human.waypoints.AddRange(path.waypoints);
        var follower = human.spline_move;
        if (follower != null)
        {
            follower.Follow(human.waypoints, human.walk_speed);
            follower.Stop();
            var pts = follower.points;
            // The first three points of the route are replaced by this bus's exit points, so a
            // path made for the station starts at the actual door. The count checks allow for
            // shorter routes.
            if (pts.Count > 0) pts[0] = pass_exit_point0.position;
            if (pts.Count > 1 && pass_exit_point1 != null) pts[1] = pass_exit_point1.position;
            if (pts.Count > 2 && pass_exit_point2 != null) pts[2] = pass_exit_point2.position;
        }
        human.StartMovingOut();
    }
}
