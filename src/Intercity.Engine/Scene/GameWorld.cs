/*
 * Runs one game: it owns the scenes, decides when components wake, start, tick and die, and
 * builds, clones and unloads object trees. A new component goes through Activate, which runs
 * Awake, then Enable, which queues it; Flush later puts it on the callback lists and runs Start.
 * Frame calls Flush between its phases, and queued starts, list edits and destructions take effect
 * there. BeginBuild and EndBuild bracket construction and hold Awake back until the outermost pair
 * closes. Whole and background scene loads advance at the end of Frame, while other loads build at
 * once.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Intercity.Engine;

/// <summary>
/// One running game: its scenes, objects, clock, input, audio, physics and UI, and the frame loop
/// that drives them. The static facades (Time, Input, PlayerPrefs, ...) talk to the world current
/// on this thread, so several worlds can run side by side in tests.
/// </summary>
public sealed partial class GameWorld : IDisposable
{
    [ThreadStatic] private static GameWorld? current;

    /// <summary>The world of this thread. Created on first use when none was made.</summary>
    public static GameWorld Current
    {
        get => current ??= new GameWorld();
        set => current = value;
    }

    public static bool HasCurrent => current != null;

    public GameClock Clock { get; } = new();
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public RoutineRunner Routines { get; } = new();
    public RenderRegistry Rendering { get; } = new();
    public RenderSettings RenderSettings => Rendering.settings;
    /// <summary>
    /// The fixed seed makes a new world repeat the same random sequence until a caller sets another
    /// generator.
    /// </summary>
    public Random Random { get; set; } = new(12345);

    private readonly List<Scene> scenes = new();
    private readonly Scene persistent;
    /// <summary>
    /// Set while a scene builder runs a step, so objects it makes land in its scene; null
    /// otherwise.
    /// </summary>
    private Scene? buildingScene;
    /// <summary>
    /// Keyed by the type argument of SetService: a service stored under its class is not found by
    /// asking for its interface.
    /// </summary>
    private readonly Dictionary<Type, object> services = new();

    // Callback lists: only components that override the callback are listed. Sized for a street
    // full of traffic: a pooled car coming back must not grow them in the middle of a drive.
    private readonly List<Component> updateList = new(1024);
    private readonly List<Component> lateList = new(1024);
    private readonly List<Component> fixedList = new(1024);
    /// <summary>
    /// Components enabled since the last merge. They wait here so that enabling one inside a
    /// callback does not lengthen the list being walked.
    /// </summary>
    private readonly List<Component> pendingAdd = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    /// <summary>
    /// Raised when a component is disabled or destroyed; it stays on its lists, skipped by the
    /// frame loops, until Compact removes it.
    /// </summary>
    private bool listsDirty;

    // While content builds an object tree, Awake/OnEnable wait until the tree is complete.
    private int buildDepth;
    private readonly List<Component> pendingAwake = new();

    /// <summary>
    /// Background loads in order of request; the first one advances a step per frame and the rest
    /// wait behind it.
    /// </summary>
    private readonly List<SceneLoadOperation> loads = new();
    /// <summary>
    /// A pending load that replaces the loaded scenes. A later request made before the frame ends
    /// takes its place.
    /// </summary>
    private SceneLoadOperation? wholeLoad;

    /// <summary>
    /// Raised at the end of Frame, so callbacks of the first frame read 0.
    /// </summary>
    public int frameCount { get; private set; }
    public bool quitRequested { get; private set; }

    /// <summary>When set, the frame charges what each callback and phase allocates (finding garbage only).</summary>
    public AllocationProbe? AllocationProbe;

    /// <summary>A scene is being built or replaced, over this frame and the next ones.</summary>
    public bool IsLoadingScenes => loads.Count > 0 || wholeLoad != null;

    public GameWorld()
    {
        // Reads the thread's current world before this one takes over; it is null when Current is
        // making the thread's first world, and then nothing is inherited. Constructing a world
        // does not by itself make it current.
        InheritFrom(current);
        persistent = new Scene("DontDestroyOnLoad");
        var first = new Scene("Untitled");
        scenes.Add(first);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
    }

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public GameWorld MakeCurrent()
    {
        current = this;
        return this;
    }

    /// <summary>
    /// Raises a flag and nothing more: Frame does not read it, so the caller driving the frames has
    /// to.
    /// </summary>
    public void Quit() => quitRequested = true;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>The main scene: the first one loaded whole. Objects made at run time go there.</summary>
    public Scene ActiveScene => SceneForNewObjects;

    internal Scene SceneForNewObjects
    {
        get
        {
            // Falls back from the scene being built to the first loaded one, and adds an empty
            // scene when none is left, so even reading ActiveScene can add to the list.
            if (buildingScene != null) return buildingScene;
            if (scenes.Count == 0) scenes.Add(new Scene("Untitled"));
            return scenes[0];
        }
    }

    public Scene? GetScene(string name)
    {
        foreach (var s in scenes) if (s.name == name) return s;
        return null;
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>
    /// One frame: input snapshot → UI events → fixed steps the scaled clock owes (FixedUpdate,
    /// physics, trigger and collision callbacks) → Update → routines → UI animations → LateUpdate
    /// → scene loads. The desktop draws after this returns.
    /// </summary>
    public void Frame(float unscaledDelta)
    {
        // Remembered and put back in the finally block, so running one world's frame from another
        // leaves the caller's world current, even when something throws.
        var previous = current;
        current = this;
        var probe = AllocationProbe;
        long at = probe != null ? AllocationProbe.Now : 0;
        try
        {
            Clock.BeginFrame(unscaledDelta);
            Input.BeginFrame();
            // Objects made between frames are listed and started here, before input events can
            // reach them.
            Flush();
            UI.ProcessInput();
            Flush();
            if (probe != null) { probe.Charge(null, "input and UI events", at); at = AllocationProbe.Now; }

            // Runs no times or several in a frame, depending on how much time the clock still
            // owes.
            while (Clock.TakeFixedStep())
            {
                Clock.inFixedStep = true;
                // Indexed because a callback that loads a scene at once runs Flush, which can
                // change this list; a foreach would throw then.
                for (int i = 0; i < fixedList.Count; i++)
                {
                    var c = fixedList[i];
                    // Checked at the moment of the call, since a component switched off by an
                    // earlier callback is still on the list.
                    if (!c.rtEnabled || !c.rtStarted) continue;
                    if (probe != null) at = AllocationProbe.Now;
                    try { c.FixedUpdate(); }
                    catch (Exception e) { ReportTick(c, "FixedUpdate", e); }
                    probe?.Charge(c.GetType(), "FixedUpdate", at);
                }
                if (probe != null) at = AllocationProbe.Now;
                Physics.Step(Clock.fixedDeltaTime);
                Clock.inFixedStep = false;
                // Applied after each step, so what a trigger or collision callback destroyed is
                // gone before the next step runs.
                Flush();
                probe?.Charge(null, "physics step", at);
            }

            for (int i = 0; i < updateList.Count; i++)
            {
                var c = updateList[i];
                if (!c.rtEnabled || !c.rtStarted) continue;
                if (probe != null) at = AllocationProbe.Now;
                try { c.Update(); }
                catch (Exception e) { ReportTick(c, "Update", e); }
                probe?.Charge(c.GetType(), "Update", at);
            }
            if (probe != null) at = AllocationProbe.Now;
            // A component added during Update is listed and started here: it gets LateUpdate in
            // this frame and its first Update in the next one.
            Flush();

            Routines.Resume(Clock, probe);
            Flush();

            UI.Animate(Clock.deltaTime, Clock.unscaledDeltaTime);
            Flush();
            if (probe != null) { probe.Charge(null, "UI animations", at); }

            for (int i = 0; i < lateList.Count; i++)
            {
                var c = lateList[i];
                if (!c.rtEnabled || !c.rtStarted) continue;
                if (probe != null) at = AllocationProbe.Now;
                try { c.LateUpdate(); }
                catch (Exception e) { ReportTick(c, "LateUpdate", e); }
                probe?.Charge(c.GetType(), "LateUpdate", at);
            }
            if (probe != null) at = AllocationProbe.Now;
            Flush();

            probe?.Charge(null, "objects started and destroyed after LateUpdate", at);
            if (probe != null) at = AllocationProbe.Now;
            Audio.Update();
            Input.EndFrame();
            probe?.Charge(null, "audio and input", at);
            if (probe != null) at = AllocationProbe.Now;
            // Comes after the callback loops, so replacing the scenes does not pull objects out
            // from under them. The Flush below starts what was just built.
            AdvanceSceneLoads();
            Flush();
            probe?.Charge(null, "scene loads", at);
            frameCount++;
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Applies queued starts, list changes and destructions. Called between phases.</summary>
    internal void Flush()
    {
        // Start and OnDestroy may queue more work, so passes repeat until one finds nothing to do.
        // The limit of 16 stops callbacks that keep queuing from hanging the frame; what is left
        // waits for the next Flush.
        for (int guard = 0; guard < 16; guard++)
        {
            bool any = false;
            // Destructions go first, so a component about to die is neither listed nor started in
            // this pass.
            if (pendingDestroy.Count > 0 || pendingComponentDestroy.Count > 0) { ApplyDestroys(); any = true; }
            if (pendingAdd.Count > 0) { MergePending(); any = true; }
            if (pendingStart.Count > 0) { RunStarts(); any = true; }
            if (!any) break;
        }
        if (listsDirty) Compact();
    }

    private void MergePending()
    {
        for (int i = 0; i < pendingAdd.Count; i++)
        {
            var c = pendingAdd[i];
            // Enable set this flag when it queued the component. Clearing it here lets a component
            // that was disabled before the merge be queued again by a later Enable; otherwise it
            // would stay off the lists for good.
            c.rtListed = false;
            if (!c.rtEnabled || c.rtDestroyed) continue;
            if ((c.rtMask & CallbackMask.Update) != 0) updateList.Add(c);
            if ((c.rtMask & CallbackMask.LateUpdate) != 0) lateList.Add(c);
            if ((c.rtMask & CallbackMask.FixedUpdate) != 0) fixedList.Add(c);
            c.rtListed = true;
        }
        pendingAdd.Clear();
    }

    private readonly List<Component> startBatch = new();
    private bool runningStarts;

    private void RunStarts()
    {
        // Start may enable more components; those run in the next pass of Flush. A Start that
        // loads a scene flushes again inside this one, and gets a batch of its own.
        var batch = runningStarts ? new List<Component>() : startBatch;
        batch.AddRange(pendingStart);
        pendingStart.Clear();
        bool outer = !runningStarts;
        runningStarts = true;
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.rtStarted || c.rtDestroyed) continue;
                // Switched off before its Start came round: the flag is cleared so the next Enable
                // queues it again.
                if (!c.rtEnabled) { c.rtStartQueued = false; continue; }
                // Set before the call, so neither a Start that throws nor a Flush nested inside it
                // can run Start a second time.
                c.rtStarted = true;
                try { c.Start(); }
                catch (Exception e) { Report(c, "Start", e); }
            }
        }
        finally
        {
            batch.Clear();
            // A nested call leaves the flag up, because the outer one is still walking the shared
            // batch.
            if (outer) runningStarts = false;
        }
    }

    private void Compact()
    {
        Prune(updateList);
        Prune(lateList);
        Prune(fixedList);
        listsDirty = false;
    }

    private static void Prune(List<Component> list)
    {
        // The predicate also clears rtListed, which allows a later Enable to list the component
        // again. One that was disabled and re-enabled before this runs keeps its place and is not
        // added twice.
        list.RemoveAll(c =>
        {
            if (c.rtEnabled && !c.rtDestroyed) return false;
            c.rtListed = false;
            return true;
        });
    }

    private static void Report(Component c, string callback, Exception e)
        => Log.Error($"{callback} of {c.GetType().Name} on '{c.gameObject.name}' failed: {e}");

    // A per-frame callback that throws would fill the log sixty times a second: each component's
    // failure is logged once per message, and the frame goes on with the next component.
    private readonly HashSet<(Component, string, string)> reportedTicks = new();

    private void ReportTick(Component c, string callback, Exception e)
    {
        // The callback is part of the key, so the same message from Update and LateUpdate is
        // logged once for each. At 1000 entries the set stops growing and new tick failures go
        // unlogged.
        if (reportedTicks.Count < 1000 && reportedTicks.Add((c, callback, e.Message))) Report(c, callback, e);
    }

    // ---------------------------------------------------------------- component lifecycle

    private static readonly Dictionary<Type, CallbackMask> maskCache = new();

    /// <summary>
    /// Works out by reflection, once per type, which tick callbacks a component overrides: Update
    /// and FixedUpdate together give 1 | 4 = 5. The cache is static and shared by worlds on
    /// different threads, hence the lock.
    /// </summary>
    private static CallbackMask MaskOf(Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= CallbackMask.FixedUpdate;
            maskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        // The lookup yields the most derived version, so an override inherited from a class
        // between Component and this type counts as well.
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    internal void OnComponentAdded(Component c)
    {
        c.rtMask = MaskOf(c.GetType());
        // During a build Awake has to wait for fields and children, so the component is parked
        // until EndBuild.
        if (buildDepth > 0 || c.gameObject.rtPrefab) { pendingAwake.Add(c); return; }
        Activate(c);
    }

    /// <summary>
    /// Brings a component to life as far as its object allows. It may be called repeatedly: the
    /// flags keep Awake to a single run and stop a second OnEnable while the component is already
    /// enabled.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.rtDestroyed || c.gameObject.rtPrefab) return;
        if (!c.gameObject.activeInHierarchy) return; // Awake waits until the object becomes active
        if (!c.rtAwoken)
        {
            // Set before the call, so an Awake that toggles its own object does not enter Awake
            // again.
            c.rtAwoken = true;
            try { c.Awake(); }
            catch (Exception e) { Report(c, "Awake", e); }
        }
        // Tested afresh after Awake, which may have switched off the component or its object, or
        // already had it enabled by toggling the object.
        if (c.enabled && !c.rtEnabled && c.gameObject.activeInHierarchy && !c.rtDestroyed) Enable(c);
    }

    private void Enable(Component c)
    {
        c.rtEnabled = true;
        // A component without tick callbacks is not listed at all. One still listed from before a
        // brief disable is not queued twice.
        if (!c.rtListed && c.rtMask != CallbackMask.None)
        {
            c.rtListed = true;
            pendingAdd.Add(c);
        }
        if (!c.rtStarted && !c.rtStartQueued)
        {
            c.rtStartQueued = true;
            pendingStart.Add(c);
        }
        // OnEnable runs at once while Start waits for a Flush, so OnEnable comes before Start.
        try { c.OnEnable(); }
        catch (Exception e) { Report(c, "OnEnable", e); }
        Physics.OnComponentEnabled(c);
        UI.OnComponentEnabled(c);
    }

    /// <summary>
    /// Undoes Enable except for the start flag, so a component that is enabled again gets OnEnable
    /// but no second Start. Its routines are stopped and do not resume by themselves.
    /// </summary>
    private void Disable(Component c)
    {
        // Cleared first, so the frame loops skip the component although it is still on their
        // lists.
        c.rtEnabled = false;
        listsDirty = true;
        try { c.OnDisable(); }
        catch (Exception e) { Report(c, "OnDisable", e); }
        Physics.OnComponentDisabled(c);
        UI.OnComponentDisabled(c);
        Routines.StopAll(c);
    }

    internal void RefreshEnabled(Component c)
    {
        // While a tree is being built, a component that is not yet awake is left alone: EndBuild
        // looks at its enabled flag when it wakes it.
        if (c.rtDestroyed || buildDepth > 0 && !c.rtAwoken) return;
        bool shouldRun = c.enabled && c.gameObject.activeInHierarchy;
        if (shouldRun && !c.rtAwoken) { Activate(c); return; }
        if (shouldRun && !c.rtEnabled) Enable(c);
        else if (!shouldRun && c.rtEnabled) Disable(c);
    }

    internal void OnActiveChanged(GameObject go, bool wasActive)
    {
        // Compares the effective state before and after: switching a child under an inactive
        // parent changes its own flag but not this, so no callbacks run.
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        Walk(go, now);
    }

    internal void OnHierarchyChanged(GameObject go, bool wasActive)
    {
        // Keeps the scene's root list to parentless objects; finding and unloading both start from
        // that list.
        if (go.transform.parent == null) go.scene.AddRoot(go);
        else go.scene.RemoveRoot(go);
        OnActiveChanged(go, wasActive);
        Physics.OnHierarchyChanged(go);
    }

    private void Walk(GameObject go, bool active)
    {
        // A child that is switched off itself stays off when its parent comes on, and so does what
        // lies beneath it.
        if (active && !go.activeSelfFlag) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active)
            {
                if (buildDepth > 0 && !c.rtAwoken)
                {
                    // Switched on while a tree is still being built (a background scene step):
                    // it wakes with the rest of that build.
                    if (!pendingAwake.Contains(c)) pendingAwake.Add(c);
                    continue;
                }
                Activate(c);
            }
            else if (c.rtEnabled) Disable(c);
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject, active);
    }

    /// <summary>
    /// Defers Awake and OnEnable of everything created until the matching <see cref="EndBuild"/>,
    /// so content can set fields first, as a scene file would.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild");
        // Builds nest: a prefab spawned inside a scene step lowers the depth from 2 to 1 and wakes
        // nothing; the outer call that reaches 0 wakes everything gathered.
        if (--buildDepth > 0) return;
        // Copied and cleared first, because an Awake below may itself spawn objects and fill
        // pendingAwake again.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        foreach (var c in batch)
        {
            if (c.gameObject.rtPrefab) continue;
            Activate(c);
        }
    }

    // ---------------------------------------------------------------- spawning and destroying

    public GameObject Instantiate(Prefab prefab, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // Paired with the EndBuild in the finally block: a builder that throws would otherwise
        // leave the depth raised and hold back later Awakes.
        BeginBuild();
        GameObject root;
        try
        {
            root = new GameObject(prefab.name, this);
            // Parented before it is placed, so that a given position and rotation are applied
            // under the new parent. Building comes last and finds the root already in its place.
            if (parent != null) root.transform.SetParent(parent, false);
            if (position is Vector3 p) root.transform.position = p;
            if (rotation is Quaternion r) root.transform.rotation = r;
            prefab.Build(root);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Clones an object tree; fields that point inside the tree point at the copies.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        BeginBuild();
        GameObject root;
        try
        {
            // Maps each original object, transform and component to its copy by identity, so an
            // Equals override cannot confuse two of them.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            root = CloneTree(original, parent, map);
            if (parent == null && original.transform.parent == null)
            {
                root.transform.localPosition = original.transform.localPosition;
                root.transform.localRotation = original.transform.localRotation;
            }
            else if (parent == null)
            {
                // The original sat under a parent and the copy has none, so the local pose copied
                // by CloneTree would put it elsewhere; the world pose is taken instead.
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
            if (position is Vector3 p) root.transform.position = p;
            if (rotation is Quaternion r) root.transform.rotation = r;
            // Waits until the whole tree is copied, since a field may point to an object cloned
            // later. It still comes before EndBuild, so Awake sees the copies.
            foreach (var pair in map)
                if (pair.Value is Component clone) RemapFields(clone, map);
            if (root.rtPrefab) root.rtPrefab = false;
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>
    /// Copies an object, its components and then its children, recording each in the map. It has to
    /// run inside a build, or OnComponentAdded would wake components whose fields still point at
    /// the originals.
    /// </summary>
    private GameObject CloneTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, this) { tag = src.tag, layer = src.layer };
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        if (!src.activeSelfFlag) go.SetActive(false);
        foreach (var c in src.Components)
        {
            if (c.rtDestroyed) continue;
            var copy = CloneComponent(c);
            map[c] = copy;
            go.AttachClonedComponent(copy);
            OnComponentAdded(copy);
        }
        foreach (var child in src.transform.children)
            CloneTree(child.gameObject, go.transform, map);
        return go;
    }

    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection.
    /// </summary>
    private static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static Component CloneComponent(Component c)
    {
        var copy = (Component)memberwiseClone.Invoke(c, null)!;
        // The shallow copy brings the original's lifecycle flags along. Without this reset a clone
        // of a running component would count as awake and started, and would miss Awake and Start.
        copy.rtAwoken = false;
        copy.rtStarted = false;
        copy.rtStartQueued = false;
        copy.rtEnabled = false;
        copy.rtListed = false;
        copy.rtDestroyed = false;
        // At this point the copy's gameObject and other references are still the original's;
        // attaching and remapping come later.
        if (copy is ICloneAware aware) aware.OnCloned(c);
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Lists the fields that RemapFields has to look at: reference types other than strings. Values
    /// and strings are already right after the shallow copy.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs class by class because reflection does not return a base class's private
            // fields for a derived type. It stops before Component, whose own fields are set
            // elsewhere.
            for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
                foreach (var fi in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string)) list.Add(fi);
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(clone.GetType()))
        {
            var v = fi.GetValue(clone);
            if (v == null) continue;
            // A direct reference into the cloned tree is swapped for its copy; a reference to
            // something outside the tree finds no entry and stays.
            if (map.TryGetValue(v, out var mapped)) { fi.SetValue(clone, mapped); continue; }
            if (v is Array arr && IsSceneRefType(arr.GetType().GetElementType()))
            {
                // The array is copied before it is edited, as the shallow clone still shares it
                // with the original. Arrays of other element types, such as float[], are left
                // shared.
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++)
                {
                    var e = na.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var me)) na.SetValue(me, i);
                }
                fi.SetValue(clone, na);
            }
            else if (v is IList list && v.GetType().IsGenericType && IsSceneRefType(v.GetType().GetGenericArguments()[0]))
            {
                // Fills a new list of the same type: [child, outsider] becomes [copy of child,
                // outsider], and the original's list is untouched.
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) nl.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                fi.SetValue(clone, nl);
            }
        }
    }

    /// <summary>
    /// Tells whether a collection's element type can hold scene references; object counts because
    /// such a collection may contain them.
    /// </summary>
    private static bool IsSceneRefType(Type? t)
        => t != null && (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object));

    internal void QueueDestroy(GameObject go)
    {
        // IsDestroyed turns true at once, while the components keep running until the next Flush.
        // The flag also keeps GameObject.Destroy from queuing the object twice.
        go.rtPendingDestroy = true;
        pendingDestroy.Add(go);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.rtDestroyed) return;
        // The same component can be queued twice; DestroyComponentNow ignores the second entry.
        pendingComponentDestroy.Add(c);
    }

    private void ApplyDestroys()
    {
        // Both queues are copied and cleared before the work, so what an OnDestroy queues goes to
        // the next pass of Flush.
        var comps = pendingComponentDestroy.ToArray();
        pendingComponentDestroy.Clear();
        foreach (var c in comps) DestroyComponentNow(c);
        var batch = pendingDestroy.ToArray();
        pendingDestroy.Clear();
        foreach (var go in batch) DestroyNow(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.rtDestroyed) return;
        // A running component gets OnDisable before OnDestroy, and one that never woke gets
        // neither. It leaves the object's list after OnDestroy has run.
        if (c.rtEnabled) Disable(c);
        c.rtDestroyed = true;
        listsDirty = true;
        if (c.rtAwoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Report(c, "OnDestroy", e); }
        }
        c.gameObject.RemoveComponentInternal(c);
    }

    /// <summary>Objects destroyed so far: each an event (sparks burnt out, a piece gone), not steady work.</summary>
    public int ObjectsDestroyed { get; private set; }

    private void DestroyNow(GameObject go)
    {
        if (go.rtDestroyed) return;
        ObjectsDestroyed++;
        // Children go first, and from a copy, because each detaches itself from its still living
        // parent below. The counter takes them in: an object with two childless children adds 3.
        var kids = go.transform.children.ToArray();
        foreach (var k in kids) DestroyNow(k.gameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (c.rtEnabled) Disable(c);
            c.rtDestroyed = true;
            if (c.rtAwoken)
            {
                try { c.OnDestroy(); }
                catch (Exception e) { Report(c, "OnDestroy", e); }
            }
        }
        listsDirty = true;
        go.rtDestroyed = true;
        go.rtPendingDestroy = false;
        if (go.transform.parent == null) go.scene.RemoveRoot(go);
        else if (!go.transform.parent.gameObject.rtDestroyed) go.transform.SetParent(null, false);
        // Detaching a child leaves it without a parent, which can put it on the scene's root list
        // through OnHierarchyChanged, so it is taken off once more.
        go.scene.RemoveRoot(go);
    }

    internal void MoveToPersistent(GameObject go)
    {
        // The whole tree moves, even when a child was passed in. UnloadAll walks the scenes list,
        // which does not hold the persistent scene, so the tree survives a whole load.
        var root = go.transform.root.gameObject;
        root.scene.RemoveRoot(root);
        SetSceneRecursive(root, persistent);
        persistent.AddRoot(root);
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var k in go.transform.children) SetSceneRecursive(k.gameObject, s);
    }

    // ---------------------------------------------------------------- finding

    public GameObject? Find(string name)
    {
        // Loaded scenes are searched in list order and the persistent one last; the first match
        // wins when names repeat.
        foreach (var s in scenes)
            foreach (var r in s.rootObjects)
            {
                var f = FindActive(r, name);
                if (f != null) return f;
            }
        foreach (var r in persistent.rootObjects)
        {
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        // An inactive or dying object hides its whole subtree. Starting from a root, the object's
        // own flag is enough, as its ancestors were checked on the way down.
        if (!go.activeSelfFlag || go.IsDestroyed) return null;
        if (go.name == name) return go;
        foreach (var k in go.transform.children)
        {
            var f = FindActive(k.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects())
            if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Every live object of every loaded scene, depth first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        // Snapshots let the caller create or destroy objects between steps: the walk does not
        // throw, and Descend skips those destroyed before it reaches them. Inactive objects are
        // included.
        foreach (var s in scenes.Append(persistent).ToArray())
            foreach (var r in s.rootObjects.ToArray())
                foreach (var go in Descend(r))
                    yield return go;
    }

    private static IEnumerable<GameObject> Descend(GameObject go)
    {
        if (go.IsDestroyed) yield break;
        yield return go;
        foreach (var k in go.transform.children.ToArray())
            foreach (var d in Descend(k.gameObject))
                yield return d;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in AllObjects())
        {
            // Tests the object and not the component, so a disabled component on an active object
            // can be returned.
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- scenes

    internal SceneLoadOperation RequestSceneLoad(string name, bool additive, bool background)
    {
        var op = new SceneLoadOperation(name, additive);
        if (!SceneRegistry.Has(name))
        {
            Log.Error("Scene '" + name + "' couldn't be loaded because it has not been added to the build.");
            // Marked as done although nothing was loaded, so code waiting for the operation does
            // not wait forever.
            op.isDone = true;
            op.progress = 1;
            return op;
        }
        if (!additive) wholeLoad = op; // replaces whatever was loaded, at the end of the frame
        else if (background) loads.Add(op);
        else { BuildScene(op, all: true); }
        op.backgroundLoad = background;
        return op;
    }

    /// <summary>Loads a scene at once, replacing every loaded scene (used by hosts at boot).</summary>
    public Scene LoadSceneNow(string name, bool additive = false)
    {
        var previous = current;
        current = this;
        try
        {
            var op = new SceneLoadOperation(name, additive);
            // Thrown before anything is unloaded, so an unknown name leaves the present scenes
            // standing.
            if (!SceneRegistry.Has(name)) throw new ArgumentException("unknown scene " + name);
            if (!additive) UnloadAll();
            BuildScene(op, all: true);
            // Runs the queued Starts, so the scene is already started when the caller gets it.
            Flush();
            return op.scene!;
        }
        finally { current = previous; }
    }

    private void AdvanceSceneLoads()
    {
        if (wholeLoad != null)
        {
            var op = wholeLoad;
            // Cleared before unloading, so a whole load requested by an OnDestroy is kept for the
            // next frame and not lost.
            wholeLoad = null;
            UnloadAll();
            // Unfinished background loads are dropped, since their scenes have just been unloaded.
            loads.Clear();
            if (op.backgroundLoad) loads.Add(op);
            else BuildScene(op, all: true);
        }
        if (loads.Count == 0) return;
        var next = loads[0];
        BuildScene(next, all: false);
        if (next.isDone) loads.RemoveAt(0);
    }

    /// <summary>Runs a scene builder; with <paramref name="all"/> false, one step this frame.</summary>
    private void BuildScene(SceneLoadOperation op, bool all)
    {
        // The first call for an operation creates its scene and builder; later calls carry on with
        // the same enumerator.
        if (op.scene == null)
        {
            op.scene = new Scene(op.sceneName);
            scenes.Add(op.scene);
            op.builder = SceneRegistry.Get(op.sceneName)!(op.scene).GetEnumerator();
        }
        var previousBuilding = buildingScene;
        buildingScene = op.scene;
        // Each call is a build of its own: a background scene wakes what a step made at the end of
        // that step, while a scene built in one go wakes when complete.
        BeginBuild();
        try
        {
            do
            {
                bool more;
                try { more = op.builder!.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error("Building scene '" + op.sceneName + "' failed: " + e);
                    // A builder that throws ends the load as finished, and what it had made so far
                    // stays in the scene.
                    more = false;
                }
                if (!more) { op.isDone = true; op.progress = 1; break; }
                // Held to 0.99 so that progress reaches 1 together with isDone, even if the
                // builder reports 1 early.
                op.progress = Math.Clamp(op.builder!.Current, 0f, 0.99f);
            } while (all);
        }
        finally
        {
            EndBuild();
            buildingScene = previousBuilding;
        }
    }

    private void UnloadAll()
    {
        foreach (var s in scenes.ToArray()) UnloadSceneNow(s);
        scenes.Clear();
    }

    internal void UnloadScene(string name)
    {
        var s = GetScene(name);
        if (s != null) UnloadSceneNow(s);
    }

    private void UnloadSceneNow(Scene s)
    {
        // Destroyed at once and not queued; the Flush below handles whatever the OnDestroy
        // callbacks queued.
        foreach (var r in s.rootObjects.ToArray()) DestroyNow(r);
        s.isLoaded = false;
        scenes.Remove(s);
        Flush();
    }

    public void Dispose()
    {
        // Objects go before physics and audio are disposed, because disabling their components
        // still calls into the physics world.
        foreach (var s in scenes.ToArray())
            foreach (var r in s.rootObjects.ToArray()) DestroyNow(r);
        foreach (var r in persistent.rootObjects.ToArray()) DestroyNow(r);
        Physics.Dispose();
        Audio.Dispose();
        // Lets LiveParent pass over this world when a world made under it is disposed later.
        disposed = true;
        // The world that was current when this one was made takes over again, as it was before.
        if (current == this) current = LiveParent();
    }
}

/// <summary>Lets a component fix up its own state when it was copied by Instantiate.</summary>
public interface ICloneAware
{
    /// <summary>
    /// Called on the fresh copy before it is attached and before its references are remapped, so
    /// changes here must not touch collections still shared with the original.
    /// </summary>
    void OnCloned(Component original);
}
