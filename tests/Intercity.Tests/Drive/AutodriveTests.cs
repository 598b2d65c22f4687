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

    [Fact]
    public void The_autopilot_drives_out_of_Amsterdam_through_the_switch_and_on_along_the_motorway()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(0.5f);
        var pilot = d.Main.tempVehicle!.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.True(pilot.Begin("5"));
        var start = d.Main.tempVehicle.transform.position;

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
}
