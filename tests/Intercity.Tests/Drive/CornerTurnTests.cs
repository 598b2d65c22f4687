using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>
/// A coach turning right at a lit junction the way a newcomer does: straight in at a walking pace,
/// then hard over. A coach swings over the corner's pavement on such a turn, so a signal standing
/// there would be hit on most of them.
/// </summary>
public class CornerTurnTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(5f)]
    [InlineData(7f)]
    [InlineData(9f)]
    [InlineData(11f)]
    public void A_right_turn_at_a_lit_junction_begun_anywhere_across_it_costs_no_damage(float turnIn)
    {
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(1); });
        var bus = d.Main.tempVehicle!.transform;
        var start = bus.position;
        var fwd = Vector3.Normalize(WorldMath.Flat(bus.forward));
        var piece = WorldGen.World.Piece("0")!;
        var junction = piece.junctions
            .Where(k => Vector3.Dot(k.centre - start, fwd) > 20 && Vector3.Cross(fwd, k.centre - start).Length() < 5)
            .OrderBy(k => Vector3.Distance(k.centre, start)).First();
        int before = d.Bus.damage;
        bool turning = false, turned = false;
        float until = d.Now + 40f;
        d.Host.KeyDown(KeyCode.W);
        while (d.Now < until && !turned)
        {
            float ahead = Vector3.Dot(junction.centre - bus.position, fwd);
            float speed = d.Main.vController!.vehicleSpeed;
            if (!turning)
            {
                // About 15 km/h up to the turn-in point, as a careful driver takes a corner.
                if (speed > 18f) d.Host.KeyUp(KeyCode.W);
                else if (speed < 14f) d.Host.KeyDown(KeyCode.W);
                if (ahead < turnIn) { turning = true; d.Host.KeyDown(KeyCode.D); }
            }
            else
            {
                if (speed < 8f) d.Host.KeyDown(KeyCode.W); else d.Host.KeyUp(KeyCode.W);
                if (Vector3.Dot(Vector3.Normalize(WorldMath.Flat(bus.forward)), fwd) < 0.05f) turned = true;
            }
            d.Host.Step();
        }
        d.Host.KeyUp(KeyCode.D);
        d.Host.KeyUp(KeyCode.W);
        d.Run(1f);
        Assert.True(turned, $"the bus never came round, at {bus.position}");
        Assert.Equal(before, d.Bus.damage);
    }
}
