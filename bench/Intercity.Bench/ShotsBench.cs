using System.Numerics;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Desktop;
using Intercity.Desktop.Window;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Bench;

/// <summary>
/// Pictures of the road's moments in the window, each from a fresh drive on the piece where it
/// happens: the bus set down at a fuel point with its engine off, passing a speed camera too fast,
/// stopped at a police check. Needs a display: run under xvfb-run.
/// `shots DIR` writes fuel-offer.png, speed-camera.png and police-check.png into DIR.
/// </summary>
public static class ShotsBench
{
    public const string SceneName = "ShotsBench";

    public static int Run(string dir, string? only = null)
    {
        ContentRegistry.EnsureRegistered();
        Directory.CreateDirectory(dir);
        int code = 0;
        // One window a process: name the picture to take.
        if (only is null or "fuel") code |= Shot("0", "point_gas", Path.Combine(dir, "fuel-offer.png"), 3f);
        else if (only == "radar") code |= Shot("ams_bru", "radar", Path.Combine(dir, "speed-camera.png"), 4.2f);
        else if (only == "police") code |= Shot("ams_bru", "police_trigger", Path.Combine(dir, "police-check.png"), 5.5f);
        // The same check from the top view, where the officer walking up to the door shows.
        else if (only == "police-top") code |= Shot("ams_bru", "police_trigger", Path.Combine(dir, "police-check-top.png"), 4.5f, topView: true);
        // The fuel offer accepted with 100 € to pay 1,500: refused, and the game says how to earn it.
        else if (only == "short") code |= Shot("0", "point_gas", Path.Combine(dir, "fuel-too-little-money.png"), 3f, money: 100);
        return code;
    }

    private static int Shot(string map, string tag, string file, float at, int? money = null, bool topView = false)
    {
        SceneRegistry.Register(SceneName, scene => Build(scene, tag, money != null, topView));
        var data = Path.Combine(Path.GetTempPath(), "intercity-shots-" + Environment.ProcessId + "-" + tag);
        Directory.CreateDirectory(data);
        var options = new DesktopOptions { Frames = (int)(at * 60) + 1, FixedDt = 1f / 60f, Width = 1280, Height = 720, DataDir = data, Screenshot = file };
        using var session = new GameSession(options, null);
        using var store = new MemoryPreferenceStore();
        var previous = PlayerPrefs.Use(store);
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
        Level.SetMap(map);
        if (money is int m) Level.SetMoney(m);
        int code = DesktopWindow.Run(options, session, SceneName);
        PlayerPrefs.Use(previous);
        Directory.Delete(data, true);
        return code;
    }

    private static IEnumerable<float> Build(Scene scene, string tag, bool accept, bool topView)
    {
        foreach (var p in GameplayScene.Build(scene)) yield return p;
        new GameObject("ShotProbe").AddComponent<ShotProbe>(p => { p.tag_wanted = tag; p.accept = accept; p.topView = topView; });
    }

    private sealed class ShotProbe : Component
    {
        public string tag_wanted = "";
        public bool accept, topView;
        private int frame;

        public override void LateUpdate()
        {
            frame++;
            var m = world.FindObjectOfType<MainGameplay>();
            if (accept && frame == 100) m?.Refill();
            if (topView && frame == 61) { m?.main_camera?.NextCamera(); m?.main_camera?.NextCamera(); }
            if (m?.tempMap == null || m.vehicle == null || frame != 60) return;
            var volume = m.tempMap.GetComponentsInChildren<Collider>(true).FirstOrDefault(c => c.gameObject.tag == tag_wanted);
            if (volume == null) { Log.Info("no " + tag_wanted + " on " + m.CurrentMapId); return; }
            var bus = m.tempVehicle!.transform;
            var v = volume.transform;
            // The bus stands in the volume, along it, as it would having driven in.
            bus.SetPositionAndRotation(new Vector3(v.position.X, v.position.Y - 1.2f, v.position.Z) - v.forward * (tag_wanted == "radar" ? 12f : 0f), v.rotation);
            switch (tag_wanted)
            {
                case "point_gas":
                    m.vehicle.current_fuel_left = m.vehicle.fuel_tank_capacity * 0.35f;
                    m.vehicle.OnTriggerEnter(volume);
                    m.StartStopEngine(false);
                    break;
                case "radar":
                    m.vController!.vehicleSpeed = volume.gameObject.GetComponent<Radar>()!.speed_limit + 25f;
                    m.vehicle.OnTriggerEnter(volume);
                    break;
                case "police_trigger":
                    m.vehicle.OnTriggerEnter(volume);
                    break;
            }
        }
    }
}
