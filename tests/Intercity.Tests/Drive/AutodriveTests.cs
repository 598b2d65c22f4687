using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>The autopilot that drives the player's bus for scripts and long runs.</summary>
public class AutodriveTests
{
    private static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    // Other seeds bring other cars to the junctions on the way out: one crossing the bus's turn
    // was hit when the autopilot looked only along its nose.
    [Theory]
    [InlineData(12345)]
    [InlineData(1)]
    [InlineData(5)]
    public void The_autopilot_drives_out_of_Amsterdam_through_the_switch_and_on_along_the_motorway(int seed)
    {
        using var d = new DriveFixture(ModeChosen, beforeBoot: h => h.World.Random = new Random(seed));
        d.Run(0.5f);
        var pilot = d.Main.tempVehicle!.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.True(pilot.Begin("5"));
        var start = d.Main.tempVehicle.transform.position;
        int money = Level.GetMoney();

        bool heldAtRed = false;
        Assert.True(d.Host.StepUntil(() =>
        {
            heldAtRed |= pilot.holding == "light";
            return d.Main.switches_done >= 1;
        }, 200 * 60), "no map switch within 200 s; bus at " + d.Main.tempVehicle.transform.position + " holding " + pilot.holding + " speed " + d.Main.vController!.vehicleSpeed_Km + " damage " + d.Bus.damage + " engine " + d.Main.engine_on + " at " + d.Now);
        Assert.NotEqual("0", d.Main.map!.id);
        d.Run(15f);

        var bus = d.Main.tempVehicle.transform;
        Assert.True(MathUtil.IsFinite(bus.position));
        Assert.True(bus.position.Y > -2f, "bus under the road at " + bus.position);
        Assert.True(Vector3.Distance(start, bus.position) > 300f);
        Assert.True(d.Main.vController!.vehicleSpeed_Km > 40f, "speed " + d.Main.vController.vehicleSpeed_Km);
        Assert.True(heldAtRed, "the town's lights never held the bus");
        // Waiting for green, turning through junctions it sweeps other approaches' zones: no fine.
        Assert.Equal(money, Level.GetMoney());
        // Tight town corners may scrape a kerb; nothing worse.
        Assert.InRange(d.Bus.damage, 0, 3);
    }

    [Theory]
    [InlineData("job")]
    [InlineData("nowhere")]
    [InlineData("99")]
    public void The_autopilot_refuses_a_target_it_cannot_reach_and_leaves_the_controls_alone(string target)
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(0.5f);
        var pilot = d.Main.tempVehicle!.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.False(pilot.Begin(target));
        Assert.False(pilot.driving);
        d.Run(1f);
        Assert.Equal(0f, d.Main.vController!.gas);
    }

    /// <summary>The sharpest turn along the autopilot's lane, in degrees.</summary>
    private static float SharpestTurn(IReadOnlyList<Vector3> lane)
    {
        float worst = 0f;
        for (int i = 1; i < lane.Count - 1; i++)
        {
            var a = lane[i] - lane[i - 1];
            var b = lane[i + 1] - lane[i];
            a.Y = 0f; b.Y = 0f;
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            worst = MathF.Max(worst, MathF.Acos(cos) * 180f / MathF.PI);
        }
        return worst;
    }

    [Theory]
    // Frankfurt's bay faces away from the road to Amsterdam, and the bay lies on the far side of
    // the road for a bus coming from Bruxelles; the shortest ways turn round in the street.
    [InlineData("8", "0")]
    [InlineData("5", "8")]
    [InlineData("0", "5")]
    public void The_autopilots_way_never_turns_round_in_the_street(string from, string to)
    {
        using var d = new DriveFixture(() => { ModeChosen(); Level.SetMap(from); });
        d.Run(0.5f);
        var bus = d.Main.tempVehicle!;
        var bay = d.Main.cities[int.Parse(from)]!.bus_station!.unload_point!;
        bus.transform.SetPositionAndRotation(bay.position + new Vector3(0f, 0.3f, 0f), bay.rotation);
        var pilot = bus.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.True(pilot.Begin(to));
        // Corners are rounded to arcs; a turn in the street would show as one sharp reversal.
        Assert.InRange(SharpestTurn(pilot.Lane), 0f, 60f);
    }
}
