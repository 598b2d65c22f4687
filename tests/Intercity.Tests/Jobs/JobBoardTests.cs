/*
 * Checks how a station fills its easy, medium and hard lists, four jobs each, and how the board
 * presents them as twelve rows. The list tests call the generator directly, with near cities or
 * random draws set by hand so that destinations and rewards are known. The board tests park the
 * bus on the depot point through JobFlowTests and then press the same buttons a player would. Rows
 * 0 to 3 are easy, 4 to 7 medium and 8 to 11 hard, so a row number gives both the list and the
 * slot.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Jobs;

/// <summary>The stations' job lists and the board that shows them.</summary>
public class JobBoardTests
{
    /// <summary>A random source whose draws are scripted, to pin rewards at the ends of their ranges.</summary>
    private sealed class ScriptedRandom : Random
    {
        private readonly Queue<int> draws;
        public ScriptedRandom(params int[] values) => draws = new Queue<int>(values);
        /// <summary>
        /// The requested range is ignored while the script lasts, so a test must queue values that
        /// fit it. Once the queue is empty the lowest allowed value comes back.
        /// </summary>
        public override int Next(int minValue, int maxValue) => draws.Count > 0 ? draws.Dequeue() : minValue;
    }

    [Fact]
    public void Easy_and_medium_jobs_go_round_the_near_lists_in_order_and_hard_ones_skip_home_and_neighbours()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        var station = JobFlowTests.Station(d);
        // Both lists are shorter than the four slots, so the wrap shows: two cities give 3, 8, 3,
        // 8 and three give 12, 14, 16, 12.
        station.current_city!.near_cities_dist_1 = new[] { 3, 8 };
        station.current_city.near_cities_dist_2 = new[] { 12, 14, 16 };
        station.GenerateAllRoutes();
        Assert.Equal(new[] { 3, 8, 3, 8 }, station.easy_jobs.Select(j => j!.dest_city_id));
        Assert.Equal(new[] { 12, 14, 16, 12 }, station.medium_jobs.Select(j => j!.dest_city_id));
        // The first cities of the table that are neither home (0) nor near.
        Assert.Equal(new[] { 1, 2, 4, 5 }, station.hard_jobs.Select(j => j!.dest_city_id));
        // The destination point is the unload marker of the target city's own station, the same
        // marker the bus must reach to be paid.
        Assert.All(station.easy_jobs, j => Assert.Equal(d.Main.cities[j!.dest_city_id].bus_station!.unload_point!.position, j.destination_point));
        Assert.All(station.easy_jobs, j => Assert.Equal("job", j!.gameObject.name));
        Assert.All(station.easy_jobs, j => Assert.Same(station.transform, j!.transform.parent));

        // Every station of the world, as built.
        foreach (var city in d.Main.cities)
        {
            var s = city.bus_station!;
            // Kind 3 refills the hard list, which is the one checked here against both near lists
            // of the city as the world was built.
            s.GenerateRoutes(3);
            Assert.All(s.hard_jobs, j =>
            {
                Assert.NotNull(j);
                Assert.NotEqual(city.id, j!.dest_city_id);
                Assert.DoesNotContain(j.dest_city_id, city.near_cities_dist_1);
                Assert.DoesNotContain(j.dest_city_id, city.near_cities_dist_2);
                Assert.InRange(j.reward, 15000, 29999);
            });
        }
    }

    [Fact]
    public void Rewards_keep_to_their_ranges_and_a_station_never_draws_the_same_twice_running()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        var station = JobFlowTests.Station(d);
        var world = d.Host.World;

        // The very first draw takes anything; a repeat of the last is drawn again.
        station.last_random = -1;
        // The first call takes 5. The second draws 5 and 5 again, rejects both as repeats of the
        // last value, and settles on 6.
        world.Random = new ScriptedRandom(5, 5, 5, 6);
        Assert.Equal(5, station.UniqueRandomInt(0, 10));
        Assert.Equal(6, station.UniqueRandomInt(0, 10));

        // Rewards at the edges: 14999 is still medium, 15000 already hard.
        world.Random = new ScriptedRandom(14999, 14998, 14997, 14996, 15000, 15001, 15002, 15003);
        // Each call fills four slots and takes one draw for each: the medium list uses 14999 down
        // to 14996, leaving 15000 to 15003 for the hard list. The values all differ, because a
        // repeat would be redrawn and shift the rest of the script.
        station.GenerateRoutes(1);
        station.GenerateRoutes(3);
        Assert.Equal(14999, station.medium_jobs[0]!.reward);
        Assert.Equal(15000, station.hard_jobs[0]!.reward);

        // A fixed seed makes the twenty rounds the same on each run, so a failure can be repeated.
        world.Random = new Random(3);
        for (int round = 0; round < 20; round++)
        {
            station.GenerateAllRoutes();
            // The lists are joined easy, medium, hard, so the comparison also covers the last job
            // of one list against the first of the next.
            var rewards = station.easy_jobs.Concat(station.medium_jobs).Concat(station.hard_jobs).Select(j => j!.reward).ToList();
            for (int i = 1; i < rewards.Count; i++) Assert.NotEqual(rewards[i - 1], rewards[i]);
            Assert.All(station.easy_jobs, j => Assert.InRange(j!.reward, 3500, 7499));
            Assert.All(station.medium_jobs, j => Assert.InRange(j!.reward, 7500, 14999));
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 8)]
    [InlineData(3, 12)]
    [InlineData(7, 12)]
    public void The_board_shows_easy_jobs_always_medium_from_level_2_and_hard_from_level_3(int level, int rows)
    {
        using var d = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetLevel(level); });
        JobFlowTests.OpenBoard(d);
        var shown = d.Main.ui_jobs.Count(r => r!.gameObject.activeInHierarchy);
        Assert.Equal(rows, shown);
        // The count alone would pass with gaps, so this also proves that the visible rows are the
        // first ones.
        for (int i = 0; i < rows; i++) Assert.True(d.Main.ui_jobs[i]!.gameObject.activeInHierarchy, "row " + i);
        // The locked covers are the opposite of the rows: group 1 is covered below level 2 and
        // group 2 below level 3.
        Assert.Equal(level < 2, d.Main.job_groups_locked[1]!.activeInHierarchy);
        Assert.Equal(level < 3, d.Main.job_groups_locked[2]!.activeInHierarchy);
    }

    [Fact]
    public void A_row_reads_destination_grouped_kilometres_and_euros_and_an_empty_slot_cannot_be_taken()
    {
        using var d = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetLevel(3); });
        JobFlowTests.OntoDepot(d);
        var station = JobFlowTests.Station(d);
        // Distances are measured from where the bus stands, so it must be parked before the
        // destination is placed relative to it.
        var bus = d.Main.tempVehicle!.transform.position;
        // 999.6 game kilometres away.
        station.easy_jobs[0]!.destination_point = bus + new Vector3(999.6f / 0.0614f, 0f, 0f);
        GameObject.Destroy(station.hard_jobs[3]!.gameObject);
        // The slot is emptied before the board opens, because the rows are filled at opening. Hard
        // slot 3 is row 8 + 3 = 11.
        station.hard_jobs[3] = null;
        Assert.True(d.Host.Press("btn_show_jobs"));
        d.Run(0.5f);

        var row = d.Main.ui_jobs[0]!;
        // One world unit counts as 0.0614 km, so the offset of about 16280 units reads 999.6 km,
        // which rounds to 1000 and gains a separator.
        Assert.Equal("1,000 KM", row.distance!.text);
        Assert.Equal(MainGameplay.FormatMoney(station.easy_jobs[0]!.reward), row.reward!.text);
        Assert.Equal(MainGameplay.ShortMapName(station.easy_jobs[0]!.dest_city_id.ToString()).ToUpperInvariant(), row.dest_city!.text);

        var empty = d.Main.ui_jobs[11]!;
        Assert.Null(empty.route);
        Assert.False(empty.take_button!.interactable);
        Assert.True(empty.GetComponent<Widget>()!.alpha < 1f);
        // The call goes past the disabled button and the press goes through it, so neither way may
        // start a job from an empty row.
        empty.TakeJob();
        d.Host.Press("btn_take_job", 11);
        Assert.Null(d.Main.current_route);
        Assert.True(MainGameplay.jobspanel_on);
    }

    [Fact]
    public void Closing_the_board_on_the_depot_point_goes_back_to_the_station_prompt()
    {
        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        JobFlowTests.OpenBoard(d);
        var m = d.Main;
        Assert.True(d.Host.Press("btn_close_info_panel"));
        d.Run(0.5f);
        Assert.False(MainGameplay.jobspanel_on);
        Assert.False(m.Panel_Warehouse_1!.active);
        Assert.True(m.Panel_Warehouse_0!.active, "the prompt offers the board again");
        // The handbrake must be off again once the board closes, or the player could not drive
        // away from the prompt.
        Assert.Equal(0f, m.vController!.handbrakeValue);

        // The board opens again from it, and the prompt's own close button dismisses it for good.
        Assert.True(d.Host.Press("btn_show_jobs"));
        d.Run(0.5f);
        Assert.True(m.Panel_Warehouse_1.active);
        Assert.True(d.Host.Press("btn_close_info_panel"));
        d.Run(0.5f);
        Assert.True(d.Host.Press("btn_close_info_panel"));
        d.Run(0.5f);
        Assert.False(m.Panel_Warehouse_0.active);
        Assert.False(m.Panel_Warehouse_1.active);
    }

    [Fact]
    public void The_board_opens_only_at_a_city_station_once_and_without_a_job()
    {
        // The braces end this drive before the next is built, since the level settings and the
        // board flag are static and shared by both.
        using (var road = new DriveFixture(() => { JobFlowTests.ModeChosen(); Level.SetMap("road_b"); }))
        {
            road.Run(1f);
            // Called directly, because a road piece has no depot to drive onto. Station() would
            // not work here either, as it parses the map name as a number.
            road.Main.PointWarehouse(1);
            Assert.False(MainGameplay.jobspanel_on);
            Assert.False(road.Main.Panel_Warehouse_1!.active);
        }

        using var d = new DriveFixture(JobFlowTests.ModeChosen);
        JobFlowTests.OpenBoard(d);
        // A second opening does not fill the board again.
        var first = d.Main.ui_jobs[0]!.route!;
        // An impossible distance serves as a mark: filling the board again would overwrite it with
        // a measured one.
        first.distance = -1f;
        d.Main.PointWarehouse(1);
        Assert.Equal(-1f, first.distance);

        // A hidden row's button does nothing.
        var hidden = d.Main.ui_jobs[5]!;
        // Row 5 is a medium job, which the starting level does not show yet.
        Assert.False(hidden.gameObject.activeInHierarchy);
        hidden.TakeJob();
        Assert.Null(d.Main.current_route);

        Assert.True(d.Host.Press("btn_take_job", 1));
        Assert.NotNull(d.Main.current_route);
        d.Run(1f);
        // With a job in progress neither the prompt (0) nor the board (1) may come up, even when
        // the depot point reports the bus.
        d.Main.PointWarehouse(0);
        d.Main.PointWarehouse(1);
        Assert.False(MainGameplay.jobspanel_on);
        Assert.False(d.Main.Panel_Warehouse_0!.active);
        Assert.False(d.Main.Panel_Warehouse_1!.active);
    }
}
