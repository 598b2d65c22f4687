namespace Intercity.Engine;

/// <summary>A set of root objects loaded together under one name.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> rootObjects => roots;

    internal Scene(string name) => this.name = name;

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    public override string ToString() => name;
}

/// <summary>A scene load running over several frames.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>0..1; reaches 1 once the scene is built.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public Scene? scene { get; internal set; }
    public string sceneName { get; }
    public bool additive { get; }
    internal IEnumerator<float>? builder;
    internal bool backgroundLoad;

    internal SceneLoadOperation(string name, bool additive)
    {
        sceneName = name;
        this.additive = additive;
    }
}

/// <summary>Builds the named scenes; content registers a builder per scene name.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new();
    private static readonly List<(string prefix, Func<string, Action<Scene>?> resolve)> families = new();
    private static readonly object gate = new();

    /// <summary>
    /// Registers a family of scenes named <paramref name="prefix"/> followed by an argument
    /// ("Piece:Paris@22"): the resolver turns the rest of the name into a builder, or null when
    /// it names nothing.
    /// </summary>
    public static void RegisterFamily(string prefix, Func<string, Action<Scene>?> resolve)
    {
        lock (gate)
        {
            families.RemoveAll(f => f.prefix == prefix);
            families.Add((prefix, resolve));
        }
    }

    private static Func<Scene, IEnumerable<float>>? FromFamily(string name)
    {
        foreach (var (prefix, resolve) in families)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var build = resolve(name[prefix.Length..]);
            if (build != null) return s => { build(s); return Array.Empty<float>(); };
        }
        return null;
    }

    /// <summary>Registers a scene built in one go.</summary>
    public static void Register(string name, Action<Scene> build)
        => Register(name, s => { build(s); return Array.Empty<float>(); });

    /// <summary>Registers a scene built in steps; each yielded value is the load progress so far (0..1).</summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        lock (gate) builders[name] = build;
    }

    public static bool Has(string name)
    {
        lock (gate) return builders.ContainsKey(name) || FromFamily(name) != null;
    }

    internal static Func<Scene, IEnumerable<float>>? Get(string name)
    {
        lock (gate) return builders.TryGetValue(name, out var b) ? b : FromFamily(name);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (gate) return builders.Keys.ToArray(); }
    }
}

/// <summary>Loads scenes into the current world.</summary>
public static class SceneManager
{
    /// <summary>Replaces every loaded scene with <paramref name="name"/> at the end of this frame.</summary>
    public static void LoadScene(string name) => GameWorld.Current.RequestSceneLoad(name, additive: false, background: false);

    public static void LoadScene(string name, bool additive) => GameWorld.Current.RequestSceneLoad(name, additive, background: false);

    /// <summary>Builds the scene a step per frame; <see cref="SceneLoadOperation.progress"/> follows it.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, bool additive = false)
        => GameWorld.Current.RequestSceneLoad(name, additive, background: true);

    public static void UnloadScene(string name) => GameWorld.Current.UnloadScene(name);

    public static Scene? GetSceneByName(string name) => GameWorld.Current.GetScene(name);

    public static Scene activeScene => GameWorld.Current.ActiveScene;

    public static int sceneCount => GameWorld.Current.LoadedScenes.Count;
}
