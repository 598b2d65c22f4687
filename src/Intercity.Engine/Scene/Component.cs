using System.Collections;

namespace Intercity.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override only the callbacks you need:
/// the world walks each callback list over the components that override it, so a component
/// that does not tick costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal bool rtAwoken;
    internal bool rtStarted;
    internal bool rtEnabled; // OnEnable delivered and lists hold it
    internal bool rtDestroyed;
    internal CallbackMask rtMask;
    internal bool rtListed;
    internal bool rtStartQueued;

    /// <summary>A disabled component gets no per-frame callbacks.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject?.world.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => enabledSelf && gameObject.activeInHierarchy && !rtDestroyed;

    public GameWorld world => gameObject.world;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Runs a routine resumed once per frame after Update, owned by this component.</summary>
    public Routine StartCoroutine(IEnumerator routine) => gameObject.world.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => gameObject.world.Routines.StopAll(this);

    public static GameObject Instantiate(GameObject original) => GameObject.Instantiate(original);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => GameObject.Instantiate(original, position, rotation);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);

    public static void Destroy(Component? component) => component?.gameObject.world.DestroyComponent(component);

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
}
