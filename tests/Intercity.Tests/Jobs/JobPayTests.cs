/*
 * Covers the end of a job: the pay sum, the arrival, cancelling, and what survives a quit. Most
 * arrival tests start from ArrivingIn, which saves a drive with the bus just short of the marker
 * and restarts it, so the game loads the job as it would for a player. From there the bus rolls
 * into the marker, the state turns to "unloading", and the job is paid when current_route becomes
 * null. Money, experience and job count are then read from the stored level values, often after a
 * second restart to show that nothing is paid twice.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Jobs;

/// <summary>Pay, experience and levels at the destination; cancelling; a job kept over quitting.</summary>
public class JobPayTests
{
    /// <summary>
    /// Base XP is 1000 up to and including 1000 km, 1250 up to 1500 and 1500 in the row beyond.
    /// Mood adds 500 times its value, and half the reward times the missing mood is taken off,
    /// rounded down. For 900 km, mood 0.5 and reward 7501 that is 1000 + 250 XP, a penalty of 1875
    /// and a pay of 5626. Mood above 1 still adds XP (1.2 gives 600) but never makes the penalty
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(1500.0f, 1.0f, 20000, 1250, 1750, 0, 20000)]
    [InlineData(900f, 0.5f, 7501, 1000, 1250, 1875, 5626)]
    [InlineData(1600f, 0f, 20001, 1500, 1500, 10000, 10001)]
    [InlineData(1000.0f, 0.3f, 5000, 1000, 1150, 1750, 3250)]
    [InlineData(1000.5f, 1.2f, 5000, 1250, 1850, 0, 5000)]
    public void The_pay_follows_distance_mood_and_reward(float km, float mood, int reward, int baseXp, int xp, int penalty, int pay)
        => Assert.Equal(new MainGameplay.JobPay(baseXp, xp, penalty, pay), MainGameplay.PayFor(km, mood, reward));

    /// <summary>A drive starting on a city piece with a job in progress to that city, the bus just short of its unload marker.</summary>
    private static DriveFixture ArrivingIn(int city, int reward, float km, float mood, Action? profile = null)
    {
        var d = new DriveFixture(() =>
        {
            JobFlowTests.ModeChosen();
            Level.SetMap(city.ToString());
            profile?.Invoke();
        });
        d.Run(1f);
        var m = d.Main;
        // The route is added straight to the game object, which skips the board and the boarding
        // scene.
        m.current_route = m.gameObject.AddComponent<Route>(r => { r.dest_city_id = city; r.reward = reward; r.distance = km; });
        m.mood_level = mood;
        var unload = m.cities[city].bus_station!.unload_point!;
        // Twenty metres before the marker, facing it.
        m.tempVehicle!.transform.SetPositionAndRotation(unload.position - unload.forward * 20f + new Vector3(0f, 0.6f, 0f), unload.rotation);
        // Saved after the bus is moved, so that the restart finds it on the approach. The restart
        // is also what sets up the unload marker for the restored job.
        d.Main.SaveGame();
        d.QuitAndRestart();
        return d;
    }

    [Fact]
    public void Arriving_unloads_the_passengers_and_pays_money_experience_level_and_the_jobs_count_once()
    {
        using var d = ArrivingIn(14, 20000, 1500f, 1f, () =>
        {
            Level.SetMoney(1000);
            Level.SetTotalXP(2000);
            Level.SetLevel(1);
            Level.SetTotalJobsDone(4);
        });
        var m = d.Main;
        Assert.Equal("driving", m.JobState);
        Assert.NotNull(m.current_point_unload);
        d.Run(1f);
        // Roll into the marker.
        d.Host.KeyDown(KeyCode.W);
        // The key stays down until the marker takes over; the flag rather than a distance tells
        // that the bus has arrived.
        Assert.True(d.Host.StepUntil(() => d.Bus.unloading_passengers, 60 * 15), "the bus reached the unload marker");
        d.Host.KeyUp(KeyCode.W);
        Assert.Equal("unloading", m.JobState);

        // Gathers each figure that starts to leave while the job is still unpaid. A set is needed
        // because the same figure is met again on later steps.
        var walkers = new HashSet<Human>();
        Assert.True(d.Host.StepUntil(() =>
        {
            foreach (var o in d.Host.World.AllObjects())
                if (o.activeSelfFlag && o.GetComponent<Human>() is { started_moving_out: true } h) walkers.Add(h);
            // The route is cleared at the moment of payment, which comes before the last
            // passengers are off.
            return m.current_route == null;
        }, 60 * 10));
        Assert.NotEmpty(walkers);
        var one = walkers.First();
        var from = one.transform.position;
        d.Run(1f);
        // A walker may reach the end of its path and be hidden within that second, so either
        // outcome counts.
        Assert.True(one.hidden || Vector3.Distance(from, one.transform.position) > 0.5f, "a passenger walks away");

        // 1500 km at full mood: base 1250, 1750 XP, no penalty.
        Assert.Equal(1000 + 20000, Level.GetMoney());
        Assert.Equal(2000 + 1750, Level.GetTotalXP());
        Assert.Equal(2, Level.GetLevel());
        Assert.Equal(5, Level.GetTotalJobsDone());
        // A stored route of 0 means no job, which keeps a restart from bringing the paid one back.
        Assert.Equal(0, Level.GetRoute());
        Assert.True(m.Panel_JobDone!.active);
        Assert.Equal("1,750 XP | 20,000 €", m.jobdone_totalxp!.text);
        Assert.Equal("1,500 KM", m.jobdone_distance!.text);
        Assert.Equal("-0 €", m.jobdone_mood!.text);
        Assert.Equal("---", m.val_destination!.text);
        Assert.Equal("", d.Bus.destination_text!.text);

        // Closing the result opens this city's board.
        d.Run(1f);
        Assert.True(d.Host.Press("btn_close_info_panel"));
        Assert.True(m.Panel_Warehouse_1!.active);
        Assert.True(MainGameplay.jobspanel_on);
        Assert.NotEqual("", m.ui_jobs[0]!.dest_city!.text);

        // Nothing is paid twice: the rest of the unloading, a save and a restart.
        d.Run(8f);
        // Saving now and restarting would pay again if any part of the finished job were still
        // stored.
        m.SaveGame();
        d.QuitAndRestart();
        d.Run(8f);
        Assert.Equal(21000, Level.GetMoney());
        Assert.Equal(5, Level.GetTotalJobsDone());
        Assert.Null(d.Main.current_route);
    }

    [Fact]
    public void The_autopilot_on_a_job_stops_in_the_bay_and_hands_the_bus_back_once_paid()
    {
        using var d = ArrivingIn(14, 9000, 300f, 1f);
        d.Run(1f);
        // The autopilot gets its link to the game in the initializer, before Begin is called on
        // it.
        var pilot = d.Main.tempVehicle!.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.True(pilot.Begin("job"));
        Assert.True(d.Host.StepUntil(() => d.Main.current_route == null, 60 * 40), "the job was never paid; holding " + pilot.holding);
        // Payment comes while passengers are still getting off, so the bus has to keep still for
        // the rest of the unloading too.
        var paidAt = d.Bus.transform.position;
        // The unloading finishes behind the job-done panel; the bus stays where it stopped.
        d.Run(12f);
        Assert.False(pilot.driving);
        Assert.True(Vector3.Distance(paidAt, d.Bus.transform.position) < 1f, "the bus drove on by itself to " + d.Bus.transform.position);
        // Handing the bus back must also release the throttle, or it would pull away with nobody
        // driving.
        Assert.Equal(0f, d.Main.vController!.gas);
    }

    [Fact]
    public void Quitting_while_the_passengers_get_off_pays_once_on_the_next_start()
    {
        using var d = ArrivingIn(14, 9000, 300f, 1f, () => Level.SetMoney(100));
        d.Run(1f);
        d.Host.KeyDown(KeyCode.W);
        Assert.True(d.Host.StepUntil(() => d.Bus.unloading_passengers, 60 * 15));
        d.Host.KeyUp(KeyCode.W);
        // Late enough for the unloading to be under way, early enough that nothing is paid; the
        // 100 checked after the restart confirms it.
        d.Run(2.5f);
        Assert.Equal("unloading", d.Main.JobState);

        d.QuitAndRestart();
        Assert.NotNull(d.Main.current_route);
        Assert.Equal(100, Level.GetMoney());
        // The bus stands in the marker again: the unloading runs once more and pays once.
        d.Run(12f);
        Assert.Null(d.Main.current_route);
        Assert.Equal(100 + 9000, Level.GetMoney());
        // The profile sets no job count, so a second payment would show here as 2.
        Assert.Equal(1, Level.GetTotalJobsDone());
        d.Run(8f);
        Assert.Equal(100 + 9000, Level.GetMoney());
    }

    [Fact]
    public void A_level_up_at_the_destination_fills_the_slider_from_the_new_level()
    {
        // 5999 at level 2, and a job worth 1000 points (mood 0) brings 6999: level 3, a third of the way on.
        using var d = ArrivingIn(14, 8000, 400f, 0f, () => { Level.SetTotalXP(5999); Level.SetLevel(2); Level.SetMoney(0); });
        // Called directly, since only the sums matter here. 400 km gives the lowest base of 1000
        // and mood 0 adds nothing: 5999 + 1000 = 6999. Mood 0 also costs half the reward, leaving
        // 4000 of 8000.
        d.Main.JobComplete();
        Assert.Equal(6999, Level.GetTotalXP());
        Assert.Equal(3, Level.GetLevel());
        Assert.Equal(0.333f, d.Main.jobdone_level_slider!.value, 3);
        Assert.Equal("LEVEL 3", d.Main.jobdone_current_level!.text);
        Assert.Equal("LEVEL 4", d.Main.jobdone_next_level!.text);
        Assert.Equal(4000, Level.GetMoney());
        Assert.Equal("-4,000 €", d.Main.jobdone_mood!.text);
    }

    [Fact]
    public void Cancelling_from_the_pause_menu_costs_3000_even_below_zero_and_frees_the_board()
    {
        using var d = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetMoney(1000); });
        JobFlowTests.OpenBoard(d);
        Assert.True(d.Host.Press("btn_take_job", 0));
        var m = d.Main;
        d.Host.StepUntil(() => !m.cinematic_mode, 60 * 60);
        // Copied before the cancel, because the station's list is filled with new jobs afterwards.
        var oldJobs = JobFlowTests.Station(d).easy_jobs.ToArray();

        // The job box's cancel button asks in the pause menu first.
        Assert.True(d.Host.Press("btn_cancel_job"));
        Assert.True(MainGameplay.paused);
        Assert.Equal(1000, Level.GetMoney());
        Assert.NotNull(m.current_route);
        Assert.True(m.pause_menu!.panel_cancel_job!.activeInHierarchy);
        // Backing out must leave the job alone; only the confirming button further down cancels
        // it.
        Assert.True(d.Host.Press("btn_back_pause"));
        Assert.NotNull(m.current_route);
        Assert.True(d.Host.Press("btn_pause_cancel_job"));
        Assert.True(d.Host.Press("btn_cancel_job_ok"));

        Assert.Null(m.current_route);
        // 1000 - 3000 = -2000: the fee is charged in full and the balance is not held at zero.
        Assert.Equal(-2000, Level.GetMoney());
        Assert.Equal(0, d.Bus.passengers_onboard);
        Assert.Null(m.current_point_unload);
        Assert.Equal("---", m.val_destination!.text);
        Assert.Equal(0, Level.GetRoute());
        Assert.DoesNotContain(JobFlowTests.Station(d).easy_jobs[0], oldJobs);
        // The boarding emptied the platform, so cancelling has to fill it again for the next job.
        Assert.Equal(JobFlowTests.Station(d).human_paths.Length, JobFlowTests.Station(d).humans.Count);

        // Without a job there is nothing to cancel.
        m.CancelJob();
        Assert.Equal(-2000, Level.GetMoney());
    }

    [Fact]
    public void Quitting_during_the_boarding_keeps_the_job_which_resumes_on_the_road_unpaid()
    {
        using var d = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetMoney(500); });
        JobFlowTests.OpenBoard(d);
        Assert.True(d.Host.Press("btn_take_job", 2));
        var job = d.Main.current_route!;
        (int dest, int reward) = (job.dest_city_id, job.reward);
        // Long enough to be in the middle of the scene, which the state check confirms before
        // quitting.
        d.Run(3f);
        Assert.Equal("boarding", d.Main.JobState);

        d.QuitAndRestart();
        var m = d.Main;
        // The restart builds a new Route, so the job is recognised by its values rather than by
        // reference.
        Assert.Equal((dest, reward), (m.current_route!.dest_city_id, m.current_route.reward));
        // A restored job skips the boarding scene and goes straight to the road.
        Assert.Equal("driving", m.JobState);
        Assert.False(m.cinematic_mode);
        Assert.Equal(500, Level.GetMoney());
        Assert.Equal(0, Level.GetTotalJobsDone());
    }

    /// <summary>
    /// 23 is just past the last city number, 22; the others lie below and far above the table.
    /// </summary>
    [Theory]
    [InlineData(23)]
    [InlineData(-1)]
    [InlineData(99999)]
    public void A_stored_job_to_no_city_is_dropped_with_one_line_and_the_drive_starts_without_it(int dest)
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        d.Run(1f);
        d.Main.current_route = d.Main.gameObject.AddComponent<Route>(r => { r.dest_city_id = dest; r.reward = 9000; r.distance = 100f; });
        int money = Level.GetMoney();
        // The capture starts before the restart, because the line is written while the stored job
        // is being loaded.
        using var log = Log.StartCapture();
        d.QuitAndRestart();
        Assert.Null(d.Main.current_route);
        Assert.Single(log.Lines, l => l.Contains("job", StringComparison.OrdinalIgnoreCase) && l.Contains(dest.ToString()));
        Assert.Equal(money, Level.GetMoney());
        // Dropping the job only leaves it out of this drive; the stored destination is still there
        // afterwards.
        Assert.Equal(dest, Level.GetJobDestCity());
        d.Run(1f);
        Assert.False(d.Main.current_route_container!.activeSelfFlag);
    }
}
