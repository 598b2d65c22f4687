/*
 * Runs a coach flat out for 80 s with the limiter on or off, then compares its speed with a
 * governed speed read from a second rig.
 */
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The options' speed limiter, as the coach feels it on an open road.</summary>
public class SpeedLimiterTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 0)]
    [InlineData(10, 1)]
    [InlineData(10, 0)]
    public void Flat_out_the_limiter_holds_the_coach_at_its_governed_speed_and_switched_off_it_runs_faster(int bus, int limiter)
    {
        using var rig = new BusRig(id: bus, profile: () => Level.SetSpeedLimiter(limiter));
        float governed = rig.vc.topSpeed;
        if (limiter == 1) Assert.True(governed > 0f, "every coach has a governor");
        else Assert.Equal(0f, governed);
        rig.Settle(0.5f);
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.Run(80f);
        float top = rig.SpeedKmh;
        // With the limiter off, the first rig's own topSpeed is 0 and can't serve as a yardstick,
        // so this rig, built without the profile callback, supplies it.
        using var on = new BusRig(id: bus);
        if (limiter == 1) Assert.InRange(top, on.vc.topSpeed - 6f, on.vc.topSpeed + 2f);
        else Assert.True(top > on.vc.topSpeed + 5f, "flat out without the limiter " + top + " km/h, governed at " + on.vc.topSpeed);
    }
}
