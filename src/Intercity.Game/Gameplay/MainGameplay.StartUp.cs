using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// How a drive comes into being: the map piece, the bus at its saved place, the garage copy, the
/// sky, a restored job and the traffic, then the controls for the driving mode.
/// </summary>
public partial class MainGameplay
{
    // ---------------------------------------------------------------- scene settings

    /// <summary>Forces the first owned bus to <see cref="testmode_veh"/> (a scene setting for trying buses).</summary>
    public bool testmode;
    public int testmode_veh;

    public MainLoader? mainLoader;
    public Minimap? minimap;

    /// <summary>The time of day and the weather presets.</summary>
    public SkyTime? sky_script;
    public SkyTime? weather_script;
    public Light? sun_light;
    /// <summary>The sky dome's object: kept on the bus and scaled to the draw distance.</summary>
    public Transform? sky_transform;

    public Camera? GarageCam, GarageCam_Screenshot;
    public Transform? SpawnGarage;
    public Light? GarageLight;
    /// <summary>Sky colour of the garage set while paused.</summary>
    public Color GarageSkybox = new(0.443f, 0.357f, 0.31f);
    public string garage_cubemap = "garage";
    public string gameplay_cubemap = "gameplay";

    public ShowroomVehicle? showroom_vehicle;
    public PauseMenu? pause_menu;

    /// <summary>Template of the depot point spawned at the current city's bus station.</summary>
    public Prefab? point_warehouse;
    public readonly List<GameObject> points_warehouse = new();

    /// <summary>Skid marks drawer handed to the bus's physics at activation, when set.</summary>
    public Prefab? skidmarks_template;

    public AudioSource? camera_shutter, pause_theme_song;
    /// <summary>The physics package's engine sound of the bus.</summary>
    public EngineSound? engine_sound;

    /// <summary>Full-screen cover used for fades.</summary>
    public Widget? transition;
    public Widget? loading_label;

    public Label? val_speed_metric;
    public GameObject? btn_chat;
    public GameObject[] btns_hide_mp = Array.Empty<GameObject>();
    /// <summary>Scene object handed to the shared-drive controller in a multiplayer game.</summary>
    public GameObject? mp_players;

    // ---------------------------------------------------------------- drive state

    public GameObject? tempVehicle, tempMap;
    public Map? map;
    /// <summary>Where a new bus is placed: the map's start point.</summary>
    public Vector3 spawnPos;
    public Quaternion spawnRot = Quaternion.Identity;

    public readonly List<AI_Traffic> traffic_scripts = new();
    public int weather;
    public bool isRaining;
    public bool disable_fog;

    /// <summary>The stored map named no piece: the drive starts at the default city's start point.</summary>
    private bool storedPlaceLost;

    /// <summary>False until activation has finished; the frame loop waits for it.</summary>
    public bool go;
    private bool firstFrameDone;

    /// <summary>A drive with another player: nothing is saved and there is no traffic.</summary>
    private static bool Multiplayer => Level.multiplayer != 0;

    // ---------------------------------------------------------------- creation

    public override void Awake()
    {
        if (testmode)
        {
            var owned = Level.GetOwnedVehicles();
            if (owned.Length == 0) owned = new[] { 0 };
            owned[0] = testmode_veh;
            Level.SetOwnedVehicles(owned);
            Level.SetVehicle(0);
        }

        paused = false;
        jobspanel_on = false;
        AudioListener.volume = 0f;
        WarmLabelTexts();

        DeviceRange();

        string mapId;
        if (Multiplayer)
        {
            mapId = Level.GetMultiplayerMap();
            Log.Info("MP MAP NAME: " + mapId);
            mapId = CheckedMapId(mapId, "mp_map", out _);
        }
        else
        {
            mapId = CheckedMapId(Level.GetMap(), "map", out storedPlaceLost);
            // The drive's map is what the frame code and the next save read; it names a piece from here on.
            if (storedPlaceLost) Level.SetMap(mapId);
        }

        tempMap = Resources.Spawn("Maps/" + GetMapName(mapId), Vector3.Zero, Quaternion.Identity);
        map = tempMap?.GetComponent<Map>();

        LoadCityThings();

        if (map?.init_spawn != null)
        {
            spawnPos = map.init_spawn.position;
            spawnRot = map.init_spawn.rotation;
        }

        SpawnBus();
        if (Multiplayer || Level.GetSavedOnce() != 0) PlaceMinimapMarker();

        if (!Multiplayer && Level.GetSavedOnce() != 0 && Level.GetRoute() == 1
            && CheckedStoredJob(out int jobDest, out int jobReward, out float jobDistance, out float jobMood))
        {
            AttachRoute(jobDest, jobReward, jobDistance);
            mood_level = jobMood;
            vehicle?.FinishAddingSitPassengers();
            UpdateDashbaord();
        }
        RestoreFuelAndDamage();

        TakeBusControls();
        SpawnGarageCopy();

        sky_script?.SetHour(Multiplayer ? 12f : CheckedGameTime());
        Weather();

        StartTraffic();
        // The piece's statics settle before the first frame, not a second into the drive.
        world.Physics.SettleStatics();

        if (camera_shutter != null) camera_shutter.ignoreListenerPause = true;

        if (Multiplayer)
        {
            int dest = PlayerPrefs.GetInt("mpjob_dest_city", 0);
            var unload = dest >= 0 && dest < cities.Length ? cities[dest]?.bus_station?.unload_point : null;
            AttachRoute(dest, PlayerPrefs.GetInt("mpjob_reward", 0), unload != null ? GetDistanceToPoint(unload) : 0f);
            HandOverMultiplayerPlayers(GameObject.Find("MP_Players") ?? mp_players);
            vehicle?.FinishAddingSitPassengers();
            UpdateDashbaord();
        }

        if (SceneRegistry.Has("Showroom") && SceneManager.GetSceneByName("Showroom") == null)
            SceneManager.LoadSceneAsync("Showroom", additive: true);
        transition?.gameObject.SetActive(true);
        if (transition != null) transition.alpha = 1f;
    }

    /// <summary>The shared-drive controller takes the remote players' object (multiplayer work).</summary>
    partial void HandOverMultiplayerPlayers(GameObject? players);

    private void SpawnBus()
    {
        int slot = Multiplayer ? PlayerPrefs.GetInt("vehiclemp", 0) : Level.GetVehicle();
        int id = GetVehID(slot);
        Vector3 pos;
        Quaternion rot;
        if (!Multiplayer && Level.GetSavedOnce() != 0 && !storedPlaceLost)
            (pos, rot) = CheckedSavedPlace();
        else
        {
            pos = spawnPos + new Vector3(0f, 2.5f, 0f);
            rot = spawnRot;
        }
        tempVehicle = Resources.Spawn("Vehicles/bus" + id, pos, rot);
        vehicle = tempVehicle?.GetComponent<Vehicle>();
    }

    /// <summary>The minimap's bus marker jumps to the bus, keeping its own height.</summary>
    private void PlaceMinimapMarker()
    {
        var marker = minimap?.gps_truck;
        if (marker == null || tempVehicle == null) return;
        var b = tempVehicle.transform.position;
        marker.position = new Vector3(b.X, marker.position.Y, b.Z);
    }

    /// <summary>A job record on this object becomes the job in progress.</summary>
    private void AttachRoute(int destCity, int reward, float distance)
    {
        var r = gameObject.AddComponent<Route>(x =>
        {
            x.dest_city_id = destCity;
            x.reward = reward;
            x.distance = distance;
        });
        current_route = r;
    }

    /// <summary>
    /// Fuel and damage of the driven slot as stored. A slot whose fuel was never stored (read as
    /// −1) keeps the bus resource's own tank, on a fresh profile and after a change of bus alike.
    /// </summary>
    private void RestoreFuelAndDamage()
    {
        if (vehicle == null) return;
        int slot = CurrentSlot;
        float fuel = CheckedFuel(slot, vehicle.fuel_tank_capacity);
        if (fuel >= 0f)
        {
            vehicle.current_fuel_left = fuel;
            vehicle.fuel_percent = vehicle.fuel_tank_capacity > 0 ? fuel / vehicle.fuel_tank_capacity : 0f;
        }
        vehicle.damage = CheckedDamage(slot);
    }

    private static int CurrentSlot => Multiplayer ? PlayerPrefs.GetInt("vehiclemp", 0) : Level.GetVehicle();

    /// <summary>Takes the new bus's controller and hands it to the camera rig.</summary>
    private void TakeBusControls()
    {
        vController = vehicle?.vehicleController ?? tempVehicle?.GetComponent<VehicleController>();
        engine_sound = vController?.engineSound ?? vehicle?.engineSound;
        LoadSteeringWheelTexture();
        if (vController != null)
        {
            vController.handbrakeValue = 1f;
            vController.gas = 0f;
        }
        if (vehicle != null) vehicle.main = this;
        if (main_camera != null)
        {
            main_camera.main = this;
            main_camera.veh_cameras = tempVehicle?.GetComponent<VehicleCameras>();
            RetargetCameraRig();
        }
    }

    private void SpawnGarageCopy()
    {
        int slot = CurrentSlot;
        var pos = SpawnGarage?.position ?? Vector3.Zero;
        var rot = SpawnGarage?.rotation ?? Quaternion.Identity;
        var copy = Resources.Spawn("VehiclesGarage/bus" + GetVehID(slot), pos, rot);
        showroom_vehicle = copy?.GetComponent<ShowroomVehicle>();
        if (pause_menu != null) pause_menu.currVehicle = slot;
        if (showroom_vehicle != null) showroom_vehicle.main = this;
        if (GarageCam != null) GarageCam.enabled = false;
        if (GarageCam_Screenshot != null) GarageCam_Screenshot.enabled = false;
        if (GarageLight != null) GarageLight.enabled = false;
        world.RenderSettings.reflectionMap = garage_cubemap;
        last_update_cubemap = Time.time;
    }

    /// <summary>
    /// The piece's traffic, afresh: every car of the old spawners goes back to the pool, the old
    /// spawners go, and (unless in multiplayer) one new spawner starts per lane container of the
    /// current piece, in the map's order. Start-up and map switching both come through here.
    /// </summary>
    public void StartTraffic()
    {
        if (traffic_scripts.Count > 0 && traffic_scripts[0] != null) traffic_scripts[0].KillAllCars();
        for (int i = 0; i < traffic_scripts.Count; i++)
            if (traffic_scripts[i] != null) Destroy(traffic_scripts[i]);
        traffic_scripts.Clear();
        if (Multiplayer || map == null || tempVehicle == null) return;
        bool city = TryParseCityId(CurrentMapId, out _);
        float near = city ? 120f : 200f, far = city ? 250f : 400f;
        foreach (var w in map.waypoints)
        {
            if (w == null) continue;
            var spawner = gameObject.AddComponent<AI_Traffic>();
            spawner.Go(this, w.gameObject, tempVehicle, near, far, w.closed, w.Highway, w.max_cars, mm: false, lights_on: false);
            traffic_scripts.Add(spawner);
        }
        prewarmTraffic = true;
    }

    /// <summary>
    /// The pool is being filled with the piece's cars ahead of need, one a frame (see
    /// AI_Traffic.PrewarmStep); a map switch may hold this off while its own frames are heavy.
    /// </summary>
    public bool prewarmTraffic;
    private GameObject? prewarmCar;

    /// <summary>One step of filling the traffic pool; false once it is full.</summary>
    public bool PrewarmTrafficStep() => prewarmTraffic = AI_Traffic.PrewarmStep(this, ref prewarmCar);

    // ---------------------------------------------------------------- activation

    public override void Start()
    {
        if (skidmarks_template != null && vController != null)
            vController.skidmarks = GameObject.Instantiate(skidmarks_template, Vector3.Zero, Quaternion.Identity).GetComponent<SkidMarks>();

        Time.timeScale = 1f;

        if (val_speed_metric != null) val_speed_metric.text = Level.GetSpeed() != 0 ? "MPH" : "KM/H";

        if (GamepadPresent())
        {
            controller_connected = true;
            HideMainPanels(true);
            Panel_ControllerMapping?.Show(false);
        }
        else controller_connected = false;

        if (Multiplayer)
        {
            btn_chat?.SetActive(true);
            foreach (var o in btns_hide_mp) o?.SetActive(false);
        }
        else btn_chat?.SetActive(false);

        btn_cancel_job?.SetActive(current_route != null);
        steering_wheel?.SetActive(false);

        if (Level.GetSetDrivingPopup() != 0 || GamepadPresent()) SetGUISteering();
        else
        {
            HideMainPanels(false);
            Panel_DrivingMode?.Show(false);
        }

        if (pause_theme_song != null) pause_theme_song.ignoreListenerPause = true;

        last_update_fwgear = Time.time;
        ResetTouchControls();
        initial_last_update = Time.time;
        fade_to_transparent = true;
        go = true;
    }

    private static bool GamepadPresent()
    {
        var names = Input.GetJoystickNames();
        for (int i = 0; i < names.Length; i++)
            if (!string.IsNullOrEmpty(names[i])) return true;
        return false;
    }

    /// <summary>The first frame of the drive: the advert layer starts fresh with its banner on top.</summary>
    private void FirstFrame()
    {
        firstFrameDone = true;
        Adverts.ResetOverlay();
        Adverts.ShowBanner(top: true);
    }

    // ---------------------------------------------------------------- city things and draw distances

    /// <summary>The depot point and the job lists of the current city (none on roads and highways).</summary>
    public void LoadCityThings()
    {
        bool isCity = TryParseCityId(CurrentMapId, out int cityId);
        for (int i = 0; i < points_warehouse.Count; i++) GameObject.Destroy(points_warehouse[i]);
        points_warehouse.Clear();
        if (!isCity || Multiplayer) return;
        if (cityId < 0 || cityId >= cities.Length) return;
        var station = cities[cityId]?.bus_station;
        if (station == null || point_warehouse == null) return;
        var p = GameObject.Instantiate(point_warehouse, station.transform.position, station.transform.rotation);
        points_warehouse.Add(p);
        var point = p.GetComponent<Point>() ?? p.GetComponentInChildren<Point>(true);
        if (point != null) point.company = station;
        GenerateRoutesAt(station);
    }

    /// <summary>The station builds its three job lists and places its waiting passengers (the job board's work).</summary>
    partial void GenerateRoutesAt(BusStation station);

    // Blocks are culled cell by cell, so trees and street furniture end where these say; the
    // upper levels keep them as far as a street's end can be seen.
    private static readonly float[,] cityRanges =
    {
        { 110, 100, 100, 90, 70, 110 },
        { 140, 130, 125, 120, 90, 140 },
        { 180, 180, 160, 150, 110, 180 },
    };

    private static readonly float[,] openRoadRanges =
    {
        { 150, 150, 130, 90, 70, 150 },
        { 160, 150, 135, 90, 70, 150 },
        { 200, 200, 160, 100, 70, 200 },
    };

    /// <summary>The far clip of the drive's camera at a graphics level (0–2) on a city or another map.</summary>
    public static float FarClip(int range, bool city) => (city ? cityRanges : openRoadRanges)[Math.Clamp(range, 0, 2), 0];

    /// <summary>Draw distances, fog and quality from the stored device range and the map kind.</summary>
    public void DeviceRange()
    {
        int range = Level.GetDeviceRange();
        if (range < 0 || range > 2) return;
        bool city = TryParseCityId(CurrentMapId, out _);
        var t = city ? cityRanges : openRoadRanges;
        CameraCullDistances(t[range, 0], t[range, 1], t[range, 2], t[range, 3], t[range, 4], t[range, 5]);
        if (range == 0)
        {
            world.RenderSettings.fog = false;
            disable_fog = true;
        }
        else disable_fog = false;
        world.RenderSettings.simpleLighting = range == 0;
        // The lowest level draws the street at half the window's resolution (a quarter of the
        // pixels), and without the far skyline: the street ends in haze at its far clip.
        world.RenderSettings.worldResolution = range == 0 ? 0.5f : 1f;
        world.RenderSettings.skyline = range != 0;
        if (sun_light != null) sun_light.shadows = false;
        Platform.qualityLevel = range == 2 ? 1 : 0;
        Time.fixedDeltaTime = 0.035f;
    }

    /// <summary>Far clip and per-layer cull distances of the drive's camera; the sky dome sits just inside.</summary>
    public void CameraCullDistances(float d_main, float d_buildings, float d_traffic, float d_vegetation, float d_streetobjects, float d_roads)
    {
        var cam = main_camera?.cam ?? mainCamera;
        if (cam != null)
        {
            cam.farClipPlane = d_main;
            var d = new float[32];
            d[4] = 200f;
            d[11] = d_traffic;
            d[14] = d_buildings;
            d[15] = d_streetobjects;
            d[16] = d_vegetation;
            d[17] = d_roads;
            d[23] = d_streetobjects;
            d[24] = 200f;
            cam.layerCullDistances = d;
        }
        if (sky_transform != null) sky_transform.localScale = new Vector3(d_main - 30f);
    }

    /// <summary>The drive's camera when the rig has none of its own yet.</summary>
    public Camera? mainCamera;

    // ---------------------------------------------------------------- small helpers other Parts use

    /// <summary>Straight-line distance from the bus to a point, in the game's kilometres.</summary>
    public float GetDistanceToPoint(Transform t)
    {
        if (tempVehicle == null) return 0f;
        return Vector3.Distance(tempVehicle.transform.position, t.position) * 0.0614f;
    }

    /// <summary>The on-screen wheel wears the steering-wheel picture.</summary>
    public void LoadSteeringWheelTexture()
    {
        var tex = Resources.Load<Texture2D>("SteeringWheels/swheel");
        if (tex != null) SetWheelTexture(tex);
    }

    // ---------------------------------------------------------------- change of bus

    /// <summary>The player picked another owned bus in the pause menu ("vehicle" already holds it).</summary>
    public void ChangeVehicle()
    {
        if (tempVehicle == null) return;
        var pos = tempVehicle.transform.position;
        var rot = tempVehicle.transform.rotation;
        if (vehicle?.trailer != null) DetachTrailerHitch();
        // The old bus's kilometres stay counted for the lifetime total.
        km_of_replaced_buses += vehicle?.distance_in_game_km ?? 0f;
        GameObject.Destroy(tempVehicle);

        tempVehicle = Resources.Spawn("Vehicles/bus" + GetVehID(Level.GetVehicle()), pos, rot);
        vehicle = tempVehicle?.GetComponent<Vehicle>();
        vController = vehicle?.vehicleController ?? tempVehicle?.GetComponent<VehicleController>();
        engine_sound = vController?.engineSound ?? vehicle?.engineSound;
        if (vController != null) vController.gas = 0f;
        if (vehicle != null) vehicle.main = this;
        if (main_camera != null)
        {
            main_camera.main = this;
            main_camera.veh_cameras = tempVehicle?.GetComponent<VehicleCameras>();
            RetargetCameraRig();
        }

        vController?.GearForward();
        if (engine_sound != null) engine_sound.enabled = true;

        if (current_route != null && vehicle != null)
        {
            vehicle.passengers_onboard = world.Random.Next(40, 56);
            vehicle.FinishAddingSitPassengers();
        }

        RestoreFuelAndDamage();

        RetargetCameraRig();
        LoadSteeringWheelTexture();
        if (tempVehicle != null)
            for (int i = 0; i < traffic_scripts.Count; i++) traffic_scripts[i].ChangeTarget(tempVehicle);

        SaveGame();
    }

    /// <summary>The trailer's hitch joint goes with the old bus.</summary>
    private void DetachTrailerHitch()
    {
        var joint = vehicle?.trailer_joint;
        if (joint != null) Component.Destroy(joint);
    }
}
