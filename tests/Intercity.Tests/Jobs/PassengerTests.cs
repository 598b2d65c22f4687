/*
 * Follows the platform figures from being placed, through the walk to the bus, to their seats, and
 * checks the figure models on their own. GenerateRandomHumans puts one pooled figure on each path;
 * taking a job sends them off one by one, and the station's two finish flags mark the doors
 * closing and the end of the scene. A broken-down coach uses the same station code but must leave
 * seats, passenger count and mood alone. The last class measures what a boarding scene allocates
 * compared with a quiet station.
 */
using System.Numerics;
using Intercity.Content.Figures;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Jobs;

/// <summary>The people on the platform: who waits where, how they board, and the figures themselves.</summary>
public class PassengerTests
{
    /// <summary>
    /// Both overloads draw from the same queue, so the scripted value is used whichever one the
    /// game calls first. When it runs out, the lowest value of the range is returned.
    /// </summary>
    private sealed class FixedRandom : Random
    {
        private readonly Queue<int> draws;
        public FixedRandom(params int[] first) => draws = new Queue<int>(first);
        public override int Next(int minValue, int maxValue) => draws.Count > 0 ? draws.Dequeue() : minValue;
        public override int Next(int maxValue) => draws.Count > 0 ? draws.Dequeue() : 0;
    }

    [Fact]
    public void A_platform_has_one_figure_per_path_from_a_random_first_kind_and_the_second_sits_on_the_bench()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        var station = JobFlowTests.Station(d);
        int n = station.human_paths.Length;
        d.Host.World.Random = new FixedRandom(3);
        station.GenerateRandomHumans();
        Assert.Equal(n, station.humans.Count);
        // The draw picks the first kind and the rest follow in order, wrapping at n: path 0 gets
        // human3, path 1 human4, and human0 comes after the last.
        for (int i = 0; i < n; i++) Assert.Equal("human" + (3 + i) % n, station.humans[i].gameObject.name);
        Assert.Equal("sitting", station.humans[1].current_animation);
        // The sitting figure is lowered by BenchDrop below its path's start so that it meets the
        // bench.
        Assert.Equal(station.human_paths[1].transform.position.Y - Human.BenchDrop, station.humans[1].transform.position.Y, 3);
        Assert.All(station.humans.Where((_, i) => i != 1), h => Assert.StartsWith("idle", h.current_animation));

        // Placing them again reuses the figures instead of building new ones.
        var before = station.humans.Select(h => h.gameObject).ToHashSet();
        // The script is used up, so the first kind may differ now. All n kinds still appear once
        // each, so the set of objects must be the same.
        station.GenerateRandomHumans();
        Assert.Equal(n, station.humans.Count(h => before.Contains(h.gameObject)));
    }

    [Fact]
    public void Boarding_sends_one_figure_a_second_seats_them_closes_the_doors_and_ends_1_5_s_after_the_last()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        JobFlowTests.OpenBoard(d);
        var station = JobFlowTests.Station(d);
        var bus = d.Bus;
        // A copy, because the station empties its own list by the end of the scene while the
        // figures are still checked.
        var figures = station.humans.ToList();
        Assert.True(d.Host.Press("btn_take_job", 0));
        float t0 = d.Now;
        // The paths end at the bus's own entry points.
        Assert.Equal(bus.pass_enter_point4!.position, station.human_paths[0].waypoints[10]);

        var started = new float[figures.Count];
        // NaN stands for "not yet", since 0 is a valid start time for the first figure.
        Array.Fill(started, float.NaN);
        var seatsSeen = new List<int>();
        float doorsClosed = float.NaN;
        d.Host.StepUntil(() =>
        {
            for (int i = 0; i < figures.Count; i++)
                if (float.IsNaN(started[i]) && figures[i].started_moving) started[i] = d.Now - t0;
            // Notes only changes of the seat index, so the list reads as the order in which seats
            // were taken.
            if (seatsSeen.Count == 0 || seatsSeen[^1] != bus.sit_pass_index) seatsSeen.Add(bus.sit_pass_index);
            if (float.IsNaN(doorsClosed) && station.done_once_finish) doorsClosed = d.Now;
            return station.done_once_finish2;
        }, 60 * 90);

        // Figure i sets off i seconds after the job is taken, with a tenth of a second allowed for
        // the frame step.
        for (int i = 0; i < figures.Count; i++) Assert.InRange(started[i], i, i + 0.1f);
        // A seat for each figure that got in, then every other seat at once as the doors close
        // (the last one in is still on the steps then).
        Assert.Equal(Enumerable.Range(0, figures.Count), seatsSeen.Take(figures.Count));
        Assert.All(bus.sit_passengers, s => Assert.True(s.activeSelfFlag));
        // The first flag goes up with the doors and the second ends the scene; the upper bound
        // leaves room for a few frames.
        Assert.InRange(d.Now - doorsClosed, 1.5f, 1.55f);
        Assert.Empty(station.humans);
        Assert.All(figures, f => Assert.False(f.gameObject.activeSelfFlag));
        Assert.Equal(-1, bus.doors.Count > 0 ? bus.doors[0].state : -1);
        Assert.False(d.Main.cinematic_mode);
    }

    [Fact]
    public void A_broken_down_coach_hands_over_its_passengers_without_seating_or_counting_them()
    {
        // The map is looked up in the generated world, so the test does not depend on which piece
        // has a broken-down coach.
        var highway = Intercity.Content.World.WorldGen.World.pieces.First(p => p.brokenBuses.Count > 0).mapId;
        using var d = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetMap(highway); });
        d.Run(1f);
        var broken = d.Host.World.AllObjects().Select(o => o.GetComponent<BusStation>()).First(s => s != null && s.brokenbus_station)!;
        Assert.NotEmpty(broken.humans);
        // There is no bench at the roadside, so the second figure has to stand here too.
        Assert.DoesNotContain(broken.humans, h => h.current_animation == "sitting");
        var m = d.Main;
        d.Bus.passengers_onboard = 44;
        // A normal boarding resets the mood to 1, so 0.7 shows whether the transfer wrongly went
        // through that path.
        m.mood_level = 0.7f;
        int seats = d.Bus.sit_pass_index;
        m.BrokenBus(broken);
        Assert.True(m.Panel_BrokenBus!.active);
        Assert.True(d.Host.Press("btn_take_brokenbus"));
        Assert.True(broken.start_checking);
        Assert.True(m.main_camera!.atStation);
        Assert.True(d.Host.StepUntil(() => broken.done_once_finish2, 60 * 90), "the transfer ends");
        // The same checks run for an ordinary job would find the seat index moved on by one for
        // each figure.
        Assert.Equal(seats, d.Bus.sit_pass_index);
        Assert.Equal(44, d.Bus.passengers_onboard);
        Assert.Equal(0.7f, m.mood_level);
        Assert.False(m.main_camera.atStation);
        // The offer does not come again.
        m.TakeBrokenBus();
        // The transfer has ended and the flag is down; a repeated call must not raise it again.
        Assert.False(broken.start_checking);
    }

    [Fact]
    public void Every_figure_walks_with_swinging_legs_and_no_two_look_alike()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        var looks = HumanFigures.Looks;
        Assert.Equal(FigurePool.Kinds, looks.Length);
        Assert.Equal(looks.Length, looks.Distinct().Count());
        Assert.True(looks.Select(l => l.height).Max() - looks.Select(l => l.height).Min() > 0.2f);

        var fig = FigurePool.Get(d.Host.World, 4, new Vector3(0f, 100f, 0f), Quaternion.Identity)!;
        var human = fig.GetComponent<Human>()!;
        var rig = fig.GetComponentInChildren<FigureRig>()!;
        // Figures come from a pool, so the state and waypoints of an earlier use are cleared
        // before the walk is laid out.
        human.ResetFigure();
        human.waypoints.Clear();
        human.waypoints.Add(new Vector3(0f, 100f, 0f));
        // Twenty metres is much further than 120 steps can cover, so the figure is still walking
        // when its animation is checked.
        human.waypoints.Add(new Vector3(0f, 100f, 20f));
        human.StartMoving(0f);
        float min = 0f, max = 0f;
        var p0 = fig.transform.position;
        for (int i = 0; i < 120; i++)
        {
            d.Host.Step();
            min = MathF.Min(min, rig.ThighAngle(0));
            max = MathF.Max(max, rig.ThighAngle(0));
        }
        float walked = fig.transform.position.Z - p0.Z;
        Assert.InRange(walked, 2.5f, 4f);
        // The thigh must pass 15 degrees both ways, so a leg that only twitches or swings to one
        // side fails.
        Assert.True(min < -15f && max > 15f, $"the leg swings from {min:0} to {max:0} degrees");
        Assert.StartsWith("walking", human.current_animation);
    }
}

/// <summary>
/// Compares two runs instead of setting a byte limit, so costs that a standing bus has as well
/// cancel out.
/// </summary>
public class BoardingAllocationTests
{
    /// <summary>Bytes allocated over 180 frames standing at the depot, with or without a boarding scene running.</summary>
    private static long Allocated(bool boarding)
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        JobFlowTests.OpenBoard(d);
        if (boarding) Assert.True(d.Host.Press("btn_take_job", 0));
        // Past the start of the walks and the first phrases.
        d.Run(4f);
        // Makes sure the measured frames belong to the intended case: the scene must not have
        // ended, and without a job the state is empty.
        Assert.Equal(boarding ? "boarding" : "", d.Main.JobState);
        return SteadyAllocation.Measure(() => d.Host.StepFrames(180));
    }

    [Fact]
    public void Frames_of_a_boarding_scene_allocate_no_more_than_standing_at_the_station()
    {
        // Each run builds and disposes its own drive, so the two do not share a station or a
        // scene.
        long standing = Allocated(false), boarding = Allocated(true);
        Assert.True(boarding <= standing, $"{boarding} bytes boarding against {standing} standing, in 180 frames");
    }
}
