using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer (0–31), an active flag, a transform and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layerValue;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public GameWorld world { get; }
    public Scene scene { get; internal set; }
    internal bool rtDestroyed;
    internal bool rtPendingDestroy;
    internal bool rtPrefab;

    /// <summary>True once the object was destroyed (or is to be destroyed at the end of this frame's step).</summary>
    public bool IsDestroyed => rtDestroyed || rtPendingDestroy;

    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            layerValue = value;
        }
    }

    /// <summary>Creates an object in the world's current scene (the one being built, or the active scene).</summary>
    public GameObject(string name = "GameObject") : this(name, GameWorld.Current) { }

    public GameObject(string name, GameWorld world)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        scene = world.SceneForNewObjects;
        scene.AddRoot(this);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, at local origin.</summary>
    public GameObject(string name, Transform parent) : this(name, parent.gameObject.world)
    {
        transform.SetParent(parent, false);
    }

    public IReadOnlyList<Component> Components => components;

    public bool activeSelfFlag => activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (rtDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !rtPrefab;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = activeInHierarchy;
        activeSelf = value;
        world.OnActiveChanged(this, was);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, running <paramref name="init"/> before its Awake (the way a saved scene sets fields).</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        var c = new T();
        c.gameObject = this;
        components.Add(c);
        init?.Invoke(c);
        world.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        c.gameObject = this;
        components.Add(c);
        world.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void AttachClonedComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.rtDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.rtDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
        => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.rtDestroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in every loaded scene; null when there is none.</summary>
    public static GameObject? Find(string name) => GameWorld.Current.Find(name);

    public static GameObject[] FindGameObjectsWithTag(string tag) => GameWorld.Current.FindWithTag(tag);

    public static GameObject Instantiate(GameObject original) => original.world.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform parent) => original.world.Instantiate(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
        => original.world.Instantiate(original, position, rotation, null);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
        => original.world.Instantiate(original, position, rotation, parent);

    public static GameObject Instantiate(Prefab prefab) => GameWorld.Current.Instantiate(prefab, null, null, null);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation)
        => GameWorld.Current.Instantiate(prefab, position, rotation, null);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent)
        => GameWorld.Current.Instantiate(prefab, position, rotation, parent);

    /// <summary>Destroys the object and its children at the next safe point of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.rtDestroyed || obj.rtPendingDestroy) return;
        obj.world.QueueDestroy(obj);
    }

    /// <summary>Keeps a root object alive when the world loads another scene whole.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.world.MoveToPersistent(obj);

    // Physics events: one failing component is logged and the others still hear the event.
    internal void SendTriggerEnter(Collider other)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.rtEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { ReportCallback(c, "OnTriggerEnter", e); }
        }
    }

    internal void SendTriggerExit(Collider other)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.rtEnabled) continue;
            try { c.OnTriggerExit(other); }
            catch (Exception e) { ReportCallback(c, "OnTriggerExit", e); }
        }
    }

    internal void SendCollisionEnter(Collision collision)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.rtEnabled) continue;
            try { c.OnCollisionEnter(collision); }
            catch (Exception e) { ReportCallback(c, "OnCollisionEnter", e); }
        }
    }

    private void ReportCallback(Component c, string callback, Exception e)
        => Log.Error($"{callback} of {c.GetType().Name} on '{name}' failed: {e}");

    public override string ToString() => name;
}

/// <summary>
/// A resource that builds a fresh object tree each time it is spawned, the way a saved prefab would.
/// </summary>
public sealed class Prefab
{
    public string name { get; }
    internal Action<GameObject> Build { get; }
    /// <summary>
    /// Work a spawn will need that touches no world (geometry, tables), so it can be done ahead on
    /// a worker; the spawn then finds it ready. Null when there is none.
    /// </summary>
    public Action? Prepare { get; }

    public Prefab(string name, Action<GameObject> build, Action? prepare = null)
    {
        this.name = name;
        Build = build;
        Prepare = prepare;
    }
}
