/*
 * Exercises the vehicle's reactions to tagged trigger volumes, then its fuel, odometer, seat
 * figures and unloading, and lastly the range gearbox on a bare drivetrain. Most tests build a
 * BusRig, make a volume with the helpers below and pass its collider to OnTriggerEnter or
 * OnTriggerExit themselves, so the moment of each event is exact. Results are read from the
 * vehicle, from the gameplay controller it is linked to and from the stored Level values. Effects
 * that take time are checked only after the rig has been stepped.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Barrier = Intercity.Game.Barrier;

namespace Intercity.Tests.Vehicle;

/// <summary>What the bus does with the volumes it meets, its fuel and odometer, seat figures and the unloading.</summary>
public class BusStateTests
{
    /// <summary>A trigger volume with a tag (and whatever component the tag needs).</summary>
    private static BoxCollider Volume(string tag, Action<GameObject>? dress = null, Transform? parent = null)
    {
        // Without a parent or a later move the volume stays at the world origin, about 2.5 km from
        // where the rig spawns the bus, so the bus does not run into it by itself. The dress
        // callback runs before the collider is added, so the tag's component is already there when
        // the collider appears.
        var go = parent != null ? new GameObject(tag, parent) : new GameObject(tag);
        go.tag = tag;
        dress?.Invoke(go);
        return go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4f, 3f, 4f); });
    }

    private static Point PointWithMarker(GameObject go)
    {
        var marker = new GameObject("marker", go.transform);
        return go.AddComponent<Point>(p => p.to_hide = marker);
    }

    private static FlyPanel Panel(string name)
    {
        var go = new GameObject(name);
        var content = new GameObject(name + "_content", go.transform);
        // The content starts hidden, so a panel that was never opened cannot pass for one that was
        // opened and closed.
        content.SetActive(false);
        return go.AddComponent<FlyPanel>(p => p.main_obj = content);
    }

    [Theory]
    [InlineData("point_gas", 1)]
    [InlineData("point_service", 2)]
    [InlineData("point_sleep", 3)]
    [InlineData("point_warehouse", 4)]
    public void Driving_into_a_point_hides_its_marker_and_opens_its_prompt_and_leaving_closes_it(string tag, int pointId)
    {
        using var rig = new BusRig();
        rig.main.Panel_Fuel_0 = Panel("Panel_Fuel_0");
        rig.main.Panel_Service_0 = Panel("Panel_Service_0");
        rig.main.Panel_Break_0 = Panel("Panel_Break_0");
        rig.main.Panel_Warehouse_0 = Panel("Panel_Warehouse_0");
        // The rest point opens its prompt only with people on board, so the bus carries 45 for
        // that row's sake.
        rig.vehicle.passengers_onboard = 45;
        rig.Step();
        Point? point = null;
        var volume = Volume(tag, go => point = PointWithMarker(go));
        rig.vehicle.OnTriggerEnter(volume);
        Assert.Same(point, rig.vehicle.current_point);
        Assert.False(point!.to_hide!.activeSelfFlag);
        Assert.Equal(pointId, rig.main.current_point_id);
        var prompt = pointId switch { 1 => rig.main.Panel_Fuel_0, 2 => rig.main.Panel_Service_0, 3 => rig.main.Panel_Break_0, _ => rig.main.Panel_Warehouse_0 };
        Assert.True(prompt!.active);

        rig.vehicle.OnTriggerExit(volume);
        Assert.True(point.unhide);
        Assert.Equal(0, rig.main.current_point_id);
        // Leaving clears the point id and flags the marker for return at once, while the panel
        // gets a second of frames to close and hide its content.
        rig.Run(1f);
        Assert.False(prompt.active);
        Assert.False(prompt.main_obj!.activeSelfFlag);
    }

    [Fact]
    public void A_rest_point_without_passengers_and_a_depot_during_a_job_open_nothing()
    {
        using var rig = new BusRig();
        rig.main.Panel_Break_0 = Panel("Panel_Break_0");
        rig.main.Panel_Warehouse_0 = Panel("Panel_Warehouse_0");
        rig.Step();
        Point? sleep = null;
        rig.vehicle.OnTriggerEnter(Volume("point_sleep", go => sleep = PointWithMarker(go)));
        // The marker goes even though the empty bus gets no prompt: hiding it does not depend on
        // the offer being made.
        Assert.False(sleep!.to_hide!.activeSelfFlag);
        Assert.False(rig.main.Panel_Break_0.active);

        // A bare Route is enough here, since having a current route is what marks a job as
        // running.
        rig.main.current_route = new GameObject("job").AddComponent<Route>();
        rig.vehicle.OnTriggerEnter(Volume("point_warehouse", go => PointWithMarker(go)));
        Assert.False(rig.main.Panel_Warehouse_0.active);
        Assert.Equal(0, rig.main.current_point_id);
    }

    [Theory]
    [InlineData(false, 93f, false)]   // exactly 3 over is not fined
    [InlineData(false, 93.1f, true)]
    [InlineData(true, 93.5f, true)]  // with mph the camera reads the mph figure
    public void The_speed_camera_fines_above_its_limit_plus_3(bool mph, float shown, bool fined)
    {
        using var rig = new BusRig(profile: () => { Level.SetMoney(1000); Level.SetSpeed(mph ? 1 : 0); });
        rig.main.popup = new GameObject("popup").AddComponent<Popup>();
        rig.Step();
        // The speed is written after the last step and the handler is called right away, so no
        // frame can overwrite it. The limit is 90 and the comparison is strict: 93 passes, 93.1
        // costs 500. In the mph row 93.5 is compared as shown; taken for km/h and converted to mph
        // it would be about 58 and go free.
        rig.vc.vehicleSpeed = shown;
        rig.vehicle.OnTriggerEnter(Volume("radar", go => go.AddComponent<Radar>(r => r.speed_limit = 90)));
        Assert.Equal(fined ? 500 : 1000, Level.GetMoney());
        Assert.Equal(fined, rig.main.radar_msg_on);
        Assert.Equal(fined ? 1 : 0, rig.main.popup.popups_stack.Count);
    }

    [Fact]
    public void A_red_light_crossed_twice_within_3_s_is_fined_once_even_into_debt()
    {
        using var rig = new BusRig(profile: () => Level.SetMoney(30));
        rig.main.popup = new GameObject("popup").AddComponent<Popup>();
        rig.vehicle.passengers_onboard = 40;
        rig.Run(3.5f);
        // The bus (heading north) has just left its lane's zone over the junction end.
        var red = StopZone("semaforOff", rig, yaw: 0f, behind: 8f);
        rig.vehicle.OnTriggerExit(red);
        Assert.Equal("RED LIGHT CROSSING!\n-50€", rig.main.popup.popups_stack[0].text);
        // The first crossing takes 30 to -20. The second, 2 s later, is ignored. The third comes
        // about 3.1 s after the first but only 1.1 s after the second, and is fined down to -70,
        // so an ignored crossing does not restart the 3 s wait.
        rig.Run(2f);
        rig.vehicle.OnTriggerExit(red);
        Assert.Equal(-20, Level.GetMoney());
        Assert.Equal(0.9f, rig.main.mood_level, 4);
        rig.Run(1.1f);
        rig.vehicle.OnTriggerExit(red);
        Assert.Equal(-70, Level.GetMoney());
        // A green crossing costs nothing.
        rig.Run(3.5f);
        rig.vehicle.OnTriggerExit(StopZone("semaforOn", rig, yaw: 0f, behind: 8f));
        Assert.Equal(-70, Level.GetMoney());
    }

    /// <summary>A junction's stop zone for traffic heading <paramref name="yaw"/>, centred <paramref name="behind"/> m behind the bus.</summary>
    private static BoxCollider StopZone(string tag, BusRig rig, float yaw, float behind)
    {
        var zone = Volume(tag);
        // The zone is placed along the bus's own forward axis, so a negative distance puts it
        // ahead of the bus. Its yaw is a world heading, independent of the bus.
        zone.transform.SetPositionAndRotation(rig.bus.transform.position - rig.bus.transform.forward * behind, MathUtil.FromEuler(0f, yaw, 0f));
        return zone;
    }

    [Theory]
    // A coach turning through a green sweeps the zones of the opposing and the crossing approach.
    [InlineData(180f, 8f, false)]
    [InlineData(90f, 4f, false)]
    [InlineData(270f, -4f, false)]
    // Backing out of its own red zone the way it came is not crossing the line.
    [InlineData(0f, -8f, false)]
    // Leaving its own lane's zone a little askew into the junction is.
    [InlineData(30f, 6f, true)]
    public void Only_leaving_the_own_lanes_red_zone_into_the_junction_is_fined(float zoneYaw, float behind, bool fined)
    {
        // Measured along the zone's own heading, the bus lies -8, 0, 0 and -8 m from the zone's
        // centre in the four free rows. In the fined row it is 6 × cos 30°, about 5.2 m, past the
        // centre, and pays 50.
        using var rig = new BusRig(profile: () => Level.SetMoney(1000));
        rig.main.popup = new GameObject("popup").AddComponent<Popup>();
        rig.Run(3.5f);
        rig.vehicle.OnTriggerExit(StopZone("semaforOff", rig, zoneYaw, behind));
        Assert.Equal(fined ? 950 : 1000, Level.GetMoney());
    }

    [Fact]
    public void Tags_hand_over_to_map_switch_barriers_crossings_and_broken_buses()
    {
        using var rig = new BusRig();
        rig.Step();
        rig.vehicle.OnTriggerEnter(Volume("switch_map", go => go.AddComponent<SwitchMap>(m => { m.map_id = "road_b"; m.enter_spawn_id = 2; })));
        Assert.True(rig.main.switching_map);
        Assert.Equal("road_b", rig.main.switchmap_mapid);
        Assert.Equal(2, rig.main.switchmap_spawnid);

        Barrier? barrier = null;
        var gate = Volume("barrier", go =>
        {
            var arm = new GameObject("arm", go.transform);
            barrier = go.AddComponent<Barrier>(b => b.arm = arm.transform);
        });
        rig.vehicle.OnTriggerEnter(gate);
        Assert.True(barrier!.IsOpen);
        // The barrier's open state flips with the trigger call, but the arm's angle follows over
        // the frames, so both directions get two seconds before the angle is compared.
        rig.Run(2f);
        Assert.Equal(barrier.openAngle, barrier.angle, 2);
        rig.vehicle.OnTriggerExit(gate);
        Assert.False(barrier.IsOpen);
        rig.Run(2f);
        Assert.Equal(0f, barrier.angle, 2);

        var crossing = new GameObject("crossing").AddComponent<CaleFerata>();
        // The tagged volume is a child of the crossing, so the handler has to reach the CaleFerata
        // through the parent. The broken-bus station below is reached the same way.
        rig.vehicle.OnTriggerEnter(Volume("caleferata", parent: crossing.transform));
        Assert.True(crossing.already_done && crossing.train_go && !crossing.traffic_go);
        var second = new GameObject("crossing2").AddComponent<CaleFerata>();
        // This is static state shared beyond the test, so the finally block resets it even if the
        // call throws. With the value 2 the crossing is left untouched.
        Level.multiplayer = 2;
        try { rig.vehicle.OnTriggerEnter(Volume("caleferata", parent: second.transform)); }
        finally { Level.multiplayer = 0; }
        Assert.False(second.already_done);

        var station = new GameObject("broken").AddComponent<BusStation>(s => s.brokenbus_station = true);
        rig.vehicle.OnTriggerEnter(Volume("point_brokenbus", go => PointWithMarker(go), station.transform));
        Assert.Null(rig.main.brokenBusStation); // nobody on board: no offer
        rig.vehicle.passengers_onboard = 44;
        rig.vehicle.OnTriggerEnter(Volume("point_brokenbus", go => PointWithMarker(go), station.transform));
        Assert.Same(station, rig.main.brokenBusStation);
    }

    [Fact]
    public void Driving_into_a_trailer_hitch_couples_it_and_its_lamps_follow_the_bus()
    {
        using var rig = new BusRig();
        rig.Settle();
        var t = new GameObject("trailer");
        t.transform.position = rig.Position + new Vector3(0f, 1.2f, -12f);
        t.AddComponent<BoxCollider>(c => c.size = new Vector3(2.4f, 1.6f, 5f));
        t.AddComponent<Rigidbody>(r => { r.mass = 1500f; r.isKinematic = true; });
        var leg = new GameObject("foot", t.transform);
        var tail = new GameObject("tail", t.transform).AddComponent<VehicleLight>(l => { l.matOn = new Material("on", Color.red); l.matOff = new Material("off", Color.black); });
        var trailer = t.AddComponent<Trailer>(x => { x.foot_collider = leg; x.pozitii_spate = tail; });
        // The hitch volume sits two levels below the trailer, so the Trailer component is not on
        // its direct parent.
        var hitchParent = new GameObject("hitch_holder", t.transform);
        var hitch = Volume("Trailer_Attach", parent: hitchParent.transform);
        // The lamps are lit before coupling, so the tail lamp coming on shows that the trailer
        // takes over the bus's present state, not just later switches.
        rig.vehicle.Headlights(1);
        rig.vehicle.OnTriggerEnter(hitch);
        Assert.Same(trailer, rig.vehicle.trailer);
        Assert.Same(rig.vehicle, trailer.vehicle);
        Assert.False(t.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(tail.isOn);
        var joint = Assert.IsType<CharacterJoint>(rig.vehicle.trailer_joint);
        Assert.Equal(120f, joint.swing1Limit);
        Assert.Equal(0f, joint.swing2Limit);
        Assert.Equal((-20f, 20f), (joint.lowTwistLimit, joint.highTwistLimit));
        rig.Step();
        Assert.True(leg.IsDestroyed);
        rig.vehicle.Headlights(0);
        Assert.False(tail.isOn);
        trailer.damage = 7;
        rig.vehicle.Repair();
        Assert.Equal(0, trailer.damage);
    }

    [Fact]
    public void Fuel_burns_one_unit_a_second_with_the_engine_on_and_an_empty_tank_stops_it()
    {
        using var rig = new BusRig();
        rig.main.Panel_OutOfFuel = Panel("Panel_OutOfFuel");
        var v = rig.vehicle;
        v.current_fuel_left = 5f;
        rig.Run(3.05f);
        // About three of the five units burn in 3.05 s; the range allows one unit either way of a
        // tick. Four more seconds ask for more than is left, and the level must stop at exactly
        // zero.
        Assert.InRange(v.current_fuel_left, 2f, 3f);
        Assert.Equal(v.current_fuel_left / v.fuel_tank_capacity, v.fuel_percent, 5);
        Assert.Equal((v.fuel_needle_max_angle - v.fuel_needle_min_angle) * v.current_fuel_left / v.fuel_tank_capacity,
            MathUtil.WrapAngle(v.fuel_needle_gauge!.transform.localEulerAngles.Z), 2);
        rig.Run(4f);
        Assert.Equal(0f, v.current_fuel_left);
        Assert.False(rig.main.engine_on);
        Assert.True(rig.main.Panel_OutOfFuel.active);
        // The starter only grinds now.
        rig.main.StartStopEngine(true);
        Assert.False(rig.main.engine_on);

        rig.main.engine_on = false;
        v.current_fuel_left = 100f;
        rig.Run(3f);
        Assert.Equal(100f, v.current_fuel_left); // the engine is off
    }

    [Fact]
    public void The_odometer_counts_every_metre_the_bus_moves_even_a_jump()
    {
        using var rig = new BusRig();
        rig.Settle(1f);
        float d0 = rig.vehicle.distance;
        // A move of 300 m and 400 m at right angles is 500 m in a straight line, with a metre of
        // slack for the step itself.
        rig.bus.transform.position += new Vector3(300f, 0f, 400f);
        rig.Step();
        Assert.InRange(rig.vehicle.distance - d0, 499f, 501f);
        Assert.Equal(rig.vehicle.distance * 0.0594f, rig.vehicle.distance_in_game_km, 3);
    }

    [Fact]
    public void Seat_figures_show_and_hide_one_at_a_time_within_the_list()
    {
        using var rig = new BusRig(profile: () => Level.SetRoute(0));
        rig.Step();
        var v = rig.vehicle;
        var seats = v.sit_passengers;
        Assert.True(seats.Count >= 20);
        Assert.All(seats, s => Assert.False(s.activeSelfFlag)); // no job: nobody on the seats
        v.AddSitPassenger();
        v.AddSitPassenger();
        Assert.Equal(2, v.sit_pass_index);
        Assert.True(seats[0].activeSelfFlag && seats[1].activeSelfFlag && !seats[2].activeSelfFlag);
        v.FinishAddingSitPassengers();
        Assert.All(seats, s => Assert.True(s.activeSelfFlag));
        Assert.Equal(2, v.sit_pass_index);
        // Removal hides the figure at the index and then lowers the index: figure 2 goes and the
        // index falls from 2 to 1, then figure 1 goes and it reaches 0. At 0 a further call
        // changes nothing.
        v.RemoveSitPassenger();
        Assert.Equal(1, v.sit_pass_index);
        Assert.False(seats[2].activeSelfFlag);
        v.RemoveSitPassenger();
        v.RemoveSitPassenger(); // figure 0 stays: only finishing hides it
        Assert.Equal(0, v.sit_pass_index);
        Assert.True(seats[0].activeSelfFlag);
        v.FinishRemovingSitPassengers();
        Assert.All(seats, s => Assert.False(s.activeSelfFlag));
    }

    [Fact]
    public void Unloading_parks_the_bus_in_the_bay_lets_five_out_and_completes_the_job_at_6_s()
    {
        // The map id "3" selects cities[3], the only entry filled in, and so the station and bay
        // used below.
        using var rig = new BusRig(profile: () => Level.SetMap("3"));
        var stationGo = new GameObject("station");
        var bay = new GameObject("bus_pos");
        bay.transform.SetPositionAndRotation(new Vector3(40f, 7f, -2480f), MathUtil.FromEuler(0f, 90f, 0f));
        var cam = new GameObject("cam_pos_finish").transform;
        var station = stationGo.AddComponent<BusStation>(s => { s.bus_pos = bay.transform; s.cam_pos_finish = cam; });
        var cities = new City[5];
        cities[3] = new GameObject("Bern").AddComponent<City>(c => c.bus_station = station);
        rig.main.cities = cities;
        rig.main.main_camera = new GameObject("camera").AddComponent<CameraController>();
        rig.Settle();
        var v = rig.vehicle;
        v.passengers_onboard = 50;
        v.FinishAddingSitPassengers();

        v.OnTriggerEnter(Volume("point_unload", go => PointWithMarker(go)));
        float t0 = rig.Time;
        Assert.True(v.unloading_passengers && v.stop_bus);
        Assert.Equal(1f, rig.vc.handbrakeValue);
        Assert.Equal(-1, v.suspensions_dir);
        Assert.True(rig.main.main_camera.atStation);
        // Figures are removed from the end of the list downwards, so unloading starts with the
        // index on the last one.
        Assert.Equal(v.sit_passengers.Count - 1, v.sit_pass_index);

        var exits = new List<float>();
        float parked = float.NaN, completed = float.NaN, closed = float.NaN;
        int left = v.pass_to_exit;
        // Each event keeps the time of the first frame that shows it. One that never happens stays
        // NaN, which fails the range checks below.
        while (rig.Time - t0 < 14f)
        {
            rig.Step();
            float t = rig.Time - t0;
            if (v.pass_to_exit < left) { exits.Add(t); left = v.pass_to_exit; }
            if (float.IsNaN(parked) && !v.stop_bus) parked = t;
            if (float.IsNaN(completed) && rig.main.job_complete_calls > 0) completed = t;
            if (float.IsNaN(closed) && !v.unloading_passengers) closed = t;
        }
        Assert.InRange(parked, 2.0f, 2.1f);
        Assert.Equal(40f, rig.Position.X, 2);
        Assert.Equal(-2480f, rig.Position.Z, 2);
        Assert.Equal(90f, rig.Heading, 1);
        Assert.Equal(5, exits.Count);
        // Exits are due at about 2.2, 4.2, 6.2, 8.2 and 10.2 s. The job therefore completes at 6 s
        // with only two people out, and unloading closes with the fifth.
        for (int i = 0; i < 5; i++) Assert.InRange(exits[i], 2.2f + 2.0f * i, 2.3f + 2.0f * i + 0.05f);
        Assert.InRange(completed, 6.0f, 6.1f);
        Assert.Equal(1, rig.main.job_complete_calls);
        Assert.InRange(closed, exits[4], exits[4] + 0.1f);
        Assert.Equal(0, v.passengers_onboard);
        Assert.All(v.sit_passengers, s => Assert.False(s.activeSelfFlag));
        Assert.NotEqual(-1, v.suspensions_dir); // rising again, or risen
        Assert.False(rig.rb.isKinematic);
        Assert.Equal(0f, rig.vc.handbrakeValue);
    }

    [Fact]
    public void The_range_gearbox_skips_through_its_gears_by_engine_speed()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var go = new GameObject("truck");
        // The ratios are all zero because only the number of gears matters here. The drivetrain's
        // own automatic is off, which leaves the shifting to TruckTransmission.
        var d = go.AddComponent<Drivetrain>(x => { x.gearRatios = new float[14]; x.shiftTime = 0.5f; x.automatic = false; });
        go.AddComponent<TruckTransmission>(t => t.drivetrain = d);
        host.Step();
        Assert.Equal(3, d.gear);
        var seen = new List<int> { d.gear };
        d.rpm = 1900f;
        // The engine speed is written again after each step to hold it at 1900 whatever the step
        // made of it. Seven shifts at 0.5 s need about 3.5 s, and 200 frames give 7 s.
        for (int i = 0; i < 200 && seen.Count < 8; i++) { host.Step(); d.rpm = 1900f; if (d.gear != seen[^1]) seen.Add(d.gear); }
        Assert.Equal(new[] { 3, 5, 7, 9, 10, 11, 12, 13 }, seen);
        // Down again, one step per shift time and no faster.
        var changes = new List<float>();
        for (int i = 0; i < 200 && d.gear != 3; i++)
        {
            int g = d.gear;
            d.rpm = 500f;
            host.Step();
            if (d.gear != g) changes.Add(Time.time);
        }
        Assert.Equal(3, d.gear);
        Assert.Equal(7, changes.Count);
        for (int i = 1; i < changes.Count; i++) Assert.True(changes[i] - changes[i - 1] > 0.5f - 1e-3f);
        // Gear 4 is not among 3, 5, 7, 9, 10, 11, 12 and 13, so even 1900 rpm for two seconds must
        // not move it.
        d.SetGear(4); // outside the sequence: it stays
        d.rpm = 1900f;
        host.RunSeconds(2f);
        Assert.Equal(4, d.gear);
    }
}
