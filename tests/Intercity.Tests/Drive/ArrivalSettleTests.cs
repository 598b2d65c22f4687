using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class ArrivalSettleTests
{
    /// <summary>
    /// Barcelona's streets run at an angle, so its ground triangles and houses overlap in the
    /// thousands to the physics. Those pairs must be gone before the drive is seen: left to the
    /// solver, they went a slice a step and the pair set shrank (131 KB) two seconds in.
    /// </summary>
    [Fact]
    public void A_turned_town_s_statics_settle_before_the_drive_and_the_pair_set_keeps_its_size()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetMap("1");
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
        });
        var physics = d.Host.World.Physics;
        var first = physics.PairSet;
        int most = first.Count;
        while (d.Now < 5f)
        {
            d.Host.Step();
            var now = physics.PairSet;
            Assert.True(now.TotalSize == first.TotalSize, $"the pair set went from {first.TotalSize} to {now.TotalSize} slots at {d.Now:0.00} s");
            most = Math.Max(most, now.Count);
        }
        Assert.True(most < 2000, $"{most} pairs in the broad phase at once");
        Assert.True(d.Main.tempVehicle!.transform.position.Y > -1f, "the bus fell through the ground");
    }
}
