/*
 * Plays a job from the depot prompt until the bus is free to drive, and holds the set-up steps
 * that the other job tests share. ModeChosen belongs in the fixture's profile step, before the
 * drive starts. OpenBoard parks the bus with OntoDepot, waits for the prompt and presses its
 * button; after that a test can take a job by row number. The test then follows the boarding scene
 * through the camera, the announcer, the platform figures and the panels.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Jobs;

/// <summary>A job from the board to the pay, as a player plays it, through the headless host.</summary>
public class JobFlowTests
{
    internal static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    /// <summary>
    /// The map must be a city number; on a road piece such as "road_b" the parse throws.
    /// </summary>
    internal static BusStation Station(DriveFixture d) => d.Main.cities[int.Parse(Level.GetMap())].bus_station!;

    /// <summary>The bus is set down on the city's depot point and stands there.</summary>
    internal static void OntoDepot(DriveFixture d)
    {
        d.Run(1f);
        var depot = d.Main.points_warehouse[0].transform;
        var bus = d.Main.tempVehicle!.transform;
        bus.SetPositionAndRotation(depot.position + new Vector3(0f, 0.6f, 0f), depot.rotation);
        // Any speed left over would carry the bus off the point before the prompt appears.
        d.Bus.rb!.velocity = Vector3.Zero;
        d.Run(1.5f);
    }

    internal static void OpenBoard(DriveFixture d)
    {
        OntoDepot(d);
        // The prompt comes as the bus drives in, engine running, as the first tutorial panel says.
        Assert.True(d.Main.Panel_Warehouse_0!.active, "the station's prompt is up");
        Assert.True(d.Main.engine_on);
        Assert.True(d.Host.Press("btn_show_jobs"));
        d.Run(0.5f);
        Assert.True(d.Main.Panel_Warehouse_1!.active);
        Assert.True(MainGameplay.jobspanel_on);
    }

    [Fact]
    public void Taking_the_first_job_boards_the_passengers_announces_the_departure_and_starts_the_drive()
    {
        using var d = new DriveFixture(ModeChosen);
        OpenBoard(d);
        var m = d.Main;
        var station = Station(d);
        var job = station.easy_jobs[0]!;
        Assert.Equal(MainGameplay.ShortMapName(job.dest_city_id.ToString()).ToUpperInvariant(), m.ui_jobs[0]!.dest_city!.text);

        Assert.True(d.Host.Press("btn_take_job", 0));
        float taken = Time.time;
        // The board hands over the station's own Route object, not a copy.
        Assert.Same(job, m.current_route);
        Assert.True(m.cinematic_mode);
        Assert.Equal("boarding", m.JobState);
        Assert.False(MainGameplay.jobspanel_on);
        Assert.Equal(1f, m.mood_level);
        var bay = station.bus_pos!.position;
        var p = m.tempVehicle!.transform.position;
        // Taking the job moves the bus into the bay. Height is left out, as the suspension may
        // still be settling.
        Assert.Equal(bay.X, p.X, 1);
        Assert.Equal(bay.Z, p.Z, 1);
        Assert.True(m.main_camera!.atStation);
        Assert.True(m.Panel_Cinematic_Top!.active && m.Panel_Cinematic_Bottom!.active);
        Assert.Equal(m.val_destination!.text, d.Bus.destination_text!.text);
        Assert.InRange(d.Bus.passengers_onboard, 40, 55);

        // Pausing is refused while the passengers get in.
        d.Host.TapKey(KeyCode.Escape);
        Assert.False(MainGameplay.paused);

        int n = station.human_paths.Length;
        Assert.Equal(n, station.humans.Count);
        var firstFigure = station.humans[0].transform.position;
        d.Run(2.2f);
        Assert.NotEqual(0, m.micSounds!.state);
        Assert.NotEqual(firstFigure, station.humans[0].transform.position);
        // Only the first seven letters are compared, since the clip name may carry a suffix after
        // "walking".
        Assert.Equal("walking", station.humans[0].current_animation[..7]);

        var states = new HashSet<int>();
        d.Host.StepUntil(() =>
        {
            states.Add(m.micSounds.state);
            return !m.cinematic_mode;
        }, 60 * 40);
        // The result of StepUntil is not looked at above, so this line is what catches a scene
        // that never ends.
        Assert.False(m.cinematic_mode);
        // The scene is watched, not played: the platform's queue is in within about twenty seconds.
        float boarding = Time.time - taken;
        Assert.InRange(boarding, 10f, 24f);
        Assert.Equal("driving", m.JobState);
        Assert.Empty(station.humans);
        Assert.False(m.main_camera.atStation);
        Assert.True(m.Panel_Dashboard!.active);
        Assert.True(states.Count >= 3, "announcer steps seen: " + string.Join(",", states));
        Assert.True(m.current_route_container!.activeSelfFlag);
        Assert.NotNull(m.current_point_unload);
    }
}
