using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The gameplay scene's block loader: keeps the current piece's blocks and the plant models loaded.</summary>
public sealed class MainLoader : Component
{
    /// <summary>Blocks ("Prefabs/…") of the current piece held loaded.</summary>
    public List<Prefab> prefabs = new();
    /// <summary>Plant models ("Vegetation/…"), loaded once per gameplay scene.</summary>
    public List<Prefab> vegPrefabs = new();
    public bool done;
    /// <summary>Names read from the current piece's block list.</summary>
    public List<string> pf = new();
    /// <summary>Map id whose blocks are held.</summary>
    public string mapId = "";

    private Task? preload;
    private string preloadId = "";

    public override void Awake()
    {
        int range = Level.GetDeviceRange();
        string id = Level.GetMap();
        if (Level.multiplayer != 0 && MainGameplay.TryParseCityId(Level.GetMultiplayerMap(), out _)) id = Level.GetMultiplayerMap();
        mapId = id;
        ReadList(BlockListPath(id), pf);
        for (int i = 0; i < pf.Count; i++)
        {
            if (!InRange(pf[i], range)) continue;
            var p = Resources.Load<Prefab>("Prefabs/" + pf[i]);
            if (p != null) prefabs.Add(p);
        }
        var plants = new List<string>();
        ReadList("forest", plants);
        for (int i = 0; i < plants.Count; i++)
        {
            var p = Resources.Load<Prefab>("Vegetation/" + plants[i]);
            if (p != null) vegPrefabs.Add(p);
        }
        done = true;
    }

    /// <summary>
    /// Starts reading the next piece's block list and building its geometry in the background
    /// while the cover fades in: the longest part of a switch, and on a piece visited before
    /// (whose list is long read) the geometry may have been let go meanwhile.
    /// </summary>
    public void Preload(string nextMapId)
    {
        if (preload != null && preloadId == nextMapId) return;
        preloadId = nextMapId;
        string path = BlockListPath(nextMapId);
        if (path.Length == 0) { preload = null; return; }
        var piece = Resources.Load<Prefab>("Maps/" + MainGameplay.GetMapName(nextMapId));
        preload = Task.Run(() =>
        {
            Resources.Load<TextAsset>(path);
            piece?.Prepare?.Invoke();
        });
    }

    /// <summary>The background work of <see cref="Preload"/>, while it runs (tests wait on it).</summary>
    internal Task? Preloading => preload;

    /// <summary>Swaps the held blocks for those of the piece stored in the profile.</summary>
    public void Reload() => Reload(Level.multiplayer != 0 ? Level.GetMultiplayerMap() : Level.GetMap());

    /// <summary>Swaps the held blocks for those of <paramref name="nextMapId"/>; blocks of both pieces stay loaded.</summary>
    public void Reload(string nextMapId)
    {
        done = false;
        int range = Level.GetDeviceRange();
        WaitForPreload();
        mapId = nextMapId;
        ReadList(BlockListPath(nextMapId), pf);
        for (int i = prefabs.Count - 1; i >= 0; i--)
            if (!pf.Contains(prefabs[i].name)) prefabs.RemoveAt(i);

        for (int i = 0; i < pf.Count; i++)
        {
            var name = pf[i];
            if (!InRange(name, range) || Holds(name)) continue;
            var p = Resources.Load<Prefab>("Prefabs/" + name);
            if (p != null) prefabs.Add(p);
        }
        done = true;
    }

    private void WaitForPreload()
    {
        var t = preload;
        preload = null;
        if (t == null) return;
        try { t.Wait(); }
        catch (AggregateException e) { Log.Warn("Reading the next piece ahead failed: " + e.InnerException?.Message); }
    }

    public bool Holds(string name)
    {
        for (int i = 0; i < prefabs.Count; i++)
            if (prefabs[i].name == name) return true;
        return false;
    }

    /// <summary>On the smallest graphics range the road paint and the small street furniture stay out.</summary>
    public static bool InRange(string blockName, int range)
        => range != 0 || !(blockName.Contains("Decals", StringComparison.Ordinal) || blockName.Contains("Props_New", StringComparison.Ordinal));

    /// <summary>"MapsTXT/" and the piece's short name: its resource path after the "/".</summary>
    public static string BlockListPath(string mapId)
    {
        var path = MainGameplay.GetMapName(mapId);
        if (path.Length == 0) return "";
        return "MapsTXT/" + path[(path.IndexOf('/') + 1)..];
    }

    /// <summary>A comma list ended by a comma; the empty text after the last comma is no name.</summary>
    private static void ReadList(string path, List<string> into)
    {
        into.Clear();
        if (path.Length == 0) return;
        var text = Resources.Load<TextAsset>(path)?.text;
        if (text == null) return;
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].Length > 0) into.Add(parts[i]);
    }
}

/// <summary>A plant container of a map piece: its nodes named like a plant model are placeholders for it.</summary>
public sealed class Vegetation : Component
{
    public MainLoader? mainLoader;
    public bool doneOnce;

    private readonly List<Transform> nodes = new();

    public override void Awake() => mainLoader ??= GameObject.Find("MainLoader")?.GetComponent<MainLoader>();

    public override void OnEnable() => Swap();

    public override void Update()
    {
        if (doneOnce || mainLoader == null || !mainLoader.done) return;
        doneOnce = true;
        Swap();
    }

    /// <summary>Real plants in place of the placeholders, in town always, out of town only on a wider range.</summary>
    public void Swap()
    {
        var loader = mainLoader;
        if (loader == null || loader.vegPrefabs.Count == 0) return;
        string id = loader.mapId.Length > 0 ? loader.mapId : Level.GetMap();
        if (!MainGameplay.TryParseCityId(id, out _) && Level.GetDeviceRange() == 0) return;

        nodes.Clear();
        Collect(transform);
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var model = ModelNamed(loader, node.gameObject.name);
            if (model == null) continue;
            var plant = GameObject.Instantiate(model, node.position, node.rotation, node.parent);
            plant.transform.localScale = node.localScale;
            plant.name = node.gameObject.name;
            GameObject.Destroy(node.gameObject);
        }
        nodes.Clear();
        // The real plants carry their placeholders' names: a second pass would only swap them again.
        doneOnce = true;
    }

    private void Collect(Transform t)
    {
        nodes.Add(t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>The plant model of that name; of several, the last one.</summary>
    private static Prefab? ModelNamed(MainLoader loader, string name)
    {
        for (int i = loader.vegPrefabs.Count - 1; i >= 0; i--)
            if (loader.vegPrefabs[i].name == name) return loader.vegPrefabs[i];
        return null;
    }
}

/// <summary>A lamp post or a group of them: halos switched on at night.</summary>
public sealed class StreetLight : Component
{
    /// <summary>The gameplay controller, found at start on the scene object named "Main".</summary>
    public MainGameplay? main;
    public List<GameObject> halos = new();
    /// <summary>Materials of floodlit shells on the far layer: opaque (drawn) at night, transparent (skipped there) by day.</summary>
    public List<Material> shells = new();
    public float last_update;
    private bool checkedOnce;

    public override void Start() => main ??= GameObject.Find("Main")?.GetComponent<MainGameplay>();

    public override void LateUpdate()
    {
        // The first check runs at once, so a piece entered at night is lit from its first frame.
        if (checkedOnce && Time.time - last_update <= 10f) return;
        checkedOnce = true;
        last_update = Time.time;
        // Outside a drive (previews, tests) the scene's own sky sets the hour.
        var sky = main?.sky_script ?? GameObject.Find("Sky")?.GetComponent<SkyTime>();
        if (sky == null) return;
        bool night = SkyTime.IsNight(sky.hour);
        for (int i = 0; i < halos.Count; i++)
            if (halos[i] != null && halos[i].activeSelfFlag != night) halos[i].SetActive(night);
        for (int i = 0; i < shells.Count; i++)
            shells[i].blend = night ? BlendMode.Opaque : BlendMode.Transparent;
    }
}
