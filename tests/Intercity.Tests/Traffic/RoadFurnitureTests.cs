/*
 * Checks the road furniture that controls traffic: light cycles, level crossings with their train,
 * and the arm of a gate. Each test creates a HeadlessHost first, since the objects made afterwards
 * live in its world, then steps time and compares state. Junction builds lights from bare objects
 * and Shows reads each head as a letter, while RoadCrossing spawns a road piece from the game's
 * content and returns its crossing.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;
using Barrier = Intercity.Game.Barrier;

namespace Intercity.Tests.Traffic;

public class RoadFurnitureTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// The order in semafoare is the order of turns, so parts[0] is green first. Nothing is stepped
    /// here; the caller must do so before reading the heads.
    /// </summary>
    private static (Semafor junction, SemaforPart[] heads) Junction(int heads)
    {
        var sem = new GameObject("junction").AddComponent<Semafor>();
        var parts = new SemaforPart[heads];
        for (int i = 0; i < heads; i++)
        {
            var zone = new GameObject("semafor_" + i, sem.transform);
            parts[i] = zone.AddComponent<SemaforPart>();
            foreach (var list in new[] { parts[i].greens, parts[i].yellows, parts[i].reds })
                list.Add(new GameObject("lamp", zone.transform));
            sem.semafoare.Add(parts[i]);
        }
        return (sem, parts);
    }

    /// <summary>
    /// Reduces a head to G, Y or R. The letter is the first group found lit, so the count of lit
    /// groups is needed to catch two at once. Yellow counts as on: only red carries the tag
    /// semaforOff that stops cars.
    /// </summary>
    private static char Shows(SemaforPart h)
    {
        char c = h.greens[0].activeSelfFlag ? 'G' : h.yellows[0].activeSelfFlag ? 'Y' : h.reds[0].activeSelfFlag ? 'R' : '-';
        // Exactly one lamp group lit, and the zone tag and the flag agree with it.
        int lit = (h.greens[0].activeSelfFlag ? 1 : 0) + (h.yellows[0].activeSelfFlag ? 1 : 0) + (h.reds[0].activeSelfFlag ? 1 : 0);
        Assert.Equal(1, lit);
        Assert.Equal(c != 'R', h.isOn);
        Assert.Equal(c == 'R' ? "semaforOff" : "semaforOn", h.tag);
        return c;
    }

    /// <summary>
    /// A turn lasts 9 + 2 = 11 s and three heads make a cycle of 33 s. Second 20.5 is 9.5 s into
    /// the second turn, so the middle head is yellow; 33.5 is back in the first turn.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "GRR")]
    [InlineData(8.5f, "GRR")]
    [InlineData(9.5f, "YRR")]
    [InlineData(10.5f, "YRR")]
    [InlineData(11.5f, "RGR")]
    [InlineData(20.5f, "RYR")]
    [InlineData(22.5f, "RRG")]
    [InlineData(33.5f, "GRR")]
    public void Three_heads_take_turns_nine_seconds_green_two_yellow(float second, string expected)
    {
        using var host = new HeadlessHost(Dt);
        var (_, heads) = Junction(3);
        host.Step();
        // Taken after the first step, so the seconds are counted from a cycle already set up.
        float start = Time.time;
        host.StepUntil(() => Time.time >= start + second, 100000);
        Assert.Equal(expected, new string(heads.Select(Shows).ToArray()));
    }

    [Fact]
    public void A_pause_holds_the_light_cycle_where_it_stood()
    {
        using var host = new HeadlessHost(Dt);
        var (sem, heads) = Junction(2);
        host.RunSeconds(5f);
        float paused = Time.time;
        host.World.Clock.timeScale = 0f;
        // 30 s is longer than the whole 22 s cycle of two heads, so a cycle that ignored the
        // stopped clock would have moved on.
        host.RunSeconds(30f);
        Assert.Equal(paused, Time.time);
        Assert.Equal("GR", new string(heads.Select(Shows).ToArray()));
        host.World.Clock.timeScale = 1f;
        host.RunSeconds(4.6f); // second 9.6 of the phase: yellow, as if the pause never happened
        Assert.Equal("YR", new string(heads.Select(Shows).ToArray()));
        Assert.Equal(0, sem.semOn);
    }

    /// <summary>
    /// The host must already exist, and the content has to be registered before the piece can be
    /// spawned by its path. The step lets the new objects start before a test uses them.
    /// </summary>
    private static CaleFerata RoadCrossing(HeadlessHost host)
    {
        ContentRegistry.EnsureRegistered();
        var road = Resources.Spawn("Maps/" + WorldGen.World.Piece("road_b")!.mapPath, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        return road.GetComponentInChildren<CaleFerata>()!;
    }

    [Fact]
    public void A_train_holds_traffic_until_its_tail_is_past_the_road_then_goes_and_a_second_start_does_nothing()
    {
        using var host = new HeadlessHost(0.035f);
        var c = RoadCrossing(host);
        host.RunSeconds(2f);
        Assert.Equal(85f, c.bariera0!.angle, 1); // waiting: arms up
        Assert.True(c.traffic_go);
        var train = c.train!;
        var road = c.dont_cross0!.transform.position;
        // The direction of travel, fixed before the train moves. The tail's position is later
        // measured along it.
        var along = Vector3.Normalize(c.target_train_pos!.position - train.transform.position);

        c.Initiate();
        Assert.False(c.traffic_go);
        Assert.Equal(("caleferata_stop", "caleferata_stop"), (c.dont_cross0.tag, c.dont_cross1!.tag));
        var from = train.transform.position;
        host.RunSeconds(1f);
        Assert.InRange(Vector3.Distance(from, train.transform.position), 9f, 11f);
        Assert.InRange(c.bariera0.angle, 1f, 79f); // swinging down, not jumping
        // 2.5 s after the start in all, enough for the arm to come down from 85 degrees to 0.
        host.RunSeconds(1.5f);
        Assert.Equal(0f, c.bariera0.angle, 1);

        // The lamps blink: dark half a second, lit half a second.
        int lit = 0, frames = 0;
        // The condition does the counting, once per check, and ends after 57 frames. At 0.035 s
        // that is about 2 s, two full blinks, so close to half the frames should be lit.
        host.StepUntil(() => { frames++; if (c.halo_0!.activeSelfFlag) lit++; return frames >= 57; }, 100);
        Assert.InRange(lit / (float)frames, 0.35f, 0.65f);

        Assert.True(host.StepUntil(() => c.traffic_go, 3000), "the train never released the crossing");
        // Released only once the whole train is past the road.
        float tail = Vector3.Dot(train.transform.position - road, along) - 32f;
        Assert.True(tail > 5f, "released with the train's tail " + tail + " m from the road");
        Assert.Equal(("Untagged", "Untagged"), (c.dont_cross0.tag, c.dont_cross1.tag));
        host.RunSeconds(2f);
        Assert.Equal(85f, c.bariera0.angle, 1);

        // The crossing opens well before the train finishes its run. One more step is given after
        // train_go falls for the train's removal to take effect.
        Assert.True(host.StepUntil(() => !c.train_go, 3000));
        host.Step();
        Assert.True(train.IsDestroyed);
        c.Initiate();
        Assert.True(c.traffic_go && !c.train_go);
        Assert.Equal("Untagged", c.dont_cross0.tag);
    }

    [Fact]
    public void A_simple_crossing_never_closes_or_holds_traffic_and_its_train_runs_faster()
    {
        using var host = new HeadlessHost(0.035f);
        var c = RoadCrossing(host);
        // Set before Initiate, which has to find the crossing already marked as simple. The train
        // then covers about 25 m in a second instead of about 10.
        c.simple = true;
        host.RunSeconds(1f);
        c.Initiate();
        var from = c.train!.transform.position;
        host.RunSeconds(1f);
        Assert.InRange(Vector3.Distance(from, c.train.transform.position), 23f, 27f);
        Assert.True(c.traffic_go);
        Assert.Equal(("Untagged", "Untagged"), (c.dont_cross0!.tag, c.dont_cross1!.tag));
        Assert.True(c.bariera0!.angle >= 80f && c.bariera0.IsOpen);
        Assert.False(c.halo_0!.activeSelfFlag || c.halo_1!.activeSelfFlag);
    }

    [Fact]
    public void A_pause_holds_the_train_and_a_swinging_arm()
    {
        using var host = new HeadlessHost(0.035f);
        var c = RoadCrossing(host);
        c.Initiate();
        // Half a second in, the arm is between open and closed, so a pause that failed to hold it
        // would show in the angle.
        host.RunSeconds(0.5f);
        var at = c.train!.transform.position;
        float arm = c.bariera0!.angle;
        MainGameplay.paused = true;
        host.World.Clock.timeScale = 0f;
        // The paused flag is static: without the finally, a failure here would leave later tests
        // paused.
        try { host.RunSeconds(5f); }
        finally { MainGameplay.paused = false; host.World.Clock.timeScale = 1f; }
        Assert.Equal(at, c.train.transform.position);
        Assert.Equal(arm, c.bariera0.angle);
        host.RunSeconds(0.5f);
        Assert.NotEqual(at, c.train.transform.position);
    }

    [Fact]
    public void A_trailer_held_in_a_gate_is_let_go_with_the_arm_coming_down()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("gate");
        var pivot = new GameObject("arm", go.transform);
        var b = go.AddComponent<Barrier>(x => x.arm = pivot.transform);
        b.Open();
        host.RunSeconds(2f);
        b.HoldTrailer();
        Assert.True(b.trailer_inside);
        // The trailer is released at once, while the arm still needs time to come down.
        b.CloseTrailer();
        Assert.False(b.trailer_inside);
        host.RunSeconds(2f);
        Assert.Equal(0f, b.angle);
        // The angle is only a number; this checks that the arm's transform has followed it back to
        // its rest direction.
        Assert.True(MathUtil.Angle(pivot.transform.forward, Vector3.UnitZ) < 0.1f);
    }
}
