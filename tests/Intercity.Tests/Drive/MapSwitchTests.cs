/*
 * Drives the bus from one map piece to the next and checks what comes through the switch: speed,
 * gear, profile, prefabs, plants, reflections and passengers. Most tests run a second of driving,
 * pick a SwitchMap of the current piece with ExitTo and pass its map_id and enter_spawn_id to
 * BeginSwitchMap. They then step the host until switching_map clears, or for a fixed time that
 * lands before or after that moment. The profile is read through the static Level, so the start
 * map and device range are set in the fixture's setup callback. With no SetMap call the drive
 * starts on piece "0".
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>Driving out of one map piece into the next.</summary>
public class MapSwitchTests
{
    /// <summary>
    /// Passed to the fixture as its setup, or called first inside a longer one, so both values are
    /// in the profile before the drive starts.
    /// </summary>
    private static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    /// <summary>
    /// The search includes inactive children, so an exit counts even while it is switched off.
    /// First throws when no exit matches, which fails a test at this point if its start piece has
    /// no suitable exit.
    /// </summary>
    private static SwitchMap ExitTo(DriveFixture d, Func<string, bool> target)
        => d.Main.tempMap!.GetComponentsInChildren<SwitchMap>(true).First(s => target(s.map_id));

    /// <summary>Holds the bus at a speed along its heading until the switch has run; returns the speed it had.</summary>
    private static float HoldSpeedThroughSwitch(DriveFixture d, float kmh)
    {
        // Call this only after BeginSwitchMap: with no switch running the loop body never runs and
        // the result is 0.
        var rb = d.Bus.rb!;
        float had = 0f;
        // The cap of 400 steps turns a switch that never ends into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 400 && d.Main.switching_map; i++)
        {
            // The speed is set again before each step so that drag or braking cannot wear it down,
            // and the heading is read afresh in case the bus has been turned. Division by 3.6
            // turns km/h into m/s: 120 becomes 33.3.
            rb.velocity = d.Main.tempVehicle!.transform.forward * (kmh / 3.6f);
            // Read before the step, so the last value kept is the speed the bus carried into the
            // step that ended the switch. What that step did to the velocity is left for the
            // caller to inspect.
            had = rb.velocity.Length();
            d.Host.Step();
        }
        Assert.False(d.Main.switching_map);
        return had;
    }

    [Fact]
    public void Entering_a_city_fast_keeps_35_percent_of_the_speed_drops_to_the_gear_of_the_rule_and_saves_there()
    {
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap("ams_bru"); });
        d.Run(1f);
        // Only exits whose id parses as a city id qualify, because the speed cut and the gear rule
        // belong to entering a city.
        var exit = ExitTo(d, id => MainGameplay.TryParseCityId(id, out _));
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        float had = HoldSpeedThroughSwitch(d, 120f);

        var m = d.Main;
        Assert.Equal(exit.map_id, m.map!.id);
        var entry = m.map.enter_spawn_points[exit.enter_spawn_id];
        var bus = m.tempVehicle!.transform;
        // Exact equality works because stepping stops as soon as the switch ends, before the bus
        // can drop or roll from the spot 1.9 above the entry point.
        Assert.Equal(entry.position + new Vector3(0f, 1.9f, 0f), bus.position);
        Assert.True(Vector3.Dot(bus.forward, entry.forward) > 0.999f);
        var v = d.Bus.rb!.velocity;
        // 120 km/h is 33.33 m/s, and 35 percent of that is 11.67. The 3 percent margin accepts
        // about 11.32 to 12.02.
        Assert.InRange(v.Length(), had * 0.35f * 0.97f, had * 0.35f * 1.03f);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), bus.forward) > 0.99f);
        // Gear 5 belongs to the 120 km/h before the cut. The 42 km/h left afterwards would give
        // gear 3, so this also pins down which speed the rule is fed.
        Assert.Equal(5, m.vController!.drivetrain!.gear);

        // The profile has the new piece together with the bus's place on it.
        Assert.Equal(exit.map_id, Level.GetMap());
        Assert.Equal(bus.position, Level.GetVehiclePos());
        // No exit in the world may lead to the piece the bus is now on. The exit just used would
        // be found here if the old piece were still standing.
        Assert.DoesNotContain(d.Host.World.FindWithTag("switch_map"), g => g.GetComponent<SwitchMap>()!.map_id == exit.map_id);
        // These are the distances for a city; the highway test below expects 200 and 400.
        Assert.All(m.traffic_scripts, t => Assert.Equal((120f, 250f), (t.minimumDistance, t.maximumDistance)));
        Assert.Equal(m.map.waypoints.Length, m.traffic_scripts.Count);
    }

    /// <summary>
    /// The cases sit on the edges of the rule: 71 gives gear 4 where 70 still gives 3, and 41 is
    /// just above the speed at which no gear is chosen. The change from 4 to 5 lies somewhere above
    /// 100 and no higher than 120.
    /// </summary>
    [Theory]
    [InlineData(120f, 5)]
    [InlineData(100f, 4)]
    [InlineData(71f, 4)]
    [InlineData(70f, 3)]
    [InlineData(41f, 3)]
    public void The_gear_on_entering_a_city_follows_the_speed(float kmh, int gear)
        => Assert.Equal(gear, MainGameplay.CityEntryGear(kmh));

    /// <summary>
    /// Null means that no gear is prescribed, so 40 itself is still on the slow side of the edge.
    /// </summary>
    [Fact]
    public void Slow_into_a_city_the_gear_stays()
        => Assert.Null(MainGameplay.CityEntryGear(40f));

    [Fact]
    public void Leaving_a_city_for_the_highway_keeps_the_whole_speed_and_the_gear()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var exit = ExitTo(d, id => !MainGameplay.TryParseCityId(id, out _));
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        int gear = -1;
        var rb = d.Bus.rb!;
        while (d.Main.switching_map)
        {
            // Gear and speed are both put back before each step, so only the step that ends the
            // switch could leave a different value for the checks below.
            d.Main.vController!.drivetrain!.gear = 6;
            gear = 6;
            rb.velocity = d.Main.tempVehicle!.transform.forward * (110f / 3.6f);
            d.Host.Step();
        }
        Assert.Equal(exit.map_id, d.Main.map!.id);
        // The same 3 percent margin as on entering a city but without the 0.35 factor: 30.56 m/s
        // may read 29.64 to 31.47.
        Assert.InRange(rb.velocity.Length(), 110f / 3.6f * 0.97f, 110f / 3.6f * 1.03f);
        Assert.Equal(gear, d.Main.vController!.drivetrain!.gear);
        Assert.All(d.Main.traffic_scripts, t => Assert.Equal((200f, 400f), (t.minimumDistance, t.maximumDistance)));
    }

    [Fact]
    public void A_second_exit_touched_during_the_fade_changes_nothing_and_the_cover_goes_away_after()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var exits = d.Main.tempMap!.GetComponentsInChildren<SwitchMap>(true);
        var first = exits[0];
        // The second exit has to lead to another piece, otherwise the map id checked at the end
        // could not tell which of the two calls won.
        var other = exits.First(e => e.map_id != first.map_id);
        d.Main.BeginSwitchMap(first.map_id, first.enter_spawn_id);
        // At 0.7 s the first switch is still running, so the next call arrives in the middle of
        // it.
        d.Run(0.7f);
        d.Main.BeginSwitchMap(other.map_id, other.enter_spawn_id);
        Assert.True(d.Main.transition!.gameObject.activeSelfFlag);
        // This brings the total to 1.55 s, enough for the first switch to finish while its cover
        // may still be fading.
        d.Run(0.85f);

        Assert.False(d.Main.switching_map);
        Assert.Equal(first.map_id, d.Main.map!.id);
        // The map id alone would not reveal a first piece that was loaded twice; the counter does.
        Assert.Equal(1, d.Main.switches_done);
        d.Run(1f);
        Assert.False(d.Main.transition.gameObject.activeSelfFlag);
        Assert.Equal(1f, AudioListener.volume, 2);
    }

    [Fact]
    public void An_exit_to_a_piece_that_does_not_exist_leaves_the_bus_logs_once_and_saves_nothing()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var before = d.Main.tempVehicle!.transform.position;
        // Capturing starts after the first second of driving, so lines logged while the drive was
        // starting are not counted.
        using var log = Log.StartCapture();
        d.Main.BeginSwitchMap("nowhere_at_all", 0);
        // Longer than the 1.55 s in which a working switch is over, so a late effect of the bad id
        // would show as well.
        d.Run(2f);
        Assert.Single(log.Lines);
        Assert.False(d.Main.switching_map);
        Assert.Equal("0", d.Main.map!.id);
        Assert.Equal("0", Level.GetMap());
        // The bus is free to settle or roll a little during the two seconds, so this rules out a
        // jump to another spot and not small movement.
        Assert.True(Vector3.Distance(before, d.Main.tempVehicle.transform.position) < 5f);
    }

    [Fact]
    public void An_exit_to_an_entry_the_next_piece_lacks_keeps_the_old_piece_and_the_cover_comes_back()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var exit = ExitTo(d, _ => true);
        var oldMap = d.Main.tempMap;
        using var log = Log.StartCapture();
        // The map id is a real one and only the entry index is wrong, so the refusal has to come
        // from the missing entry and not from an unknown piece.
        d.Main.BeginSwitchMap(exit.map_id, 99);
        d.Run(1.6f);
        Assert.Single(log.Lines, l => l.Contains("99"));
        Assert.False(d.Main.switching_map);
        // The same object must still be in use, not a fresh copy of the old piece built after the
        // failure.
        Assert.Same(oldMap, d.Main.tempMap);
        Assert.False(oldMap!.IsDestroyed);
        Assert.Equal("0", Level.GetMap());
        // The loader has to name the old piece too, or its prefabs and the standing map would
        // belong to different pieces.
        Assert.Equal("0", d.Main.mainLoader!.mapId);
        d.Run(1f);
        Assert.False(d.Main.transition!.gameObject.activeSelfFlag);
        // Only one piece is in the world.
        Assert.Single(d.Host.World.AllObjects(), o => o.GetComponent<Map>() != null);
    }

    [Fact]
    public void Quitting_halfway_through_a_switch_or_after_it_restarts_on_a_stored_piece_with_the_bus_on_it()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var exit = ExitTo(d, _ => true);
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        // Still before the pieces change over, so the quit below has to store the old map id
        // together with a position on that old piece.
        d.Run(0.8f);
        var pos = d.Main.tempVehicle!.transform.position;
        d.QuitAndRestart();
        Assert.Equal("0", d.Main.map!.id);
        // Map and position must come from the same piece: an old position paired with the new id
        // would put the bus somewhere off the road.
        Assert.True(Vector3.Distance(pos, d.Main.tempVehicle!.transform.position) < 0.01f);

        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        d.Run(1.6f);
        d.QuitAndRestart();
        Assert.Equal(exit.map_id, d.Main.map!.id);
        var entry = d.Main.map.enter_spawn_points[exit.enter_spawn_id].position;
        // The bus is placed 1.9 above the entry point, so a limit of 3 leaves about 2.3 for
        // sideways drift.
        Assert.True(Vector3.Distance(entry, d.Main.tempVehicle!.transform.position) < 3f);
    }

    [Fact]
    public void The_loader_keeps_blocks_both_pieces_share_and_swaps_the_set_at_a_switch()
    {
        // Range 1 loads the Decals blocks, which range 0 leaves out, as the next test shows.
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetDeviceRange(1); });
        var loader = d.Main.mainLoader!;
        Assert.Contains(loader.prefabs, p => p.name.Contains("Decals"));
        // Keyed by name to compare instances after the switch. ToDictionary throws on a repeated
        // key, so the loader must hold each name once.
        var held = loader.prefabs.ToDictionary(p => p.name);

        var exit = ExitTo(d, _ => true);
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        d.Run(1.6f);
        Assert.Equal(exit.map_id, loader.mapId);
        Assert.NotEmpty(loader.prefabs);
        Assert.All(loader.prefabs, p => Assert.Contains(p.name, loader.pf));
        // A block both pieces use must be the very same instance, which shows it was kept and not
        // released and loaded again. Names new to this piece are skipped.
        foreach (var p in loader.prefabs)
            if (held.TryGetValue(p.name, out var old)) Assert.Same(old, p);
        Assert.NotEmpty(loader.vegPrefabs);
    }

    [Fact]
    public void On_the_smallest_range_paint_and_small_props_stay_unloaded_and_highway_plants_stay_placeholders()
    {
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap("ams_bru"); Level.SetDeviceRange(0); });
        var loader = d.Main.mainLoader!;
        // The piece's list still names the Decals blocks; they are missing only from the loaded
        // prefabs, so the range filters the loading and not the list.
        Assert.Contains(loader.pf, n => n.Contains("Decals"));
        Assert.DoesNotContain(loader.prefabs, p => p.name.Contains("Decals") || p.name.Contains("Props_New"));
        d.Run(0.2f);
        // Swapping in real plants destroys the placeholders, so a first child that is still alive
        // after 0.2 s shows that no swap took place.
        var veg = d.Main.tempMap!.GetComponentInChildren<Vegetation>(true)!;
        var first = veg.transform.GetChild(0).gameObject;
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void The_paint_mirrors_the_nearest_probe_a_street_in_town_the_sky_outside_and_the_old_pieces_probes_go()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var swapper = d.Main.tempVehicle!.GetComponentInChildren<CubeSwapper>()!;
        var paint = swapper.target!.material!;
        Assert.Equal("town", swapper.current!.cubemaps!.name);
        var sky = d.Host.World.RenderSettings.skyHorizon;
        Assert.Equal(0.78f * sky.r, paint.reflection.r, 3);

        var exit = ExitTo(d, id => !MainGameplay.TryParseCityId(id, out _));
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        d.Host.StepUntil(() => !d.Main.switching_map, 400);
        // Gives the swapper time to choose a probe again after the old piece's probes are gone.
        d.Run(0.2f);
        Assert.Equal("gameplay", swapper.current!.cubemaps!.name);
        // Only the new piece's probes and the garage's stand now.
        Assert.All(CubePoint.In(d.Host.World), p => Assert.True(p.cubePointName == "garage" || p.transform.IsChildOf(d.Main.tempMap!.transform)));
    }

    [Fact]
    public void The_cover_stays_whole_until_the_renderer_has_the_next_pieces_meshes_up()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(1f);
        var exit = ExitTo(d, _ => true);
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        var rendering = d.Host.World.Rendering;
        d.Run(1.2f);
        Assert.False(rendering.staticsMayWait);
        // A renderer still merging the next piece keeps the cover up past its usual fade.
        d.Host.StepUntil(() => rendering.staticsMayWait, 60);
        // Raised only once staticsMayWait is true, the stretch of the switch in which the cover
        // heeds the renderer. The test plays the renderer's part by setting the flag itself.
        rendering.staticsPending = true;
        d.Host.StepUntil(() => !d.Main.switching_map, 60);
        d.Run(1f);
        // A second after the switch the cover is normally gone, so full alpha here can only come
        // from the pending flag.
        Assert.Equal(1f, d.Main.transition!.alpha);
        Assert.True(rendering.staticsMayWait);

        // Clearing the flag lets the held fade run to its end, after which staticsMayWait has to
        // drop as well.
        rendering.staticsPending = false;
        d.Run(1f);
        Assert.False(d.Main.transition.gameObject.activeSelfFlag);
        Assert.False(rendering.staticsMayWait);
    }

    [Fact]
    public void A_piece_whose_geometry_was_let_go_is_built_again_while_the_cover_comes_down()
    {
        // The last city and the road out of it: pieces no other test drives on, so no test beside
        // this one builds the same geometry meanwhile and makes the count below meaningless.
        var world = Intercity.Content.World.WorldContent.World;
        var city = world.pieces.Last(p => p.kind == Intercity.Content.World.PieceKind.City).mapId;
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap(city); });
        d.Run(1f);
        var exit = ExitTo(d, _ => true);
        var piece = world.pieces.First(p => p.mapId == exit.map_id);
        // As on a second visit: the block list was read long ago, the geometry is gone.
        Intercity.Content.World.PieceGeometry.For(piece);
        Intercity.Content.World.PieceGeometry.Forget(piece);
        // Counted, not looked up: the cache is the process's, and tests running beside this one
        // may push the piece out of it again at any time.
        int built = Intercity.Content.World.PieceGeometry.Builds(piece);
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        // Preloading is already there straight after BeginSwitchMap, without a single step, so
        // building starts as the cover comes down. Wait returns false on a timeout, which fails
        // the test.
        Assert.True(d.Main.mainLoader!.Preloading!.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(Intercity.Content.World.PieceGeometry.Builds(piece) > built);
    }

    [Fact]
    public void Plants_swapped_in_on_entering_a_city_are_swapped_once()
    {
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap("ams_bru"); });
        d.Run(1f);
        var exit = ExitTo(d, id => MainGameplay.TryParseCityId(id, out _));
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        // Waits for the map id and not for the end of the switch, to catch the plants as soon as
        // the new piece is in place.
        d.Host.StepUntil(() => d.Main.map!.id == exit.map_id, 400);
        var veg = d.Main.tempMap!.GetComponentInChildren<Vegetation>(true)!;
        // The list holds the plant objects themselves. A second swap would destroy them, and
        // looking the children up again later would only find the replacements.
        var plants = Enumerable.Range(0, veg.transform.childCount).Select(i => veg.transform.GetChild(i).gameObject).ToList();
        Assert.NotEmpty(plants);
        d.Run(1f);
        Assert.All(plants, p => Assert.False(p.IsDestroyed));
    }

    /// <summary>The first piece that has a broken-down bus on it.</summary>
    private static string PieceWithBrokenBus()
        => Intercity.Content.World.WorldContent.World.pieces.First(p => p.brokenBuses.Count > 0).mapId;

    [Theory]
    [InlineData("city")]
    [InlineData("broken bus")]
    public void Leaving_a_piece_sends_its_waiting_passengers_back_to_the_pool(string where)
    {
        string start = where == "city" ? "0" : PieceWithBrokenBus();
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap(start); });
        d.Run(1f);
        var station = where == "city"
            ? d.Main.cities[0].bus_station!
            : d.Host.World.Find("BusStation_BrokenBus")!.GetComponent<BusStation>()!;
        // Copied before the switch because leaving empties station.humans, and the figures still
        // have to be checked afterwards.
        var waiting = station.humans.Select(h => h.gameObject).ToList();
        Assert.NotEmpty(waiting);
        Assert.All(waiting, f => Assert.True(f.activeSelfFlag));

        var exit = ExitTo(d, _ => true);
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        d.Host.StepUntil(() => !d.Main.switching_map, 400);
        // Nobody is left standing for the station left behind; the next station may reuse the figures.
        Assert.Empty(station.humans);
        // A figure may be active again if another station has taken it from the pool, so only one
        // that still belongs to the old station fails.
        Assert.All(waiting, f => Assert.True(!f.activeSelfFlag || f.GetComponent<Human>()!.bus_station != station));
    }
    [Fact]
    public void A_city_whose_streets_run_at_an_angle_switches_to_its_road_and_back_with_the_bus_on_the_road()
    {
        var city = Intercity.Content.World.WorldGen.World.Piece("1")!;
        // Guards the premise: with a turn of zero the test would pass without trying an angled
        // city.
        Assert.NotEqual(0f, city.turn);
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap("1"); });
        d.Run(1f);
        void OnTheRoadFacing(Vector3 heading)
        {
            var bus = d.Main.tempVehicle!.transform;
            // The ray goes 6 down from the bus, which a switch sets 1.9 above its entry point, so
            // it reaches the road even if the bus has dropped a little.
            Assert.True(Intercity.Engine.Physics.Raycast(bus.position, -Vector3.UnitY, out var hit, 6f), "nothing under the bus on " + d.Main.map!.id);
            Assert.Equal(Intercity.Content.World.PieceGeometry.LayerRoads, hit.collider.gameObject.layer);
            // A dot product above 0.999 allows a deviation of about 2.6 degrees.
            Assert.True(Vector3.Dot(bus.forward, heading) > 0.999f, "the bus faces " + bus.forward + " on " + d.Main.map!.id);
        }
        var exit = ExitTo(d, id => !MainGameplay.TryParseCityId(id, out _));
        // Single demands exactly one exit towards that piece, so the portal and its outward
        // direction are unambiguous.
        int portal = city.exits.Single(e => e.targetMap == exit.map_id).portal;
        var outward = city.portals[portal].outward;
        d.Main.BeginSwitchMap(exit.map_id, exit.enter_spawn_id);
        HoldSpeedThroughSwitch(d, 50f);
        Assert.Equal(exit.map_id, d.Main.map!.id);
        OnTheRoadFacing(outward);

        var back = ExitTo(d, id => id == "1");
        // The way back names its entry by the city's portal index, so portals and entry points
        // must keep the same numbering.
        Assert.Equal(portal, back.enter_spawn_id);
        d.Main.BeginSwitchMap(back.map_id, back.enter_spawn_id);
        HoldSpeedThroughSwitch(d, 50f);
        Assert.Equal("1", d.Main.map!.id);
        // Coming back through the same portal, the bus faces into town, the reverse of the outward
        // direction.
        OnTheRoadFacing(-outward);
        // Into town along the avenue: the bus arrives on its own side of the road.
        var avenue = city.roads.Single(r => r.name == "avenue_" + exit.map_id);
        var at = d.Main.tempVehicle!.transform.position;
        Assert.True(Intercity.Content.World.WorldMath.DistanceToRoad(at, avenue, out _, out _) < avenue.profile.HalfWidth);
        // The offset from a point on the avenue is projected onto the right-hand side of the
        // inward heading; a positive result means the bus is on the right half of the road.
        Assert.True(Vector3.Dot(at - avenue.points[1], Intercity.Content.World.WorldMath.Right(-outward)) > 0, "the bus arrived on the wrong side of the avenue");
    }
}
