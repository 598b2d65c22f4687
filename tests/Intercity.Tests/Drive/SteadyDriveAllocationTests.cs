using Intercity.Engine;
using Intercity.Game;
using Xunit.Abstractions;

namespace Intercity.Tests.Drive;

/// <summary>
/// The autopilot drives out of the busiest city through its full traffic, and the frames
/// allocate nothing, cars leaving the street for the pool and coming back out of it included.
/// Events may: a car built for the pool, a bump, a trigger volume entered or left, an object
/// destroyed (a crash's sparks burnt out); those frames and the one after each are counted
/// apart. Whatever else allocated, the probe names.
/// </summary>
[Collection("Timing")]
public class SteadyDriveAllocationTests
{
    private readonly ITestOutputHelper output;
    public SteadyDriveAllocationTests(ITestOutputHelper output) => this.output = output;

    private sealed class Tally
    {
        public long steadyBytes, eventBytes;
        public int steadyFrames, eventFrames;
        /// <summary>Cars taken out of the pool or given back in steady frames.</summary>
        public int poolMoves;
    }

    private static Tally Drive(DriveFixture d, AllocationProbe probe, int frames)
    {
        var world = d.Host.World;
        var pool = AI_Traffic.TrafficPool(world);
        var t = new Tally();
        int lastBuilt = pool.Built, lastContact = world.Physics.ContactEvents, lastDestroyed = world.ObjectsDestroyed, lastEvent = int.MinValue;
        for (int f = 1; f <= frames; f++)
        {
            int moves = pool.Moves;
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Host.Step();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pool.Built != lastBuilt || world.Physics.ContactEvents != lastContact || world.ObjectsDestroyed != lastDestroyed) lastEvent = f;
            lastBuilt = pool.Built;
            lastContact = world.Physics.ContactEvents;
            lastDestroyed = world.ObjectsDestroyed;
            bool steady = f > lastEvent + 1;
            probe.EndFrame(steady);
            if (steady) { t.steadyBytes += spent; t.steadyFrames++; t.poolMoves += pool.Moves - moves; }
            else { t.eventBytes += spent; t.eventFrames++; }
        }
        return t;
    }

    [Fact]
    public void A_drive_through_Barcelona_with_traffic_allocates_nothing_between_events()
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetMap("1");
            Level.SetDeviceRange(2);
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
        });
        var world = d.Host.World;
        var pool = AI_Traffic.TrafficPool(world);
        d.RunUntilTime(2f);
        // The piece's cars are built while the drive opens, not when the lanes first ask for them.
        int lanes = d.Main.traffic_scripts.Sum(s => s.maxCars);
        Assert.True(pool.CountAll >= lanes, $"{pool.CountAll} cars in the pool one second in, the lanes take {lanes}");
        int built = pool.Built;
        var pilot = d.Main.tempVehicle!.AddComponent<Autopilot>(a => a.main = d.Main);
        Assert.True(pilot.Begin("0"));
        // Warm: past the runtime's tiering of the hot paths, and the probe's own entries made.
        var probe = world.AllocationProbe = new AllocationProbe();
        Drive(d, probe, 1800);
        probe.Reset();
        var t = Drive(d, probe, 1200);

        output.WriteLine($"{t.steadyFrames} steady frames: {t.steadyBytes} bytes, {t.poolMoves} cars out of the pool or back; {t.eventFrames} event frames: {t.eventBytes} bytes; {pool.CountAll} cars in the pool, {pool.Spawned.Count} out, bus at {d.Main.vController!.vehicleSpeed_Km:F0} km/h");
        Assert.True(pool.Spawned.Count > 0, "no traffic on the streets");
        Assert.True(t.poolMoves >= 4, $"only {t.poolMoves} cars left or rejoined the pool in steady frames");
        Assert.True(t.steadyFrames > 900, "too few frames without an event");
        Assert.Equal(built, pool.Built); // no car built during the drive
        Assert.True(t.steadyBytes == 0, $"{t.steadyBytes} bytes in {t.steadyFrames} steady frames: "
            + string.Join(", ", probe.Worst().Take(8).Select(e => $"{e.name} {e.bytes} B in {e.frames} frames")));
    }
}
