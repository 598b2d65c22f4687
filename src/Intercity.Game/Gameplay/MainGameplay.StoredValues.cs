using System.Globalization;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// What a drive reads back from the profile, checked before use: a stored value the game cannot
/// use (a damaged file, an old bug, a hand-edited profile) is replaced by the nearest one it can,
/// with one line in the log. The meaning of every valid value stays as it was.
/// </summary>
public partial class MainGameplay
{
    /// <summary>Coordinates beyond this are no place in the world (it spans about ±22 km).</summary>
    public const float WorldLimit = 100_000f;
    /// <summary>The best pay any station offers; a stored job above it is cut down to it.</summary>
    public const int MaxJobReward = 29_999;
    /// <summary>Longer than any job across the continent, in game kilometres.</summary>
    public const float MaxJobDistance = 10_000f;
    public const int MaxDamage = 100;

    private sealed class Reported : WorldState
    {
        public readonly HashSet<string> lines = new(StringComparer.Ordinal);
    }

    /// <summary>Logs a corrected stored value once per world, however often it is read.</summary>
    internal static void ReportStored(string key, string stored, string used)
        => ReportOnce("Stored " + key + " " + stored + " cannot be used; " + used);

    internal static void ReportOnce(string line)
    {
        if (GameWorld.Current.State<Reported>().lines.Add(line)) Log.Info(line);
    }

    private static string Text(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored map id when it names a piece; otherwise the default city.</summary>
    private static string CheckedMapId(string mapId, string key, out bool replaced)
    {
        replaced = !Resources.Exists("Maps/" + GetMapName(mapId));
        if (!replaced) return mapId;
        ReportStored(key, "\"" + mapId + "\"", "starting in " + ShortMapName("0") + " at its start point");
        return "0";
    }

    /// <summary>A bus model id as a slot holds it; one the dealership has not got drives as model 0.</summary>
    internal static int CheckedVehicleId(int id)
    {
        if (id >= 0 && id < Level.total_vehicles) return id;
        ReportStored("ownedvehicles", "bus model " + Text(id), "driving bus model 0");
        return 0;
    }

    private static bool Usable(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) < WorldLimit && MathF.Abs(v.Y) < WorldLimit && MathF.Abs(v.Z) < WorldLimit;

    /// <summary>
    /// The point has ground of the loaded piece under it (within a short drop): a bus placed
    /// there stands on the piece instead of falling out of the world.
    /// </summary>
    public bool IsOnLoadedPiece(Vector3 p)
    {
        if (!Usable(p) || tempMap == null) return false;
        var start = p + new Vector3(0f, 4f, 0f);
        int hits = Physics.RaycastAll(start, new Vector3(0f, -1f, 0f), groundHits, 80f);
        for (int i = 0; i < hits; i++)
        {
            var c = groundHits[i].collider;
            if (c != null && !c.isTrigger && c.transform.IsChildOf(tempMap.transform)) return true;
        }
        return false;
    }

    private readonly List<RaycastHit> groundHits = new();

    /// <summary>Where a saved bus is placed: the stored place, or the piece's start point when that is off the piece.</summary>
    private (Vector3 pos, Quaternion rot) CheckedSavedPlace()
    {
        var pos = Level.GetVehiclePos();
        var euler = Level.GetVehicleRot();
        if (!IsOnLoadedPiece(pos))
        {
            ReportStored("vehicle_pos", "(" + Text(pos.X) + ", " + Text(pos.Y) + ", " + Text(pos.Z) + ")",
                "starting at the start point of " + (map?.id ?? "the piece"));
            return (spawnPos + new Vector3(0f, 2.5f, 0f), spawnRot);
        }
        if (!Usable(euler))
        {
            ReportStored("vehicle_rot", "(" + Text(euler.X) + ", " + Text(euler.Y) + ", " + Text(euler.Z) + ")", "facing as the start point does");
            return (pos, spawnRot);
        }
        return (pos, MathUtil.FromEuler(euler));
    }

    /// <summary>Fuel of a slot: −1 (never stored) keeps the bus's own; anything else within the tank.</summary>
    private static float CheckedFuel(int slot, float capacity)
    {
        float fuel = Level.GetFuel(slot);
        if (fuel == -1f) return -1f;
        if (float.IsNaN(fuel))
        {
            ReportStored("fuel_left_" + Text(slot), Text(fuel), "the bus keeps its own fuel");
            return -1f;
        }
        float used = Math.Clamp(fuel, 0f, MathF.Max(0f, capacity));
        if (used != fuel) ReportStored("fuel_left_" + Text(slot), Text(fuel), "using " + Text(used));
        return used;
    }

    private static int CheckedDamage(int slot)
    {
        int damage = Level.GetVehicleDamage(slot);
        int used = Math.Clamp(damage, 0, MaxDamage);
        if (used != damage) ReportStored("vehicle_damage" + Text(slot), Text(damage), "using " + Text(used));
        return used;
    }

    /// <summary>The stored job, or false when its destination is no city of the table.</summary>
    private bool CheckedStoredJob(out int dest, out int reward, out float distance, out float mood)
    {
        dest = Level.GetJobDestCity();
        reward = Level.GetJobReward();
        distance = Level.GetJobDistance();
        mood = Level.GetPassMood();
        // A field that is missing or of another kind would read as a default (a job to city 0 for
        // nothing): such a job is dropped, not guessed at.
        var store = PlayerPrefs.Store;
        string? unreadable = !store.TryGetInt("job_dest_city", out _) ? "job_dest_city"
            : !store.TryGetInt("job_reward", out _) ? "job_reward"
            : null;
        if (unreadable != null)
        {
            ReportStored(unreadable, store.HasKey(unreadable) ? "(not a whole number)" : "(missing)", "the job is dropped");
            return false;
        }
        // The distance only sets the experience tier: an unreadable one counts as 0. A mood that
        // cannot be read is a full one, as every job starts, not the empty default.
        if (store.HasKey("job_distance") && !store.TryGetFloat("job_distance", out _))
        {
            ReportStored("job_distance", "(not a number)", "using 0");
            distance = 0f;
        }
        if (!store.TryGetFloat("passmood", out _))
        {
            ReportStored("passmood", store.HasKey("passmood") ? "(not a number)" : "(missing)", "using 1");
            mood = 1f;
        }
        if (dest < 0 || dest >= cities.Length || cities[dest] == null)
        {
            ReportStored("job_dest_city", Text(dest), "the job is dropped");
            return false;
        }
        int r = Math.Clamp(reward, 0, MaxJobReward);
        if (r != reward) ReportStored("job_reward", Text(reward), "using " + Text(r));
        reward = r;
        float d = float.IsFinite(distance) ? Math.Clamp(distance, 0f, MaxJobDistance) : 0f;
        if (d != distance) ReportStored("job_distance", Text(distance), "using " + Text(d));
        distance = d;
        float m = float.IsFinite(mood) ? Math.Clamp(mood, 0f, 1f) : 1f;
        if (m != mood) ReportStored("passmood", Text(mood), "using " + Text(m));
        mood = m;
        return true;
    }

    /// <summary>The stored hour of the day, within 0 to 24.</summary>
    private static float CheckedGameTime()
    {
        float hour = Level.GetGameTime();
        if (float.IsFinite(hour) && hour >= 0f && hour <= 24f) return hour;
        ReportStored("gametime", Text(hour), "the clock starts at 12:00");
        return 12f;
    }
}
