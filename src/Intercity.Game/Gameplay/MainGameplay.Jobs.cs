/*
 * Carries one job from the station's board to its payment or cancellation. The board's rows are
 * filled from the station's three route lists; TakeJob puts the chosen Route into current_route,
 * and that field being non-null is what marks a job as running. TakeJob also parks the bus and
 * starts the boarding scene, which EndBusStation closes by giving the controls back. JobComplete
 * pays and CancelJob charges, and both then clear current_route, destroy the route and save. The
 * flags cinematic_mode and jobspanel_on are shared with the pause and panel code, so they have to
 * be set and cleared in step with the panels.
 */
using System.Globalization;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A job's life on the drive: the board of the city's station, taking a job with its boarding
/// scene and announcement, the pay, experience and level at the destination, cancelling for a
/// fee, and the passengers taken over from a broken-down coach.
/// </summary>
public partial class MainGameplay
{
    /// <summary>The job board's twelve rows: 0–3 easy, 4–7 medium, 8–11 hard.</summary>
    public UIJob?[] ui_jobs = new UIJob?[12];
    /// <summary>Per group (easy, medium, hard): the note shown while the driver's level keeps it shut.</summary>
    public GameObject?[] job_groups_locked = new GameObject?[3];

    public Label? jobdone_distance, jobdone_reward, jobdone_basexp, jobdone_mood, jobdone_passengers,
        jobdone_totalxp, jobdone_current_level, jobdone_next_level;
    /// <summary>Progress toward the next level, 0..1.</summary>
    public ProgressBar? jobdone_level_slider;
    public AudioSource? sound_job_done;

    /// <summary>What cancelling a job costs.</summary>
    public const int CancelFee = 3000;

    /// <summary>Digit grouping of the game's numbers ("1,000").</summary>
    public static readonly CultureInfo NumberCulture = CultureInfo.InvariantCulture;

    /// <summary>What the job in progress is doing: "boarding", "driving" or "unloading" ("" without a job).</summary>
    public string JobState
    {
        // The order of the tests decides: without a job the answer is "" even during a broken-down
        // coach's scene, and a boarding scene wins over unloading.
        get
        {
            if (current_route == null) return "";
            if (cinematic_mode || (brokenBusStation != null && brokenBusStation.start_checking)) return "boarding";
            if (vehicle != null && vehicle.unloading_passengers) return "unloading";
            return "driving";
        }
    }

    /// <summary>Kilometres as the board and the result panel show them: whole, with digit grouping.</summary>
    public static string DistanceText(float km) => Localization.Number((long)MathF.Round(km)) + " KM";

    /// <summary>Euros and points with the language's digit grouping ("20,000", "20.000"); zero reads "0".</summary>
    public static string Grouped(int n) => Localization.Number(n);

    // ---------------------------------------------------------------- the board

    partial void GenerateRoutesAt(BusStation station) => station.GenerateAllRoutes();

    /// <summary>The board can open: on a city map with its station, no job running, and not open already.</summary>
    public bool CanOpenJobBoard()
    {
        // jobspanel_on stays set until TakeJob or HidePoints clears it, so closing the board any
        // other way would keep it from opening again.
        if (Multiplayer || current_route != null || jobspanel_on) return false;
        return StationOfCurrentCity() != null;
    }

    /// <summary>
    /// Fills the rows and sets the flag, but shows no panel; HidePoints, for example, shows
    /// Panel_Warehouse_1 itself afterwards. Without a station it returns before the flag is set.
    /// Medium jobs open at level 2 and hard ones at level 3.
    /// </summary>
    partial void AddJobsToPanel()
    {
        var station = StationOfCurrentCity();
        if (station == null) return;
        jobspanel_on = true;
        int level = Level.GetLevel();
        FillRows(station.easy_jobs, 0, true);
        FillRows(station.medium_jobs, 4, level >= 2);
        FillRows(station.hard_jobs, 8, level >= 3);
    }

    /// <summary>
    /// The argument first gives both the row offset and the group: 8 means rows 8 to 11 and, as 8 /
    /// 4, locked note 2. A shut group shows its note and hides its rows, leaving their contents
    /// alone.
    /// </summary>
    private void FillRows(Route?[] jobs, int first, bool shown)
    {
        var locked = job_groups_locked.Length > first / 4 ? job_groups_locked[first / 4] : null;
        locked?.SetActive(!shown);
        for (int i = 0; i < 4; i++)
        {
            var row = ui_jobs.Length > first + i ? ui_jobs[first + i] : null;
            if (row == null) continue;
            row.gameObject.SetActive(shown);
            if (!shown) continue;
            var job = i < jobs.Length ? jobs[i] : null;
            // A finished or cancelled route is destroyed, yet a station's list may still refer to
            // it, so a null check alone is not enough.
            if (job == null || job.gameObject.IsDestroyed)
            {
                row.SetEmpty();
                continue;
            }
            // The distance is stored on the route, not just displayed: JobComplete later hands it
            // to PayFor, so it also decides the base experience.
            job.distance = GetDistanceToPointAt(job.destination_point);
            row.SetValues(job, ShortMapName(job.dest_city_id.ToString(NumberCulture)).ToUpperInvariant(),
                Localization.Number((long)MathF.Round(job.distance)), Grouped(job.reward));
        }
    }

    /// <summary>
    /// Straight-line distance scaled to the kilometres on the board: 10,000 world units read as
    /// 614. Without a vehicle it is 0.
    /// </summary>
    private float GetDistanceToPointAt(Vector3 p)
    {
        if (tempVehicle == null) return 0f;
        return Vector3.Distance(tempVehicle.transform.position, p) * 0.0614f;
    }

    // ---------------------------------------------------------------- taking a job

    public void TakeJob(Route? j)
    {
        // Refusing while current_route is set keeps a running job from being overwritten.
        if (j == null || j.gameObject.IsDestroyed || current_route != null) return;
        var station = StationOfCurrentCity();
        current_route = j;
        // Pause does nothing while this is set, so the scene cannot be interrupted until
        // EndBusStation clears it.
        cinematic_mode = true;

        Panel_Warehouse_1?.Hide(true);
        jobspanel_on = false;
        // HideMainPanels reads the other way round: true shows the panels and false hides them.
        // The later call with false is the one that clears the screen for the scene.
        HideMainPanels(true);
        var vc = vController;
        if (vc != null)
        {
            vc.brakeValue = 0f;
            vc.handbrakeValue = 1f;
            vc.gas = 0f;
        }
        // A full mood means no penalty in PayFor, so each job starts without one.
        mood_level = 1f;

        var bay = station?.bus_pos;
        if (bay != null && tempVehicle != null) ParkInBay(bay);
        main_camera?.BusStopCam(true, station?.cam_pos);
        vehicle?.Doors(true);
        SetDestinationSign(ShortMapName(j.dest_city_id.ToString(NumberCulture)).ToUpperInvariant());

        HideMainPanels(false);
        // Must follow HideMainPanels(false), which ends in SetGUISteering and can bring the wheel
        // back in driving mode 2. JobComplete keeps the same order.
        steering_wheel?.SetActive(false);
        Panel_Cinematic_Top?.Show(true);
        Panel_Cinematic_Bottom?.Show(true);

        station?.MoveHumans();
        sound_passegers_entering?.Play();

        last_update_micsound = Time.time;
        play_sound_mic = true;
        // Needs current_route, and returns at once without it. It places the unload marker, draws
        // the minimap route, shows the cancel button and picks the passenger count.
        UpdateDashbaord();
    }

    /// <summary>The bus stands in the bay at its own height, stopped.</summary>
    private void ParkInBay(Transform bay)
    {
        // Both callers check tempVehicle before calling, which the "!" relies on.
        var t = tempVehicle!.transform;
        var p = bay.position;
        t.SetPositionAndRotation(new Vector3(p.X, t.position.Y, p.Z), bay.rotation);
        var rb = vehicle?.rb;
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    private void SetDestinationSign(string text)
    {
        var sign = vehicle?.destination_text;
        if (sign != null) sign.text = text;
    }

    /// <summary>The end of any boarding scene.</summary>
    public void EndBusStation()
    {
        cinematic_mode = false;
        var vc = vController;
        if (vc != null)
        {
            vc.brakeValue = 0f;
            vc.handbrakeValue = 0f;
            vc.gas = 0f;
        }
        Panel_Cinematic_Top?.Hide(true);
        Panel_Cinematic_Bottom?.Hide(true);
        HideMainPanels(true);
        sound_passegers_entering?.Stop();
        main_camera?.BusStopCam(false);
        // Closing this panel through HidePoints moves the tutorial on to step 2, so it appears
        // only while the step is 1.
        if (Level.GetTutorial() == 1) Panel_Tutorial_1?.Show(true);
    }

    // ---------------------------------------------------------------- arriving

    /// <summary>What a finished job brings, by its distance, the passengers' mood and the reward.</summary>
    public readonly record struct JobPay(int baseXp, int xp, int penalty, int pay);

    /// <summary>
    /// For 1200 km, mood 0.5 and a reward of 20,000: base 1250, experience 1250 + 250 = 1500,
    /// penalty 0.5 × 10,000 = 5000, pay 15,000. The limits are strict, so exactly 1000 km still
    /// earns the base of 1000.
    /// </summary>
    public static JobPay PayFor(float distance, float mood, int reward)
    {
        int baseXp = distance > 1500f ? 1500 : distance > 1000f ? 1250 : 1000;
        int xp = baseXp + (int)(mood * 500f);
        // With a mood between 0 and 1 the penalty is at most half the reward. The halving is a
        // whole-number division, so 20,001 counts as 10,000.
        int penalty = mood >= 1f ? 0 : (int)((1f - mood) * (reward / 2));
        return new JobPay(baseXp, xp, penalty, reward - penalty);
    }

    public void JobComplete()
    {
        job_complete_calls++;
        var r = current_route;
        // The first call clears current_route, so a repeated call stops here and cannot pay twice.
        if (r == null) return;
        Adverts.ShowInterstitial();
        Panel_Cinematic_Top?.Hide(true);
        Panel_Cinematic_Bottom?.Hide(true);
        if (current_point_unload != null) GameObject.Destroy(current_point_unload);
        current_point_unload = null;

        var pay = PayFor(r.distance, mood_level, r.reward);
        Level.AddTotalXP(pay.xp);
        if (val_destination != null) val_destination.text = "---";
        if (val_reward != null) val_reward.text = "---";
        Panel_AutoPark?.Hide(false);
        Level.AddTotalJobsDone(1);
        int level = Level.GetLevel();
        // Uses the total that already includes this job's experience. Level 2 ends above 6000, so
        // exactly 6000 does not yet advance; one job raises the level by one at most.
        if (Level.GetTotalXP() > 3000 * level) Level.SetLevel(level + 1);
        Level.AddMoney(pay.pay);

        // Read again because the level may just have risen, and the labels and slider must show
        // the new one.
        level = Level.GetLevel();
        string levelWord = Localization.Get("Level");
        SetText(jobdone_distance, DistanceText(r.distance));
        SetText(jobdone_reward, Grouped(r.reward) + " €");
        SetText(jobdone_basexp, pay.baseXp.ToString(NumberCulture) + " XP");
        SetText(jobdone_mood, "-" + FormatMoney(pay.penalty));
        SetText(jobdone_passengers, (vehicle?.passengers_onboard ?? 0).ToString(NumberCulture));
        SetText(jobdone_current_level, levelWord + " " + level.ToString(NumberCulture));
        SetText(jobdone_next_level, levelWord + " " + (level + 1).ToString(NumberCulture));
        SetText(jobdone_totalxp, Grouped(pay.xp) + " XP | " + Grouped(pay.pay) + " €");
        // Each level spans 3000 points: at level 2 with 4500 in total, (4500 − 3000) / 3000 gives
        // 0.5. The clamp holds totals outside the level's span to the bar's ends.
        if (jobdone_level_slider != null)
            jobdone_level_slider.value = Math.Clamp((Level.GetTotalXP() - (3000f * level - 3000f)) / 3000f, 0f, 1f);

        current_route_container?.SetActive(false);
        minimap?.DestroyLine();
        minimap?.DisableTrailerPickupPos();
        current_route = null;
        // When the route sits on this very object, only the component is removed; destroying the
        // object would take the whole gameplay with it.
        if (!r.gameObject.IsDestroyed && r.gameObject != gameObject) GameObject.Destroy(r.gameObject);
        else Component.Destroy(r);

        HideMainPanels(false);
        steering_wheel?.SetActive(false);
        // When HidePoints closes this panel outside multiplayer, it refills the job board and
        // shows it.
        Panel_JobDone?.Show(true);
        sound_job_done?.Play();
        btn_cancel_job?.SetActive(false);

        HoldBus();
        ShowDepotPoints();
        SetDestinationSign("");
        // Saving comes after the pay, the level and the cleared route, so it runs on the finished
        // state.
        SaveGame();
        pause_menu?.UpdateStats();
    }

    private static void SetText(Label? l, string s)
    {
        if (l != null) l.text = s;
    }

    /// <summary>Stopped dead and held against the physics; the unloading lets it go.</summary>
    private void HoldBus()
    {
        var rb = vehicle?.rb;
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.isKinematic = true;
        }
        var vc = vController;
        if (vc != null)
        {
            vc.brakeValue = 1f;
            vc.handbrakeValue = 1f;
            vc.gas = 0f;
        }
    }

    /// <summary>
    /// Used at both ends of a job, to bring the depot points back. Destroyed points can remain in
    /// the list and are skipped; the Point component is sought on the object first, then among its
    /// children.
    /// </summary>
    private void ShowDepotPoints()
    {
        for (int i = 0; i < points_warehouse.Count; i++)
        {
            var p = points_warehouse[i];
            if (p == null || p.IsDestroyed) continue;
            p.SetActive(true);
            (p.GetComponent<Point>() ?? p.GetComponentInChildren<Point>(true))?.Unhide();
        }
    }

    // ---------------------------------------------------------------- cancelling

    public void CancelJob()
    {
        var r = current_route;
        // Without a job nothing is charged.
        if (r == null) return;
        if (current_point_unload != null) GameObject.Destroy(current_point_unload);
        current_point_unload = null;
        Level.AddMoney(-CancelFee);
        minimap?.DestroyLine();
        minimap?.DisableTrailerPickupPos();
        current_route = null;
        if (!r.gameObject.IsDestroyed && r.gameObject != gameObject) GameObject.Destroy(r.gameObject);
        else Component.Destroy(r);
        btn_cancel_job?.SetActive(false);
        ShowDepotPoints();
        if (vehicle != null)
        {
            // JobComplete leaves the passengers to the unloading, but a cancelled job has none, so
            // seats and counters are cleared here.
            vehicle.FinishRemovingSitPassengers();
            vehicle.sit_pass_index = 0;
            vehicle.passengers_onboard = 0;
        }
        if (val_destination != null) val_destination.text = "---";
        if (val_reward != null) val_reward.text = "---";
        current_route_container?.SetActive(false);
        SetDestinationSign("");
        // The cancelled route is gone, so the station is asked for a new set.
        StationOfCurrentCity()?.GenerateAllRoutes();
        SaveGame();
        pause_menu?.UpdateStats();
    }

    // ---------------------------------------------------------------- a broken-down coach

    public void TakeBrokenBus()
    {
        // This method leaves current_route and mood_level alone, so a job already running keeps
        // its route and mood.
        var station = brokenBusStation;
        // Once its people have changed coaches the broken-down bus has nobody left to hand over.
        if (station == null || station.start_checking || station.done_once_finish2) return;
        var point = vehicle?.current_point;
        if (point != null && !point.gameObject.IsDestroyed)
        {
            // Destroying the point the bus stands on and dropping the reference keeps the vehicle
            // from holding on to a dead object.
            GameObject.Destroy(point.gameObject);
            if (vehicle != null) vehicle.current_point = null;
        }
        if (station.bus_pos != null && tempVehicle != null) ParkInBay(station.bus_pos);
        main_camera?.BusStopCam(true, station.cam_pos);
        Panel_BrokenBus?.Hide(true);
        HideMainPanels(true);
        HideMainPanels(false);
        var vc = vController;
        if (vc != null)
        {
            // The handbrake holds the bus in the bay during the scene; EndBusStation releases it.
            vc.brakeValue = 0f;
            vc.handbrakeValue = 1f;
            vc.gas = 0f;
        }
        vehicle?.Doors(true);
        Panel_Cinematic_Top?.Show(true);
        Panel_Cinematic_Bottom?.Show(true);
        station.MoveHumans();
        sound_passegers_entering?.Play();
    }
}
