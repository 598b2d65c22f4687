namespace Intercity.Engine;

/// <summary>
/// Content by path ("Maps/Cities/Amsterdam", "Vehicles/bus3"). Content registers a factory or an
/// asset per path at start-up; a missing path logs one line and yields null, never an exception.
/// The registry is process-wide: content is the same for every world.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> factories = new();
    private static readonly Dictionary<string, object> cache = new();
    private static readonly object gate = new();

    /// <summary>Registers a prefab built fresh at each spawn.</summary>
    public static void Register(string path, Prefab prefab)
    {
        lock (gate) { factories[path] = () => prefab; cache.Remove(path); }
    }

    /// <summary>Registers any asset (text, texture, sound); the factory runs once, on first load.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        lock (gate) { factories[path] = factory; cache.Remove(path); }
    }

    public static bool Exists(string path)
    {
        lock (gate) return factories.ContainsKey(path);
    }

    public static IReadOnlyCollection<string> Paths
    {
        get { lock (gate) return factories.Keys.ToArray(); }
    }

    public static T? Load<T>(string path) where T : class
    {
        object? obj;
        Func<object>? factory;
        lock (gate)
        {
            if (!cache.TryGetValue(path, out obj) && !factories.TryGetValue(path, out factory))
            {
                Log.Info("Resource not found: " + path);
                return null;
            }
            factory = obj == null ? factories[path] : null;
        }
        if (obj == null)
        {
            // The factory runs outside the lock: content factories load other resources and take
            // locks of their own, and holding ours meanwhile can deadlock two worlds building at once.
            var made = factory!();
            lock (gate)
            {
                if (!cache.TryGetValue(path, out obj))
                {
                    obj = made;
                    cache[path] = obj;
                }
            }
        }
        if (obj is T t) return t;
        Log.Info("Resource " + path + " is a " + obj.GetType().Name + ", not a " + typeof(T).Name);
        return null;
    }

    /// <summary>Loads a prefab and spawns it in the current world; null (with a log line) when missing.</summary>
    public static GameObject? Spawn(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var p = Load<Prefab>(path);
        return p == null ? null : GameObject.Instantiate(p, position, rotation);
    }

    /// <summary>Removes everything registered (tests that register their own content).</summary>
    internal static void Unregister(string path)
    {
        lock (gate) { factories.Remove(path); cache.Remove(path); }
    }
}

/// <summary>A text asset (block lists, tables).</summary>
public sealed class TextAsset
{
    public string text { get; }
    public TextAsset(string text) => this.text = text;
}
