using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Bench;

/// <summary>
/// The autopilot touring cities for a long time without drawing, with traffic and the weather
/// changing: Amsterdam, Bruxelles, Frankfurt and back, again and again. Every game minute it checks
/// the bus is somewhere real (no NaN, not under the road), that it has moved unless lights or
/// traffic hold it, and how much memory is in use after a collection.
/// </summary>
public static class SoakBench
{
    public static int Run(float minutes)
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        using var store = new MemoryPreferenceStore();
        var previous = PlayerPrefs.Use(store);
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
        // A career as Continue starts it on a fresh profile: the starting money pays for fuel.
        Level.PrepareContinue();
        host.Boot(GameplayScene.Name);
        var main = host.World.FindObjectOfType<MainGameplay>()!;
        int[] tour = { 5, 8, 0 };
        int leg = 0, problems = 0;
        host.RunSeconds(0.5f);
        var pilot = main.tempVehicle!.AddComponent<Autopilot>(a => a.main = main);
        pilot.Begin(tour[0].ToString());
        var last = main.tempVehicle.transform.position;
        long firstMemory = 0;
        int exceptions = 0;
        Log.Sink = line => { if (line.StartsWith("ERROR", StringComparison.Ordinal)) exceptions++; };
        for (int minute = 1; minute <= minutes; minute++)
        {
            for (int s = 0; s < 60; s++)
            {
                host.RunSeconds(1f);
                if (pilot.arrived)
                {
                    leg = (leg + 1) % tour.Length;
                    pilot.Begin(tour[leg].ToString());
                }
            }
            var pos = main.tempVehicle!.transform.position;
            bool finite = MathUtil.IsFinite(pos);
            bool under = pos.Y < -5f;
            bool stuck = Vector3Distance(pos, last) < 5f && pilot.holding is not ("light" or "crossing" or "traffic");
            GC.Collect();
            long memory = GC.GetTotalMemory(true);
            if (minute == 3) firstMemory = memory;
            if (!finite || under || stuck) problems++;
            Console.WriteLine($"minute {minute}: {main.CurrentMapId} at ({pos.X:F0}, {pos.Y:F1}, {pos.Z:F0}), {main.vController!.vehicleSpeed_Km:F0} km/h, switches {main.switches_done}, weather {main.weather}, memory {memory / 1048576.0:F1} MB, held by {(pilot.holding.Length > 0 ? pilot.holding : "nothing")}, damage {main.vehicle?.damage}, fuel {main.vehicle?.current_fuel_left:F0} L, money {Level.GetMoney()}{(stuck ? ", STUCK" : "")}{(!finite ? ", NaN" : "")}{(under ? ", UNDER THE ROAD" : "")}");
            last = pos;
        }
        long end = GC.GetTotalMemory(true);
        Console.WriteLine($"soak: {minutes} game minutes, {main.switches_done} switches, {problems} bad minutes, {exceptions} errors logged, memory {firstMemory / 1048576.0:F1} MB at minute 3 and {end / 1048576.0:F1} MB at the end");
        Log.Sink = null;
        PlayerPrefs.Use(previous);
        return problems == 0 && exceptions == 0 ? 0 : 1;
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);
}
