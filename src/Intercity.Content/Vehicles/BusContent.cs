/*
 * Builds two versions of every coach in BusCatalogue and registers them as prefabs under resource
 * names ending in the coach's id. Both builders start the same way: a BusSpec feeds BusMaterials
 * and BusModel, and once Build has run, the model's parts are handed to components on the root
 * object. BuildDriving adds wheels, rigid body, drivetrain and controller in that order, because
 * each later component holds references to earlier ones, and then ties everything together in
 * Vehicle. BuildGarage skips the physics, mounts ready-made wheel models and fills ShowroomVehicle
 * with the figures of the spec. AddCameras serves both versions, and DestroyAfter ends the spark
 * bursts that the driving version refers to.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Vehicles;

/// <summary>
/// The eleven coaches: "Vehicles/bus0" … "Vehicles/bus10" to drive and "VehiclesGarage/bus0" …
/// "VehiclesGarage/bus10" for the garage, plus the wheel models the tuning mounts.
/// </summary>
[ContentModule(Order = 10)]
public static class BusContent
{
    /// <summary>Physics layer of the coach's own body; its wheel rays look past it.</summary>
    public const int BusLayer = 9;
    /// <summary>
    /// Distance in metres between full bump and full droop of a wheel.
    /// </summary>
    public const float SuspensionTravel = 0.25f;
    /// <summary>
    /// Share of the travel already compressed when the coach stands still. With 0.25 m of travel,
    /// 0.0875 m is used up at rest and 0.1625 m is left before full bump; that remainder is the
    /// drop between mount and resting wheel in BuildDriving. The controller gets the same number,
    /// so model and physics agree on the ride height.
    /// </summary>
    public const float SuspensionSag = 0.35f;

    /// <summary>
    /// Taken from the catalogue's length, while the resource names use each spec's id. Counting
    /// from 0 to Count - 1 reaches every coach only as long as the ids run from 0 without gaps.
    /// </summary>
    public static int Count => BusCatalogue.All.Length;

    public static void Register()
    {
        // BuildGarage looks up its wheels by resource name, so the wheel models are registered
        // before any coach that may ask for them.
        WheelModels.Register();
        foreach (var bus in BusCatalogue.All)
        {
            // Both build lambdas capture this iteration's spec, so each name keeps building its
            // own coach.
            var s = bus;
            Resources.Register("Vehicles/bus" + s.id, new Prefab("bus" + s.id, go => BuildDriving(go, s)));
            Resources.Register("VehiclesGarage/bus" + s.id, new Prefab("garage_bus" + s.id, go => BuildGarage(go, s)));
        }
    }

    /// <summary>
    /// One short burst for a crash. At 400 particles a second the cap of 40 is reached after about
    /// 0.1 s, so the cap, not the rate, sets how dense the burst looks. DestroyAfter removes the
    /// object at 0.5 s, later than the 0.35 s life of the first sparks.
    /// </summary>
    private static readonly Prefab sparks = new("crash_sparks", go =>
    {
        go.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 400f;
            p.lifetime = 0.35f;
            p.startVelocity = new Vector3(0f, 2.5f, 0f);
            p.velocityJitter = new Vector3(3f, 2f, 3f);
            p.gravity = new Vector3(0f, -9.81f, 0f);
            p.startSize = 0.05f;
            p.color = new Color(1f, 0.75f, 0.3f);
            p.stretched = true;
            p.maxParticles = 40;
        });
        go.AddComponent<DestroyAfter>(d => d.seconds = 0.5f);
    });

    /// <summary>
    /// Turns an empty object into a coach that can be driven. Everything taken from the model
    /// (needles, lamps, doors, entry points) is read after Build.
    /// </summary>
    private static void BuildDriving(GameObject go, BusSpec s)
    {
        go.layer = BusLayer;
        go.tag = "Player";
        var mats = new BusMaterials(s);
        var model = new BusModel(s, mats, go);
        model.Build();

        // Wheels: a suspension mount above each wheel centre, where the centre sits at full bump;
        // the pivot (where the tuning hangs the wheel model) below it where the wheel rests.
        float drop = SuspensionTravel * (1f - SuspensionSag);
        var front = new List<Transform>();
        var rear = new List<Transform>();
        var wheels = new List<CarWheel>();
        int k = 0;
        foreach (var (pos, isFront, twin, axle) in model.WheelPlaces())
        {
            var mount = new GameObject("wheel_mount_" + k, go.transform);
            mount.transform.localPosition = pos + new Vector3(0f, drop, 0f);
            // Raised by drop on the mount and lowered by drop here, the pivot ends up exactly at
            // the place WheelPlaces gave. Changing one offset without the other would lift or sink
            // the visible wheel.
            var pivot = new GameObject("wheel_pivot_" + k, mount.transform) { layer = BusModel.ExteriorLayer };
            pivot.transform.localPosition = new Vector3(0f, -drop, 0f);
            var w = mount.AddComponent<CarWheel>(c =>
            {
                c.radius = s.wheelRadius;
                c.suspensionTravel = SuspensionTravel;
                c.steered = isFront;
                // Only places marked twin are driven and held by the handbrake; a rear wheel
                // without that mark just rolls and takes the service brake.
                c.driven = twin;
                c.handbrake = twin;
                c.axle = axle;
                c.model = pivot.transform;
                // Clears bits 2 and 9 and leaves all others set, so the wheel's ray ignores layer
                // 2 and the coach's own body. Without the second bit a ray could hit the coach's
                // box instead of the road.
                c.layerMask = ~((1 << 2) | (1 << BusLayer));
            });
            wheels.Add(w);
            (isFront ? front : rear).Add(pivot.transform);
            k++;
        }

        int n = wheels.Count;
        // Torque is force times radius: the force that slows the full mass at 6.4 m/s², shared
        // equally by all wheels. For example 12000 kg on 6 wheels of 0.5 m gives 12800 N each, so
        // 6400 Nm.
        float brakePerWheel = s.mass * 6.4f / n * s.wheelRadius;
        var rb = go.AddComponent<Rigidbody>(r =>
        {
            r.mass = s.mass;
            r.angularDrag = 0.3f;
        });
        // A double-decker carries its centre of mass 0.15 m higher than the other styles, which
        // makes it lean more in bends.
        float comY = s.style == BusStyle.DoubleDecker ? 1.1f : 0.95f;
        rb.centerOfMass = new Vector3(0f, comY, model.ComZ);
        go.AddComponent<BoxCollider>(c =>
        {
            // The box starts 0.5 m above the origin and ends at the roof, leaving the space below
            // to the wheels. A height of 3.5 m gives a 3 m box centred at 2 m, spanning 0.5 to
            // 3.5.
            c.size = new Vector3(s.width, s.height - 0.5f, s.length);
            c.center = new Vector3(0f, 0.5f + (s.height - 0.5f) * 0.5f, 0f);
        });
        var drivetrain = go.AddComponent<Drivetrain>(d =>
        {
            d.maxPower = s.powerKw;
            d.maxTorque = s.torque;
            // Cloned so that a change to this coach's ratios cannot reach the catalogue's spec,
            // which later builds read again.
            d.gearRatios = (float[])s.gears.Clone();
            d.finalDriveRatio = s.finalDrive;
            d.maxRPM = s.maxRpm;
            // Gearboxes with more than 8 entries in the ratio array shift faster.
            d.shiftTime = s.gears.Length > 8 ? 0.35f : 0.5f;
            d.gear = 1;
        });
        var vc = go.AddComponent<VehicleController>(c =>
        {
            c.drivetrain = drivetrain;
            c.body = rb;
            c.wheels = wheels.ToArray();
            c.maxSteerAngle = s.maxSteer;
            c.brakeTorque = brakePerWheel;
            // A holding force of 35 % of the coach's weight, split over two wheels and turned into
            // torque by the radius. The split is fixed at two, while the number of handbraked
            // wheels follows the twin marks.
            c.handbrakeTorque = s.mass * 9.81f * 0.35f / 2f * s.wheelRadius;
            c.topSpeed = s.topSpeed;
            c.releaseTime = 1.0f;
            c.dragFactor = 0.33f * s.width * s.height;
            c.bodySize = new Vector3(s.width, s.height, s.length);
            c.suspensionSag = SuspensionSag;
        });

        var engineGo = new GameObject("engine_sound", go.transform);
        engineGo.transform.localPosition = new Vector3(0f, 0.8f, -s.length * 0.45f);
        var engineSource = engineGo.AddComponent<AudioSource>(a => { a.clip = BusSounds.Engine; a.loop = true; a.spatialBlend = 1f; a.volume = 0.5f; });
        var sound = go.AddComponent<EngineSound>(e => { e.source = engineSource; e.drivetrain = drivetrain; e.car = vc; });
        // Built switched off, so the engine stays silent until this component is enabled.
        sound.enabled = false;

        // Makes a separate child object for each sound, so they can play at the same time. Looping
        // ones (blinker, beeper, horn) sound until stopped; the horn's larger minDistance keeps it
        // at full volume further away.
        AudioSource Src(string name, AudioClip clip, bool loop = false, float volume = 1f, float minDistance = 5f)
        {
            var o = new GameObject(name, go.transform);
            return o.AddComponent<AudioSource>(a => { a.clip = clip; a.loop = loop; a.volume = volume; a.spatialBlend = 1f; a.minDistance = minDistance; });
        }

        var steer = model.steeringWheel.gameObject.AddComponent<SteerClip>(c => c.steeringWheel = model.steeringWheel);
        var hitch = new GameObject("trailer_attach", go.transform);
        // Sits 0.3 m behind the tail, as forward is positive z: a 12 m coach gets z = -6.3.
        hitch.transform.localPosition = new Vector3(0f, 0.6f, -s.length * 0.5f - 0.3f);
        var pivotsF = front.ToArray();
        var pivotsR = rear.ToArray();
        go.AddComponent<Vehicle>(v =>
        {
            v.vehid = s.id;
            v.main_material = mats.paint;
            v.driver_anim = steer;
            v.smoke_system = model.smoke;
            v.sounds_air.Add(Src("air_brake_1", BusSounds.Air1, volume: 0.7f));
            v.sounds_air.Add(Src("air_brake_2", BusSounds.Air2, volume: 0.7f));
            v.start_engine = Src("start_engine", BusSounds.Starter);
            v.stop_engine = Src("stop_engine", BusSounds.Stop);
            v.sound_start_no_fuel = Src("start_no_fuel", BusSounds.NoFuel);
            v.sound_blink = Src("blink", BusSounds.Tick, loop: true, volume: 0.6f);
            v.sound_reverse = Src("reverse_beeper", BusSounds.Beeper, loop: true);
            v.sound_horn = Src("horn", BusSounds.Horn, loop: true, minDistance: 15f);
            v.sound_door_open = Src("door_open", BusSounds.DoorOpen);
            v.sound_door_close = Src("door_close", BusSounds.DoorClose);
            v.fuel_tank_capacity = s.fuel;
            v.current_fuel_left = s.fuel;
            v.fuel_needle_gauge = model.fuelNeedle.gameObject;
            v.wheel_pivots_f = pivotsF;
            v.wheel_pivots_r = pivotsR;
            // Empty slots, one for each pivot; slot i belongs to pivot i, the same pairing the
            // garage version keeps.
            v.wheels_f = new GameObject?[pivotsF.Length];
            v.wheels_r = new GameObject?[pivotsR.Length];
            v.sit_passengers.AddRange(model.seated);
            v.destination_text = model.destination;
            v.license_plate_text = model.plateFront;
            v.text_lateral_L = model.sideL;
            v.text_lateral_R = model.sideR;
            // The model must supply at least five entry and three exit points, or the build fails
            // on these indexes.
            v.pass_enter_point0 = model.enter[0];
            v.pass_enter_point1 = model.enter[1];
            v.pass_enter_point2 = model.enter[2];
            v.pass_enter_point3 = model.enter[3];
            v.pass_enter_point4 = model.enter[4];
            v.pass_exit_point0 = model.exit[0];
            v.pass_exit_point1 = model.exit[1];
            v.pass_exit_point2 = model.exit[2];
            v.crash_particles = sparks;
            v.projection_light = model.projector;
            v.stops.AddRange(model.stops);
            v.blinkers_left.AddRange(model.blinkersL);
            v.blinkers_right.AddRange(model.blinkersR);
            v.low_beam.AddRange(model.lowBeam);
            v.high_beam.AddRange(model.highBeam);
            v.rear_lights.AddRange(model.reverse);
            v.grill_lights = model.grill;
            v.bullbar_lights = model.bullbar;
            v.toprollbar_lights = model.roofbar;
            v.mirrors.AddRange(model.mirrors);
            v.RearCamL = model.rearCamL;
            v.RearCamR = model.rearCamR;
            v.wipers = model.wipers;
            v.doors.AddRange(model.doors);
            v.trailer_attach = hitch;
        });
        AddCameras(go, model, s);
        var vcForGauges = go.GetComponent<VehicleController>();
        go.AddComponent<CabGauges>(g =>
        {
            g.vc = vcForGauges;
            g.speedNeedle = model.speedNeedle;
            g.rpmNeedle = model.rpmNeedle;
            g.handbrakeLamp = model.brakeLamp;
        });
    }

    private static void AddCameras(GameObject go, BusModel model, BusSpec s)
    {
        go.AddComponent<VehicleCameras>(c =>
        {
            c.needs_interior_change = false;
            c.needs_human_hide = true;
            c.interiorMesh = model.interior;
            c.exteriorMesh = model.exterior;
            c.human_mesh = model.driver;
            c.interiorCamera = model.eye;
            c.topCamera = model.top;
            c.CameraLookAtPoint = model.lookAt;
            c.cabParts.AddRange(model.cabParts);
            // Longer coaches push the camera back, but never closer than 10 m: 9 m of length gives
            // 10, 12 m gives 13.2.
            c.viewDistance = MathF.Max(10f, s.length * 1.1f);
            c.viewHeight = 20f;
        });
    }

    /// <summary>
    /// Builds the showroom copy, with wheels as plain child models and no rigid body, drivetrain or
    /// sound.
    /// </summary>
    private static void BuildGarage(GameObject go, BusSpec s)
    {
        var mats = new BusMaterials(s);
        var model = new BusModel(s, mats, go);
        model.Build();
        // The garage copy carries nobody: its seats stand empty.
        foreach (var seated in model.seated) seated.SetActive(false);
        // No physics here: the wheel pivots stand where the wheels rest, with the standard wheels on.
        var front = new List<Transform>();
        var rear = new List<Transform>();
        var wheelsF = new List<GameObject?>();
        var wheelsR = new List<GameObject?>();
        int k = 0;
        bool manyRear = s.tagAxle;
        foreach (var (pos, isFront, twin, _) in model.WheelPlaces())
        {
            var pivot = new GameObject("wheel_pivot_" + k, go.transform) { layer = BusModel.ExteriorLayer };
            pivot.transform.localPosition = pos;
            var list = isFront ? front : rear;
            // Position within its own axle group, so front and rear both count from 0. It is read
            // before the pivot is added.
            int index = list.Count;
            list.Add(pivot.transform);
            // With a tag axle the first two rear places get the front-style wheel and the later
            // ones the rear-style wheel. This relies on WheelPlaces listing the tag axle's wheels
            // first among the rear ones.
            string res = isFront || (manyRear && index < 2) ? "Wheels/wheel_f_0" : "Wheels/wheel_r_0";
            var prefab = Resources.Load<Prefab>(res);
            // Stays null when the prefab is missing, and is still added to the list, so wheels and
            // pivots keep matching indexes.
            GameObject? wheel = null;
            if (prefab != null)
            {
                wheel = GameObject.Instantiate(prefab, pivot.transform.position, pivot.transform.rotation, pivot.transform);
                wheel.transform.localPosition = Vector3.Zero;
                // Wheels 0 and 2 of each group are turned half round to face the other side, which
                // relies on WheelPlaces listing each axle's two sides in the same order.
                wheel.transform.localRotation = index == 0 || index == 2 ? MathUtil.FromEuler(0f, 180f, 0f) : Quaternion.Identity;
            }
            (isFront ? wheelsF : wheelsR).Add(wheel);
            k++;
        }
        mats.paint.color = VehiclePaints.GetColorByID(0);
        var buttons = new GameObject("tuning_buttons", go.transform);
        go.AddComponent<ShowroomVehicle>(v =>
        {
            v.vehid = s.id;
            v.tuning_buttons = buttons;
            v.main_material = mats.paint;
            v.numberplate_text = model.plateFront;
            v.text_lateral_L = model.sideL;
            v.text_lateral_R = model.sideR;
            v.wheel_pivots_f = front.ToArray();
            v.wheel_pivots_r = rear.ToArray();
            v.wheels_f = wheelsF.ToArray();
            v.wheels_r = wheelsR.ToArray();
            v.truck_price = s.price;
            v.truck_hp = s.hp;
            // The casts cut off any fraction instead of rounding.
            v.truck_torque = (int)s.torque;
            v.truck_weight = (int)s.mass;
            v.truck_chassis = s.chassis;
            v.truck_fueltank = (int)s.fuel;
        });
        AddCameras(go, model, s);
        // No VehicleController is added in this build, so the gauges get no car to follow here.
        var vcForGauges = go.GetComponent<VehicleController>();
        go.AddComponent<CabGauges>(g =>
        {
            g.vc = vcForGauges;
            g.speedNeedle = model.speedNeedle;
            g.rpmNeedle = model.rpmNeedle;
            g.handbrakeLamp = model.brakeLamp;
        });
    }
}

/// <summary>Removes its object a set time after it appeared (spark bursts).</summary>
public sealed class DestroyAfter : Component
{
    public float seconds = 1f;
    private float born;

    /// <summary>
    /// The clock starts at Start, not at construction, and uses game time, so the delay follows the
    /// time scale, unlike the saving notice's unscaled count.
    /// </summary>
    public override void Start() => born = Time.time;

    public override void Update()
    {
        // Checked once a frame, so removal comes on the first frame at or after the limit.
        if (Time.time - born >= seconds) GameObject.Destroy(gameObject);
    }
}
