using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// The world's named object pools ("Traffic", ...). An entry is built from the prefab at
/// <c>prefix + entry</c> the first time it is needed and reused afterwards: once each entry has
/// been used, taking out and giving back creates and destroys nothing.
/// </summary>
public sealed class Pools
{
    private readonly Dictionary<string, Pool> pools = new();

    /// <summary>The pools of a world, made on first use.</summary>
    public static Pools Of(GameWorld world)
    {
        var p = world.GetService<Pools>();
        if (p == null) world.SetService(p = new Pools());
        return p;
    }

    /// <summary>The pool of that name; its entries load from resources under <paramref name="prefix"/>.</summary>
    public Pool Get(string name, string prefix)
    {
        if (!pools.TryGetValue(name, out var pool)) pools[name] = pool = new Pool(name, prefix);
        return pool;
    }

    public Pool? Find(string name) => pools.TryGetValue(name, out var p) ? p : null;

    /// <summary>Instances built for any pool so far (taking one out again builds nothing).</summary>
    public int Built
    {
        get
        {
            int n = 0;
            foreach (var p in pools.Values) n += p.Built;
            return n;
        }
    }

    /// <summary>
    /// What has happened in a world so far that a frame does once, not every frame: a car built
    /// for a pool, bumps and trigger volumes, objects destroyed. Frames in which it changes (and
    /// the frame after) are events, not the steady loop. A car taken out of a pool or given back
    /// is steady work: it allocates nothing.
    /// </summary>
    public static long EventsOf(GameWorld world)
        => world.Physics.ContactEvents + (long)world.ObjectsDestroyed + (world.GetService<Pools>()?.Built ?? 0);
}

/// <summary>One named pool: instances per entry, and the list of those taken out.</summary>
public sealed class Pool
{
    public string name { get; }
    public string prefix { get; }
    private readonly Dictionary<string, Stack<PoolItem>> idle = new();
    private readonly Dictionary<string, Prefab?> prefabs = new();
    private readonly List<PoolItem> spawned = new(64);
    public int CountAll { get; private set; }
    /// <summary>Instances built so far.</summary>
    public int Built { get; private set; }
    /// <summary>Instances taken out or given back so far.</summary>
    public int Moves { get; private set; }

    internal Pool(string name, string prefix) { this.name = name; this.prefix = prefix; }

    /// <summary>An instance of the entry is waiting to be taken out.</summary>
    public bool HasIdle(string entry)
    {
        if (!idle.TryGetValue(entry, out var stack)) return false;
        while (stack.Count > 0 && stack.Peek().gameObject.IsDestroyed) { stack.Pop(); CountAll--; }
        return stack.Count > 0;
    }

    /// <summary>Instances currently taken out, in the order they were taken.</summary>
    public IReadOnlyList<PoolItem> Spawned => spawned;

    /// <summary>
    /// An instance of the entry at that place, active; null (with one log line per entry) when the
    /// entry cannot be built.
    /// </summary>
    public GameObject? Spawn(string entry, Vector3 position, Quaternion rotation)
    {
        if (!idle.TryGetValue(entry, out var stack)) idle[entry] = stack = new Stack<PoolItem>(16); // room made once, not at a car's return
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            if (item.gameObject.IsDestroyed) { CountAll--; continue; }
            item.gameObject.transform.SetPositionAndRotation(position, rotation);
            item.gameObject.SetActive(true);
            item.spawned = true;
            spawned.Add(item);
            Moves++;
            return item.gameObject;
        }
        if (!prefabs.TryGetValue(entry, out var prefab))
        {
            prefab = Resources.Load<Prefab>(prefix + entry);
            prefabs[entry] = prefab;
            if (prefab == null) Log.Warn("Pool " + name + ": entry " + entry + " cannot be built, skipped");
        }
        if (prefab == null) return null;
        GameObject go;
        try { go = GameObject.Instantiate(prefab, position, rotation); }
        catch (Exception e)
        {
            prefabs[entry] = null;
            Log.Warn("Pool " + name + ": entry " + entry + " cannot be built, skipped (" + e.Message + ")");
            return null;
        }
        var made = go.GetComponent<PoolItem>() ?? go.AddComponent<PoolItem>();
        made.pool = this;
        made.entry = entry;
        made.spawned = true;
        CountAll++;
        Built++;
        spawned.Add(made);
        Moves++;
        return go;
    }

    /// <summary>Gives an instance back: deactivated and kept for the next spawn of its entry.</summary>
    public void Despawn(GameObject go)
    {
        var item = go.GetComponent<PoolItem>();
        if (item == null || item.pool != this || !item.spawned) return;
        item.spawned = false;
        spawned.Remove(item);
        Moves++;
        if (go.IsDestroyed) { CountAll--; return; }
        go.SetActive(false);
        idle[item.entry].Push(item);
    }

    /// <summary>Forgets instances destroyed with their scene.</summary>
    internal void Forget(PoolItem item)
    {
        if (item.spawned) { spawned.Remove(item); item.spawned = false; CountAll--; }
    }
}

/// <summary>Marks a pooled instance with its pool and entry.</summary>
public sealed class PoolItem : Component
{
    public Pool? pool;
    public string entry = "";
    public bool spawned;

    public override void OnDestroy() => pool?.Forget(this);
}
