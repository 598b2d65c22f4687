/*
 * Runs a drive until a car waits at a red light, writes the state dump into memory and compares
 * its traffic array with the pool. Entries are matched by index, so the dump must keep the order
 * of pool.Spawned.
 */
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Traffic;

public class TrafficDumpTests
{
    [Fact]
    public void The_dump_lists_every_car_out_with_its_model_place_speed_and_what_holds_it()
    {
        using var d = new DriveFixture(() => { Level.SetMap("0"); Level.SetDeviceRange(2); Level.SetSetDrivingPopup(1); });
        var pool = AI_Traffic.TrafficPool(d.Host.World);
        // Run until some car waits at a red light.
        Assert.True(d.Host.StepUntil(() => pool.Spawned.Any(s => s.GetComponent<AI_Car>()!.stoppedFor == AI_Car.StopReason.Light), 60 * 120));
        using var ms = new MemoryStream();
        // Disposing the writer flushes its buffer, which must happen before ms is read. The world
        // is not stepped after this, so the positions can be compared to within 0.01 m.
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, 1);
        using var dump = JsonDocument.Parse(ms.ToArray());
        var traffic = dump.RootElement.GetProperty("traffic").EnumerateArray().ToList();
        Assert.Equal(pool.Spawned.Count, traffic.Count);
        for (int i = 0; i < traffic.Count; i++)
        {
            var car = pool.Spawned[i];
            Assert.Equal(car.entry, traffic[i].GetProperty("model").GetString());
            Assert.InRange(traffic[i].GetProperty("position")[2].GetSingle() - car.transform.position.Z, -0.01f, 0.01f);
            Assert.InRange(traffic[i].GetProperty("speedKmh").GetSingle(), 0f, 200f);
        }
        Assert.Contains(traffic, t => t.GetProperty("stoppedFor").ValueKind == JsonValueKind.String && t.GetProperty("stoppedFor").GetString() == "light");
        // A car that nothing holds is written as null, so at least one must be driving freely.
        Assert.Contains(traffic, t => t.GetProperty("stoppedFor").ValueKind == JsonValueKind.Null);
    }
}
