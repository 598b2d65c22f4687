/*
 * Lets TrafficSoak run a map with the bus parked or driving and turns what it gathered into
 * assertions. The soak inspects the cars after each step and collects faults, so the test only
 * reads its totals at the end.
 */
using Xunit.Abstractions;

namespace Intercity.Tests.Traffic;

/// <summary>Traffic left to itself for a while: two minutes here, ten with INTERCITY_SOAK_MINUTES=10.</summary>
public class TrafficSoakTests
{
    private readonly ITestOutputHelper output;
    public TrafficSoakTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The variable is in minutes: 10 gives 600 s. If it is unset, unreadable, zero or negative,
    /// the run lasts 120 s.
    /// </summary>
    private static float Seconds => float.TryParse(Environment.GetEnvironmentVariable("INTERCITY_SOAK_MINUTES"), System.Globalization.NumberStyles.Float,
        System.Globalization.CultureInfo.InvariantCulture, out var m) && m > 0 ? m * 60f : 120f;

    [Theory]
    [InlineData("0", false)]
    [InlineData("0", true)]
    [InlineData("ams_bru", false)]
    [InlineData("ams_bru", true)]
    [InlineData("road_b", false)]
    public void Traffic_runs_without_overlaps_gridlock_or_cars_under_the_train(string map, bool busDriving)
    {
        var soak = new TrafficSoak(map, busDriving, startTrain: map == "road_b");
        using var _ = soak.d;
        soak.Run(Seconds);
        output.WriteLine($"{map} bus {(busDriving ? "driving" : "parked")}: {soak.Report()}");
        Assert.True(soak.faults.Count == 0, string.Join("\n", soak.faults.Take(20)));
        Assert.True(soak.mostOut > 0, "no traffic at all");
        Assert.Equal(soak.poolAtWarm, soak.poolAtEnd); // the pool stops growing once warm
        Assert.InRange(soak.poolAtEnd, 1, soak.LaneLimit);
        // Without this the check for cars under the train could pass because no train came near.
        if (map == "road_b") Assert.True(soak.framesWithTrainNear > 0, "the train never came");
    }
}
