using System.Collections;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Driving from one map piece into the next: the cover fades in, the old piece goes, the next is
/// spawned at the origin and the bus carries on at its entry point; then the cover fades out.
/// The profile learns the new piece only together with the bus's place on it, so a quit or a
/// crash halfway never leaves a stored map and a stored position that disagree.
/// </summary>
public partial class MainGameplay
{
    public bool switching_map;
    public float switchmap_last_update;
    public string switchmap_mapid = "";
    public int switchmap_spawnid;

    /// <summary>Switches completed in this drive.</summary>
    public int switches_done;

    /// <summary>The bus drove into a map exit: the switch runs 1.5 s later from the frame loop.</summary>
    public void BeginSwitchMap(string m_id, int s_id)
    {
        // A second exit volume touched during the same fade changes nothing: the first one wins.
        if (switching_map) return;
        if (string.IsNullOrEmpty(m_id) || GetMapName(m_id).Length == 0 || !Resources.Exists("Maps/" + GetMapName(m_id)))
        {
            Log.Warn("Map exit names an unknown piece \"" + m_id + "\"; the bus stays on " + CurrentMapId);
            return;
        }

        var here = CurrentMapId;
        if (TryParseCityId(here, out int cityId) && cityId >= 0 && cityId < cities.Length && cities[cityId]?.bus_station is BusStation station)
            ClearWaitingPassengers(station);
        var broken = GameObject.Find("BusStation_BrokenBus")?.GetComponent<BusStation>();
        if (broken != null) ClearWaitingPassengers(broken);

        vehicle?.CruiseControl(false);
        ShowWheel(false);

        switchmap_mapid = m_id;
        switchmap_spawnid = s_id;
        mainLoader?.Preload(m_id);

        // The opening fade may still be running; the switch's cover takes over from it.
        hide_transition_init = false;
        if (transition != null)
        {
            transition.gameObject.SetActive(true);
            Fade(ref coverFade, FadeIn(transition, 1f));
        }
        if (loading_label != null)
        {
            loading_label.gameObject.SetActive(true);
            Fade(ref labelFade, FadeIn(loading_label, 0.2f));
        }
        switchmap_last_update = Time.time;
        switching_map = true;
        Fade(ref volumeFade, VolumeFader(false, 1f));
        StopCoroutine(switchWatch);
        switchWatch = StartCoroutine(WatchSwitchFrames(here, m_id));
    }

    private Routine? switchWatch;

    /// <summary>Wall time of the longest frame of the last switch, from the fade's start until the cover is gone, in ms.</summary>
    public double last_switch_longest_ms;
    /// <summary>How opaque the cover was on screen during that frame (1 hides the switch completely).</summary>
    public float last_switch_cover;

    /// <summary>
    /// Times every frame of a switch by the wall clock, drawing included, and logs the longest
    /// with the cover shown meanwhile: a long frame the player can see would be a visible hitch.
    /// </summary>
    private IEnumerator WatchSwitchFrames(string from, string to)
    {
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        double longest = 0;
        float coverThen = 1f, shown = CoverShown();
        while (true)
        {
            yield return null;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            double ms = (now - last) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            last = now;
            if (ms > longest) { longest = ms; coverThen = shown; }
            shown = CoverShown();
            if (!switching_map && shown <= 0f) break;
        }
        last_switch_longest_ms = longest;
        last_switch_cover = coverThen;
        Log.Info("Map switch " + from + " -> " + to + (CurrentMapId == to ? "" : " (refused)") + ": longest frame "
                 + longest.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms under a cover at "
                 + (coverThen * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " %");
    }

    // A drive that ends mid-switch leaves the next scene's renderer drawing at once again.
    public override void OnDestroy() => world.Rendering.staticsMayWait = false;

    private float CoverShown() => transition != null && transition.gameObject.activeInHierarchy ? transition.alpha : 0f;

    private Routine? coverFade, labelFade, volumeFade;

    /// <summary>One fade per widget at a time: a new one stops the one still running.</summary>
    private void Fade(ref Routine? running, IEnumerator next)
    {
        StopCoroutine(running);
        running = StartCoroutine(next);
    }

    /// <summary>Map id of the piece the bus is on: the spawned piece's own, else the stored one.</summary>
    public string CurrentMapId => map != null && map.id.Length > 0 ? map.id : Multiplayer ? Level.GetMultiplayerMap() : Level.GetMap();

    /// <summary>
    /// The waiting passengers of a station leave when the bus leaves its city or a broken-down
    /// bus's piece: their figures go back to the pool. Left standing, they would stay in the
    /// world after their piece is gone and keep its station alive, a few more every visit.
    /// </summary>
    private static void ClearWaitingPassengers(BusStation station) => station.ClearHumans();

    /// <summary>The gear the gearbox takes when the bus enters a city at <paramref name="kmh"/>; null keeps the gear.</summary>
    public static int? CityEntryGear(float kmh)
    {
        if (kmh > 100f) return 5;
        if (kmh > 70f) return 4;
        if (kmh > 40f) return 3;
        return null;
    }

    /// <summary>How far the switch under the cover has come: 1 the next piece spawned, 2 the old one gone.</summary>
    private int switch_step;
    private GameObject? switch_old;

    /// <summary>
    /// The switch under the full cover, in three frames so none is long: the next piece is
    /// spawned; the old one goes; the bus is put at its entry, traffic restarts and the profile
    /// is saved. The clock stands still meanwhile, so nothing drives while two pieces, or none
    /// under the bus, stand at the origin.
    /// </summary>
    partial void SwitchMap()
    {
        if (switch_step == 1)
        {
            switch_step = 2;
            if (switch_old != null) GameObject.Destroy(switch_old);
            switch_old = null;
            return;
        }
        if (switch_step == 2) { SettleOnNewPiece(); return; }
        Time.timeScale = 0f;
        string oldId = CurrentMapId, newId = switchmap_mapid;
        int entry = switchmap_spawnid;

        // Under the full cover the renderer may merge the next piece's meshes over a few frames.
        if (CoverShown() >= 1f) world.Rendering.staticsMayWait = true;
        mainLoader?.Reload(newId);
        var next = Resources.Spawn("Maps/" + GetMapName(newId), Vector3.Zero, Quaternion.Identity);
        var nextMap = next?.GetComponent<Map>();
        if (nextMap == null || entry < 0 || entry >= nextMap.enter_spawn_points.Length || nextMap.enter_spawn_points[entry] == null)
        {
            Log.Warn("Map exit names entry " + entry + " of \"" + newId + "\", which does not exist; the bus stays on " + oldId);
            if (next != null) GameObject.Destroy(next);
            mainLoader?.Reload(oldId);
            switching_map = false;
            EndSwitchFade();
            return;
        }

        switch_old = tempMap;
        tempMap = next;
        map = nextMap;
        if (vehicle != null) vehicle.current_point = null;
        switch_step = 1;
    }

    private void SettleOnNewPiece()
    {
        // The old piece went last frame and is garbage now: a background collection frees it
        // under the cover rather than in a frame the player sees.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        switch_step = 0;
        switching_map = false;
        var newId = switchmap_mapid;
        if (Multiplayer) Level.SetMultiplayerMap(newId);

        bool city = TryParseCityId(newId, out _);
        PlaceBusAtEntry(map!.enter_spawn_points[switchmap_spawnid]!, city);
        RestartTraffic();
        // Under the cover still: the new piece's statics settle here, not in the first seconds of the drive.
        world.Physics.SettleStatics();

        // The map id goes into the profile together with the bus's new place (one save).
        SaveGame();
        switches_done++;
        EndSwitchFade();
    }

    /// <summary>Step after a switch, done or refused: the game runs on and the cover and sound come back.</summary>
    private void EndSwitchFade()
    {
        Time.timeScale = 1f;
        if (transition != null) Fade(ref coverFade, UncoverAfterSwitch(transition, 0.5f));
        if (loading_label != null) Fade(ref labelFade, UncoverAfterSwitch(loading_label, 0.5f));
        Fade(ref volumeFade, VolumeFader(true, 0.5f));
        if (Level.GetDrivingMode() == 2) ShowWheel(true);
    }

    /// <summary>
    /// The cover stays whole over the switch's frame and the two after it, where the new piece is
    /// first drawn and its plants swapped; a long frame then cannot skip the fade either.
    /// </summary>
    private IEnumerator UncoverAfterSwitch(Widget w, float d)
    {
        w.alpha = 1f;
        for (int i = 0; i < 3; i++) yield return null;
        // The renderer's merge of the new piece finishes first (never more than 3 s, should it stall).
        var rendering = world.Rendering;
        long since = System.Diagnostics.Stopwatch.GetTimestamp();
        while (rendering.staticsPending && System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalSeconds < 3.0) yield return null;
        rendering.staticsMayWait = false;
        float t = 0f;
        while (t < d)
        {
            t += MathF.Min(Time.deltaTime, 1f / 30f);
            w.alpha = MathF.Max(0f, 1f - t / d);
            yield return null;
        }
        w.alpha = 0f;
        w.gameObject.SetActive(false);
    }

    /// <summary>The bus (and its trailer) at the entry point, 1.9 m up, driving on at the speed it had.</summary>
    private void PlaceBusAtEntry(Transform spawn, bool city)
    {
        var rb = vehicle?.rb ?? tempVehicle?.GetComponent<Rigidbody>();
        if (tempVehicle == null) return;
        float s = rb != null ? rb.velocity.Length() : 0f;
        if (city)
        {
            float kmh = vController != null ? MathF.Abs(vController.vehicleSpeed_Km) : s * 3.6f;
            s *= 0.35f;
            var d = vController?.drivetrain;
            if (d != null && CityEntryGear(kmh) is int g) d.SetGear(g);
        }

        var rot = MathUtil.FromEuler(spawn.eulerAngles);
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        tempVehicle.transform.SetPositionAndRotation(spawn.position + new Vector3(0f, 1.9f, 0f), rot);

        var trailer = vehicle?.trailer;
        Rigidbody? trb = null;
        if (trailer != null && vehicle?.trailer_joint != null)
        {
            trb = trailer.GetComponent<Rigidbody>();
            if (trb != null) { trb.velocity = Vector3.Zero; trb.angularVelocity = Vector3.Zero; }
            var at = vehicle.trailer_attach?.transform.position ?? tempVehicle.transform.position;
            trailer.transform.SetPositionAndRotation(at, rot);
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        if (rb != null) rb.velocity += forward * s;
        if (trb != null) trb.velocity += forward * s;
    }

    /// <summary>The old piece's traffic goes; the new piece gets one spawner per lane container.</summary>
    private void RestartTraffic()
    {
        if (traffic_scripts.Count > 0) traffic_scripts[0].KillAllCars();
        for (int i = 0; i < traffic_scripts.Count; i++) Component.Destroy(traffic_scripts[i]);
        traffic_scripts.Clear();
        LoadCityThings();
        DeviceRange();
        if (!Multiplayer) StartTraffic();
    }

    /// <summary>Redraws the minimap's route to the job's destination station; without a job nothing happens.</summary>
    public void RecalculateMinimap()
    {
        var r = current_route;
        if (r == null || minimap == null) return;
        var station = r.dest_city_id >= 0 && r.dest_city_id < cities.Length ? cities[r.dest_city_id]?.bus_station : null;
        if (station?.minimap_unload == null || station.unload_point == null) return;
        minimap.NewDestination(station.minimap_unload.position, station.unload_point.position);
    }
}
