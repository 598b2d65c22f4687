/*
 * Plays the gameplay scene with its real maps and buses, covering the start state, saving and
 * restoring, distance totals, damage colours, gamepad pedals, hard braking, stalling and memory
 * allocation. Tests write the profile before boot, run the drive, and compare the scene with the
 * stored Level values. QuitAndRestart replaces the host, so Main and Bus must be read again from
 * the fixture afterwards. The braking tests share a helper that returns a drive already at speed,
 * and the last class measures settled frames only.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>The drive with the real map pieces and buses.</summary>
public class DrivingTests
{
    /// <summary>
    /// Passed as the profile step or called from within one, since Level writes reach the drive's
    /// own store only once the fixture has set it up.
    /// </summary>
    private static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    [Fact]
    public void A_fresh_profile_starts_in_Amsterdam_above_the_start_point_at_noon_with_the_mode_chooser()
    {
        using var d = new DriveFixture();
        var m = d.Main;
        Assert.Equal("0", m.map!.id);
        Assert.Equal("Cities/Amsterdam", MainGameplay.GetMapName(Level.GetMap()));
        var start = m.map.init_spawn!;
        var bus = m.tempVehicle!.transform;
        // The bus is placed 2.5 above the start point. This is read before any step, so it has not
        // yet begun to fall.
        Assert.Equal(start.position + new Vector3(0f, 2.5f, 0f), bus.position);
        Assert.True(MathUtil.Angle(start.rotation, bus.rotation) < 0.01f);
        Assert.Equal(12f, m.sky_script!.hour, 2);
        Assert.Null(m.current_route);
        Assert.Equal(d.Bus.fuel_tank_capacity, d.Bus.current_fuel_left);
        Assert.Equal(0, d.Bus.damage);
        d.Host.Step();
        Assert.True(m.Panel_DrivingMode!.active);
        Assert.Single(m.points_warehouse);
    }

    /// <summary>
    /// Cities get a depot point and a traffic ring of 120 to 250; roads between cities get no depot
    /// point and a wider ring of 200 to 400.
    /// </summary>
    [Theory]
    [InlineData("21", true, 120f, 250f)]
    [InlineData("road_b", false, 200f, 400f)]
    [InlineData("ams_bru", false, 200f, 400f)]
    public void The_stored_map_decides_the_piece_the_depot_point_and_the_traffic_ring(string mapId, bool city, float near, float far)
    {
        using var d = new DriveFixture(() => Level.SetMap(mapId));
        var m = d.Main;
        Assert.Equal(mapId, m.map!.id);
        Assert.Equal(city ? 1 : 0, m.points_warehouse.Count);
        Assert.Equal(m.map.waypoints.Length, m.traffic_scripts.Count);
        // Keeps the check below from passing on an empty list; the count above would also match if
        // the piece had no waypoints.
        Assert.NotEmpty(m.traffic_scripts);
        Assert.All(m.traffic_scripts, t =>
        {
            Assert.Equal((near, far), (t.minimumDistance, t.maximumDistance));
            Assert.Same(m.tempVehicle, t.truck);
        });
        if (city)
        {
            var point = m.points_warehouse[0].GetComponentInChildren<Point>(true)!;
            // For a city the map id doubles as the index into cities, so "21" must lead to the
            // station of cities[21].
            Assert.Same(m.cities[int.Parse(mapId)].bus_station, point.company);
        }
    }

    [Fact]
    public void Holding_W_drives_the_bus_off()
    {
        using var d = new DriveFixture(ModeChosen);
        var from = d.Main.tempVehicle!.transform.position;
        d.Host.KeyDown(KeyCode.W);
        d.Run(6f);
        var moved = d.Main.tempVehicle.transform.position - from;
        // Only the horizontal part counts, so the drop from the spawn height cannot pass for
        // driving.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 15f, "moved " + moved);
        Assert.True(d.Main.vController!.vehicleSpeed > 15f);
        Assert.NotEqual("0", d.Main.val_speed!.text);
        Assert.True(d.Main.rpm_img!.fillAmount > 0.3f);
    }

    [Fact]
    public void A_save_puts_the_bus_back_exactly_where_it_stood_with_its_fuel_and_damage()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Host.KeyDown(KeyCode.W);
        d.Run(4f);
        d.Host.KeyUp(KeyCode.W);
        // 700 comes back as a fuel_percent of 0.5 below, which puts the tank at 1400.
        d.Bus.current_fuel_left = 700f;
        d.Bus.damage = 37;
        var pos = d.Main.tempVehicle!.transform.position;
        var rot = d.Main.tempVehicle.transform.rotation;

        // The save comes from the quit notice alone; nothing here calls SaveGame.
        d.QuitAndRestart();
        var bus = d.Main.tempVehicle!.transform;
        Assert.Equal(pos, bus.position);
        // Position must match exactly, while the rotation is allowed a very small angle.
        Assert.True(MathUtil.Angle(rot, bus.rotation) < 0.05f);
        Assert.Equal(700f, d.Bus.current_fuel_left);
        Assert.Equal(0.5f, d.Bus.fuel_percent);
        Assert.Equal(37, d.Bus.damage);
        // A saved game skips the chooser once a mode is chosen, and starts on the saved piece.
        Assert.Equal("0", d.Main.map!.id);
    }

    [Fact]
    public void A_job_in_progress_is_saved_and_comes_back_on_the_dashboard_and_the_minimap()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        // A job is a Route component on the same object as MainGameplay, and it counts as running
        // once current_route points to it.
        d.Main.gameObject.AddComponent<Route>(r => { r.dest_city_id = 5; r.reward = 9000; r.distance = 123.5f; });
        d.Main.current_route = d.Main.gameObject.GetComponent<Route>();
        d.Main.mood_level = 0.6f;
        d.QuitAndRestart();

        var m = d.Main;
        var job = m.current_route!;
        Assert.Equal((5, 9000, 123.5f), (job.dest_city_id, job.reward, job.distance));
        Assert.Equal(0.6f, m.mood_level);
        Assert.Equal("BRUXELLES", m.val_destination!.text);
        Assert.Equal("9,000 €", m.val_reward!.text);
        Assert.True(m.current_route_container!.activeSelfFlag);
        // No passenger count was set before the restart, so only a plausible range is checked.
        Assert.InRange(d.Bus.passengers_onboard, 40, 55);
        var unload = m.cities[5].bus_station!.unload_point!;
        Assert.Equal(unload.position, m.current_point_unload!.transform.position);
        // The route follows the roads from Amsterdam to Bruxelles, high over the map for the map camera.
        var line = d.Host.World.Find("MinimapLine")!.GetComponent<LineRenderer>()!;
        Assert.True(line.positions.Count > 10, "route of " + line.positions.Count + " points");
        Assert.All(line.positions, p => Assert.Equal(Minimap.LineHeight, p.Y));
        // The line has to end at the unload point, which is compared here by its X alone.
        Assert.Equal(unload.position.X, line.positions[^1].X);
        d.Host.Step();
        Assert.True(m.btn_cancel_job!.activeSelfFlag);
        Assert.True(m.mood_container!.activeSelfFlag);

        // Saving without a job clears the route value but leaves the old destination at 5, so
        // GetRoute tells whether a job is stored, not the destination.
        m.current_route = null;
        m.SaveGame();
        Assert.Equal(0, Level.GetRoute());
        Assert.Equal(5, Level.GetJobDestCity());
    }

    [Fact]
    public void Driven_kilometres_reach_the_lifetime_total_once_over_saves_restarts_and_a_change_of_bus()
    {
        using var d = new DriveFixture(() =>
        {
            ModeChosen();
            Level.SetOwnedVehicles(new[] { 0, 3 });
        });
        d.Host.KeyDown(KeyCode.W);
        d.Run(3f);
        d.Main.SaveGame();
        // The second save in a row has no new distance to add; adding the whole odometer each time
        // would double the total.
        d.Main.SaveGame();
        float first = d.Bus.distance_in_game_km;
        Assert.True(first > 0.2f);
        Assert.Equal(first, Level.GetTotalDistance(), 3);

        d.Run(2f);
        d.Main.SaveGame();
        float busZero = d.Bus.distance_in_game_km;
        Assert.Equal(busZero, Level.GetTotalDistance(), 3);

        // The new bus's odometer starts at nothing; what the old one drove stays counted.
        Level.SetVehicle(1);
        // From here d.Bus is the new bus, whose odometer runs from zero, so the old reading had to
        // be kept in busZero beforehand.
        d.Main.ChangeVehicle();
        d.Host.Step();
        Assert.Equal(busZero, Level.GetTotalDistance(), 2);
        d.Run(2f);
        d.Main.SaveGame();
        float both = busZero + d.Bus.distance_in_game_km;
        Assert.Equal(both, Level.GetTotalDistance(), 2);

        d.QuitAndRestart();
        // Read before any new save, so it shows that quitting stored the total once and that
        // booting added nothing.
        Assert.Equal(both, Level.GetTotalDistance(), 2);
        d.Main.SaveGame();
        // The odometer starts again after the restart, so the expected total is the earlier sum
        // plus the new reading.
        Assert.Equal(both + d.Bus.distance_in_game_km, Level.GetTotalDistance(), 2);
    }

    [Fact]
    public void A_change_to_a_bus_whose_fuel_was_never_stored_keeps_its_own_tank()
    {
        using var d = new DriveFixture(() =>
        {
            ModeChosen();
            Level.SetOwnedVehicles(new[] { 0, 3 });
            // Fuel is stored for vehicle 0 only. After the change to vehicle 1, the 500 must not
            // carry over and the tank must be full.
            Level.SetFuel(0, 500f);
        });
        Assert.Equal(500f, d.Bus.current_fuel_left);
        Level.SetVehicle(1);
        d.Main.ChangeVehicle();
        Assert.Equal(d.Bus.fuel_tank_capacity, d.Bus.current_fuel_left);
        Assert.Equal(1, Level.GetSavedOnce());
    }

    /// <summary>
    /// The values sit on both sides of two colour limits: 9 and 10 differ, and so do 89 and 90.
    /// </summary>
    [Theory]
    [InlineData(9, "65D032")]
    [InlineData(10, "C7D032")]
    [InlineData(89, "D07632")]
    [InlineData(90, "D03232")]
    public void The_damage_icon_takes_the_colour_of_the_damage_within_a_second(int damage, string hex)
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1.2f);
        d.Bus.damage = damage;
        // Slightly more than a second, so a refresh that comes once a second falls inside the run
        // wherever it stands in its cycle.
        d.Run(1.1f);
        Assert.Equal(MainGameplay.HexToColor(hex), d.Main.sprite_damage_truck!.color);
    }

    [Fact]
    public void With_a_gamepad_its_triggers_override_W_and_S_every_frame()
    {
        using var d = new DriveFixture(ModeChosen, beforeBoot: h => h.World.Input.joystickNames = new[] { "pad" });
        d.Run(1f);
        d.Input.SetAxis("Throttle", 0.4f);
        d.Host.KeyDown(KeyCode.W);
        d.Host.KeyDown(KeyCode.S);
        // After one frame gas is the axis value 0.4, not full throttle from W, and the brake is 0
        // because the untouched Brake axis also wins over S.
        d.Host.Step();
        Assert.Equal(0.4f, d.Main.vController!.gas);
        Assert.Equal(0f, d.Main.vController.brakeValue);
    }

    /// <summary>On a highway, away from traffic lights, at a steady 50 with a gamepad's light touch on the brake.</summary>
    private static DriveFixture Cruising(float mood)
    {
        var d = new DriveFixture(() =>
        {
            ModeChosen();
            Level.SetMap("ams_bru");
        }, beforeBoot: h => h.World.Input.joystickNames = new[] { "pad" });
        // The throttle axis is never released, so it is still at 1 while the tests brake.
        d.Input.SetAxis("Throttle", 1f);
        d.Run(12f);
        // Passengers and mood are set after the run-up, so nothing that happens on the way can
        // change the starting values.
        d.Bus.passengers_onboard = 50;
        d.Main.mood_level = mood;
        // The caller owns the fixture and has to dispose of it.
        return d;
    }

    [Fact]
    public void A_hard_brake_costs_mood_once_per_application_however_the_pedal_is_pumped()
    {
        using var d = Cruising(1f);
        void Brake(float value, float seconds)
        {
            d.Input.SetAxis("Brake", value);
            d.Run(seconds);
        }
        // Held for 2.3 seconds, this light touch fills the bar far enough to count once: 1.0 - 0.1
        // = 0.9.
        Brake(0.15f, 2.3f);
        Assert.Equal(0.9f, d.Main.mood_level, 3);
        Assert.Equal("HARD BRAKE!", d.Main.popup!.ShowingText);
        // Let go briefly (the bar stays above half) and brake on: the same application.
        Brake(0f, 0.15f);
        // The pedal is down for another 1.5 seconds and the bar is nearly full, yet mood stays at
        // 0.9 because the bar never fell below half.
        Brake(0.15f, 1.5f);
        Assert.True(d.Main.brake_progress!.fillAmount > 0.8f);
        Assert.Equal(0.9f, d.Main.mood_level, 3);
        // Off long enough for the bar to fall below half, then again: a new hard brake.
        Brake(0f, 1f);
        Brake(0.15f, 2.5f);
        Assert.Equal(0.8f, d.Main.mood_level, 3);
    }

    [Fact]
    public void A_hard_brake_never_takes_the_mood_below_nothing()
    {
        // One hard brake costs 0.1, so from 0.05 the mood would end at -0.05 if it were not held
        // at zero.
        using var d = Cruising(0.05f);
        d.Input.SetAxis("Brake", 0.15f);
        d.Run(2.5f);
        Assert.Equal(2, d.Main.brakeFault);
        Assert.Equal(0f, d.Main.mood_level);
    }

    [Fact]
    public void Real_mode_stalls_below_a_hundred_rpm_but_not_while_the_engine_is_starting()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(3);
        });
        var vc = d.Main.vController!;
        // Stored driving mode 3 becomes transmission mode 2; the two numberings differ.
        Assert.Equal(2, d.Main.transmission_mode);
        Assert.True(vc.drivetrain!.canStall);
        // A cold engine: the start at 0.5 s cranks it up from standstill.
        d.Host.Step();
        // Stopped after the first frame and well before the start at 0.5 s, so the crank-up begins
        // with the engine at rest.
        vc.drivetrain.StopEngine();
        d.RunUntilTime(0.55f);
        // At 0.55 s the speed is still under the stall limit of 100, yet engine_on must hold, or a
        // cold start would count as a stall.
        Assert.True(vc.drivetrain.rpm < 100f);
        Assert.True(d.Main.engine_on);
        d.RunUntilTime(1.5f);
        Assert.True(d.Main.engine_on);
        Assert.True(vc.drivetrain.rpm > 500f);

        // First gear with the clutch out at standstill: the engine dies and the drive switches it off.
        vc.clutch = 0f;
        // Gear numbers are offset: 1 is neutral and 2 is first gear.
        vc.gear_to_change = 2;
        d.Run(1.5f);
        Assert.False(d.Main.engine_on);
        // The stall also puts the handbrake on, so the bus does not roll away with its engine off.
        Assert.True(vc.handbrakeValue > 0f);
        // The H-shifter went back to neutral with the stall.
        Assert.Equal(1, vc.gear_to_change);
        Assert.Equal(1, vc.drivetrain.gear);
    }
}

/// <summary>
/// Guards against memory being allocated in ordinary frames, both while driving and while paused.
/// </summary>
public class DriveAllocationTests
{
    private static long AllocatedOver(DriveFixture d, int frames)
    {
        return SteadyAllocation.Measure(() => d.Host.StepFrames(frames));
    }

    [Fact]
    public void Settled_frames_of_a_drive_allocate_nothing_running_or_paused()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
        });
        // Past the start-up: engine on, its sound in, first gear, the cover gone.
        d.RunUntilTime(3f);
        // 120 frames are two seconds of driving at the fixture's step of 1/60 s.
        Assert.Equal(0, AllocatedOver(d, 120));

        d.Host.TapKey(KeyCode.Escape);
        Assert.True(MainGameplay.paused);
        // Lets the one-off work of opening the pause menu finish before measuring. Frames are
        // counted because the game clock stands still while paused, so waiting for a clock time
        // would not end.
        d.Host.StepFrames(5);
        Assert.Equal(0, AllocatedOver(d, 60));
    }
}
