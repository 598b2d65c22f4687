using System.Numerics;
using Intercity.Content.Audio;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Scenes;

/// <summary>
/// The drive: the gameplay controller "Main" and everything it points at — the city table, the
/// sky, the camera, the minimap, the garage set, the rain, the templates of the depot and unload
/// points, and the driving screen (<see cref="GameplayHud"/>). The map piece and the bus are not
/// part of the scene: the controller spawns them from the stored profile.
/// </summary>
[ContentModule(Order = 50)]
public static class GameplayScene
{
    public const string Name = "Gameplay";

    /// <summary>Render layers the drive's cameras tell apart.</summary>
    public const int MinimapLayer = WorldMap.MapLayer, InteriorHiddenLayer = 21;

    /// <summary>Where the garage set stands: far above the world, out of every drive camera's reach.</summary>
    public static readonly Vector3 GaragePosition = new(0f, 3000f, 0f);

    public static void Register()
    {
        SceneRegistry.Register(Name, Build);
        GameplayShowroom.Register();
        LoadGameplayScene.Register();
    }

    public static IEnumerable<float> Build(Scene scene)
    {
        // The controller wakes only once everything it points at exists: in a background load
        // each step's objects wake at the end of that step.
        var mainObject = new GameObject("Main");
        mainObject.SetActive(false);
        var main = mainObject.AddComponent<MainGameplay>();
        yield return 0.1f;

        main.cities = WorldContent.BuildCityTable(new GameObject("Cities").transform);
        foreach (var c in main.cities)
            if (c.bus_station != null) c.bus_station.main = main;
        yield return 0.3f;

        BuildSky(main);
        BuildCamera(main);
        BuildMinimap(main);
        BuildGarage(main);
        BuildRain(main);
        BuildSounds(main);
        BuildTemplates(main);
        main.mainLoader = new GameObject("MainLoader").AddComponent<MainLoader>();
        BuildStationSounds(main);
        yield return 0.6f;

        var hud = GameplayHud.Build(main);
        yield return 0.9f;

        GameplayControls.Attach(main, hud);
        mainObject.SetActive(true);
    }

    /// <summary>The station announcer with its phrases, and the boarding and job-done sounds.</summary>
    private static void BuildStationSounds(MainGameplay main)
    {
        var mic = new GameObject("MicSounds");
        var speaker = mic.AddComponent<AudioSource>(a => a.volume = 0.9f);
        var cities = new AudioClip?[MainGameplay.CityCount];
        for (int i = 0; i < cities.Length; i++) cities[i] = StationSounds.Voice(StationSounds.CityVoice(i));
        var numbers = new AudioClip?[StationSounds.HighestPlatform + 1];
        for (int i = 1; i < numbers.Length; i++) numbers[i] = StationSounds.Voice(StationSounds.NumberVoice(i));
        main.micSounds = mic.AddComponent<MicSounds>(m =>
        {
            m.speaker = speaker;
            m.sound_ding_dong = StationSounds.Chime;
            m.sound_departing_to = StationSounds.Voice("departing_to");
            m.sound_from_platform = StationSounds.Voice("from_platform");
            m.sound_lastcall_to = StationSounds.Voice("last_call_to");
            m.sounds_cities = cities;
            m.sounds_numbers = numbers;
        });
        main.sound_passegers_entering = mic.AddComponent<AudioSource>(a => { a.clip = StationSounds.Boarding; a.loop = true; a.volume = 0.6f; });
        main.sound_job_done = mic.AddComponent<AudioSource>(a => { a.clip = StationSounds.JobDone; a.volume = 0.8f; });
    }

    private static void BuildSky(MainGameplay main)
    {
        var sunObject = new GameObject("Sun");
        sunObject.transform.rotation = MathUtil.FromEuler(50f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>(l => { l.type = LightType.Directional; l.shadows = false; });
        var sky = new GameObject("Sky").AddComponent<SkyTime>(s =>
        {
            s.hour = 12f;
            s.sun = sun;
            s.progressTime = true;
            s.dayLengthMinutes = 48f;
        });
        var dome = new GameObject("SkyDome");
        dome.AddComponent<SkyDome>(d => d.radius = 1f);
        main.sun_light = sun;
        main.sky_script = sky;
        main.weather_script = sky;
        main.sky_transform = dome.transform;
    }

    private static void BuildCamera(MainGameplay main)
    {
        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0f, 4f, -12f);
        var cam = camObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 200f;
            c.depth = -1f;
            c.clearFlags = CameraClearFlags.Skybox;
            // The minimap's marker and route, and the bus body in the interior view, are not for this camera.
            c.cullingMask = ~((1 << MinimapLayer) | (1 << InteriorHiddenLayer));
        });
        camObject.AddComponent<AudioListener>();
        main.mainCamera = cam;
        GameplayControls.AttachCameraRig(main, camObject, cam);
    }

    /// <summary>The roads of the whole world for the route line, one per world: the route search keeps its work in it.</summary>
    private sealed class Roads : WorldState
    {
        public RoadGraph? graph;
    }

    private static void BuildMinimap(MainGameplay main)
    {
        var mapObject = new GameObject("Minimap");
        // The whole of Europe drawn flat high above the world; the map camera sees only that layer.
        Resources.Spawn(WorldContent.Overview, Vector3.Zero, Quaternion.Identity)?.transform.SetParent(mapObject.transform);
        var marker = new GameObject("gps_truck") { layer = MinimapLayer };
        // Above the overview's roads (1000.3) and the route line (1002).
        marker.transform.position = new Vector3(0f, 1004f, 0f);
        marker.transform.localScale = new Vector3(5f);
        marker.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MarkerArrow();
            r.material = new Material("minimap_marker", new Color(0.1f, 0.45f, 1f)) { unlit = true, doubleSided = true };
        });

        // The zoom points ride on the marker; the minimap camera follows the one in use.
        var near = new GameObject("cam_zoom_point_0", marker.transform);
        near.transform.localPosition = new Vector3(0f, 20f, 0f);
        near.transform.rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var far = new GameObject("cam_zoom_point_1", marker.transform);
        far.transform.localPosition = new Vector3(0f, 20f, 0f);
        far.transform.rotation = MathUtil.FromEuler(90f, 0f, 0f);

        var camObject = new GameObject("MinimapCamera");
        var cam = camObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = 450f;
            c.nearClipPlane = 1f;
            c.farClipPlane = 1300f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.17f, 0.2f, 0.19f);
            c.cullingMask = 1 << MinimapLayer;
            c.targetTexture = new RenderTexture(256, 200) { name = "minimap" };
            c.depth = -5f;
            // The map drifts a few pixels a second: half the frame rate looks the same.
            c.refreshEvery = 2;
        });

        var pickup = new GameObject("trailer_pickup") { layer = MinimapLayer };
        pickup.transform.position = new Vector3(0f, 1003f, 0f);
        pickup.transform.localScale = new Vector3(4f);
        pickup.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MarkerArrow();
            r.material = new Material("minimap_destination", new Color(0.25f, 0.8f, 0.3f)) { unlit = true, doubleSided = true };
        });
        pickup.SetActive(false);

        main.minimap = mapObject.AddComponent<Minimap>(m =>
        {
            m.gps_truck = marker.transform;
            m.minimap_camera = cam;
            m.cam_zoom_point_0 = near.transform;
            m.cam_zoom_point_1 = far.transform;
            m.zoom_size_0 = 450f;
            m.zoom_size_1 = 1600f;
            m.trailer_pickup = pickup;
            var cache = GameWorld.Current.State<Roads>();
            m.roads = cache.graph ??= WorldMap.BuildRoadGraph(WorldContent.World);
            m.line_renderer_mat = new Material("minimap_route", new Color(0.95f, 0.64f, 0.06f)) { unlit = true };
        });
    }

    /// <summary>A flat arrow pointing along +z, sixteen units long: 80 m at the marker's scale of 5, a clear mark on the map.</summary>
    private static Mesh MarkerArrow()
    {
        var m = new Mesh
        {
            name = "minimap_arrow",
            vertices = new[] { new Vector3(0, 0, 8), new Vector3(5.6f, 0, -5.6f), new Vector3(0, 0, -2.4f), new Vector3(-5.6f, 0, -5.6f) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    private static void BuildGarage(MainGameplay main)
    {
        var spawn = new GameObject("SpawnGarage");
        spawn.transform.SetPositionAndRotation(GaragePosition, MathUtil.FromEuler(0f, 150f, 0f));

        var camObject = new GameObject("GarageCamera");
        camObject.transform.position = GaragePosition + new Vector3(12.5f, 4f, -12.5f);
        camObject.transform.LookAt(GaragePosition + new Vector3(0f, 1.4f, 0f));
        var cam = camObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.farClipPlane = 120f;
            c.depth = 0f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = main.GarageSkybox;
        });
        var shotObject = new GameObject("GarageCamera_Screenshot");
        shotObject.transform.SetPositionAndRotation(camObject.transform.position, camObject.transform.rotation);
        var shot = shotObject.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f;
            c.farClipPlane = 120f;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = main.GarageSkybox;
            c.targetTexture = new RenderTexture(512, 288) { name = "garage_picture" };
        });
        // The garage's lamps in the paint of the coach on show, whatever the hour outside.
        var garageCube = new GameObject("GarageCubemap") { tag = "Cubemap" };
        garageCube.transform.position = GaragePosition + new Vector3(0f, 3f, 0f);
        garageCube.AddComponent<CubePoint>(c => { c.cubePointName = "garage"; c.cubemaps = new CubeMap { name = "garage", tint = new Color(0.95f, 0.88f, 0.75f), followsSky = false }; });
        var lightObject = new GameObject("GarageLight");
        lightObject.transform.position = GaragePosition + new Vector3(0f, 9f, 0f);
        lightObject.transform.rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var light = lightObject.AddComponent<Light>(l =>
        {
            l.type = LightType.Spot;
            l.spotAngle = 100f;
            l.range = 30f;
            l.intensity = 1.6f;
            l.color = new Color(1f, 0.93f, 0.82f);
        });

        main.SpawnGarage = spawn.transform;
        main.GarageCam = cam;
        main.GarageCam_Screenshot = shot;
        main.GarageLight = light;
    }

    private static void BuildRain(MainGameplay main)
    {
        var fx = new GameObject("fx_rain");
        var rain = fx.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 0f;
            p.lifetime = 1.2f;
            p.boxSize = new Vector3(50f, 2f, 50f);
            p.startVelocity = new Vector3(0f, -14f, 0f);
            p.velocityJitter = new Vector3(0.4f, 1f, 0.4f);
            p.startSize = 0.04f;
            p.stretched = true;
            p.color = new Color(0.75f, 0.8f, 0.9f, 0.55f);
            p.maxParticles = 600;
        });
        var sound = fx.AddComponent<AudioSource>(a =>
        {
            a.loop = true;
            a.volume = 0f;
            a.clip = Resources.Load<AudioClip>(DriveSounds.RainPath);
        });
        fx.SetActive(false);
        main.fx_rain = fx;
        main.rain_system = rain;
        main.rain_sound = sound;
    }

    /// <summary>The hard brake, the pause screen's tune and the camera shutter.</summary>
    private static void BuildSounds(MainGameplay main)
    {
        var go = new GameObject("DriveSounds");
        main.sounds_scary.Add(go.AddComponent<AudioSource>(a => { a.clip = DriveSounds.HardBrake; a.volume = 0.8f; }));
        main.sounds_scary.Add(go.AddComponent<AudioSource>(a => { a.clip = DriveSounds.PassengersGasp; a.volume = 0.7f; }));
        main.pause_theme_song = go.AddComponent<AudioSource>(a => { a.clip = DriveSounds.PauseTheme; a.loop = true; a.volume = 0.45f; a.ignoreListenerPause = true; });
        main.camera_shutter = go.AddComponent<AudioSource>(a => { a.clip = DriveSounds.Shutter; a.ignoreListenerPause = true; });
    }

    private static void BuildTemplates(MainGameplay main)
    {
        main.point_warehouse = Resources.Load<Prefab>(WorldContent.DepotPoint);
        main.point_unload = Resources.Load<Prefab>(WorldContent.UnloadMarker);
    }
}
