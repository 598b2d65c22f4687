/*
 * Pins down the engine's frame loop, and beside it object copying, Euler angles and mesh building.
 * Small private components write to a shared list or count their calls; a test adds them to
 * objects, steps a HeadlessHost and compares the record with the expected order or number. The
 * host's fixedDelta sets how far one step moves the clock, while Time.fixedDeltaTime sets the
 * spacing of FixedUpdate, so the two can differ. A host has to exist before objects are made,
 * since it supplies the world they live in.
 */
using System.Collections;
using Intercity.Engine;

namespace Intercity.Tests.Engine;

public class FrameLoopTests
{
    /// <summary>
    /// Awake writes to log, so log and id must be set in the callback given to AddComponent;
    /// setting them on the returned component would be too late.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> log = null!;
        public string id = "";
        public override void Awake() => log.Add(id + ".Awake");
        public override void OnEnable() => log.Add(id + ".OnEnable");
        public override void Start() => log.Add(id + ".Start");
        public override void FixedUpdate() => log.Add(id + ".Fixed");
        public override void Update() => log.Add(id + ".Update");
        public override void LateUpdate() => log.Add(id + ".Late");
        public override void OnDisable() => log.Add(id + ".OnDisable");
        public override void OnDestroy() => log.Add(id + ".OnDestroy");
    }

    /// <summary>
    /// The body runs up to its first yield inside StartCoroutine, so "routine" is logged once
    /// during Start and again each time the loop is resumed.
    /// </summary>
    private sealed class RoutineStarter : Component
    {
        public List<string> log = null!;
        public override void Start() => StartCoroutine(Body());
        private IEnumerator Body()
        {
            while (true) { log.Add("routine"); yield return null; }
        }
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_fields_are_set_before_awake()
    {
        using var host = new HeadlessHost(fixedDelta: 0.035f);
        var log = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Recorder>(r => { r.log = log; r.id = "a"; });
        go.AddComponent<RoutineStarter>(r => r.log = log);
        // Both callbacks come from within AddComponent, before the first step; Start waits for the
        // frame.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();

        // The first "routine" belongs to Start and so precedes a.Fixed; the second is the
        // resumption between Update and LateUpdate in the same frame.
        host.Step();
        // One fixed step is owed after 0.035 s: start, fixed, update, routine, late.
        Assert.Equal(new[] { "a.Start", "routine", "a.Fixed", "a.Update", "routine", "a.Late" }, log);
        log.Clear();

        // While the object is inactive it gets no updates and its coroutine is not resumed, so
        // OnDisable is the one entry.
        go.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "a.OnDisable" }, log);
        log.Clear();

        // Enabling again does not repeat Awake. No a.Update appears either: after Destroy the
        // object gets no more frame callbacks, just OnDisable and then OnDestroy.
        go.SetActive(true);
        GameObject.Destroy(go);
        host.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    private sealed class Spawner : Component
    {
        public List<string> log = null!;
        public int spawned;
        public override void Update()
        {
            // Spawning and destroying while the update list is walked must be safe.
            if (spawned++ < 3)
            {
                // The condition has already raised the counter, so the names run from child1 to
                // child3.
                var g = new GameObject("child" + spawned);
                // The lambda reads the field when it runs, which is inside AddComponent, so the
                // first child gets "c1" and not a later number.
                g.AddComponent<Recorder>(r => { r.log = log; r.id = "c" + spawned; });
                Destroy(gameObject.transform.childCount > 0 ? gameObject.transform.GetChild(0).gameObject : null);
            }
        }
    }

    [Fact]
    public void Spawning_during_update_starts_the_new_object_next_frame()
    {
        using var host = new HeadlessHost(fixedDelta: 0.01f);
        var log = new List<string>();
        new GameObject("s").AddComponent<Spawner>(s => s.log = log);
        host.Step();
        Assert.Contains("c1.Awake", log);
        // IndexOf gives -1 for a missing entry, so this also demands that c1.Start was logged in
        // the spawning step. What waits for the next frame is the first Update.
        Assert.True(log.IndexOf("c1.Start") > log.IndexOf("c1.Awake"));
        Assert.DoesNotContain("c1.Update", log);
        // With the list emptied, the checks below show that Update has begun and that Start is not
        // repeated.
        log.Clear();
        host.Step();
        Assert.Contains("c1.Update", log);
        Assert.DoesNotContain("c1.Start", log);
    }

    /// <summary>
    /// Measures on Time.time, the scaled clock, so a pause does not count towards the 2 s. Once
    /// fired is set it stays set.
    /// </summary>
    private sealed class Timer : Component
    {
        public float started = -1;
        public bool fired;
        public int fixedSteps;
        public override void Start() => started = Time.time;
        public override void FixedUpdate() => fixedSteps++;
        public override void Update()
        {
            if (Time.time - started > 2f) fired = true;
        }
    }

    [Fact]
    public void A_timer_stands_still_while_paused()
    {
        using var host = new HeadlessHost(fixedDelta: 0.035f);
        var t = new GameObject("t").AddComponent<Timer>();
        host.RunSeconds(1f);
        Time.timeScale = 0f;
        int steps = t.fixedSteps;
        // RunSeconds counts unscaled time, or it could not end at a time scale of 0.
        host.RunSeconds(10f);
        Assert.False(t.fired);
        Assert.Equal(steps, t.fixedSteps);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // Scaled time comes to 1 + 1.2 = 2.2 s, just past the limit of 2 s, while the unscaled
        // clock also counts the pause: 1 + 10 + 1.2 = 12.2 s.
        host.RunSeconds(1.2f);
        Assert.True(t.fired);
        Assert.InRange(host.World.Clock.unscaledTime, 12.1f, 12.3f);
    }

    [Fact]
    public void Fixed_steps_follow_the_scaled_clock()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        // Frames stay at 1/60 s while fixed steps come 0.035 s apart, so about 210 frames share
        // 3.5 / 0.035 = 100 fixed steps. The range admits 99 because rounding may leave the last
        // one just short.
        Time.fixedDeltaTime = 0.035f;
        var t = new GameObject("t").AddComponent<Timer>();
        host.RunSeconds(3.5f);
        Assert.InRange(t.fixedSteps, 99, 100);
    }

    /// <summary>
    /// Holds the kinds of reference that copying must tell apart: a child, the component itself,
    /// and a list with targets inside and outside the tree.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? inner;
        public Holder? self;
        public List<Transform> points = new();
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copies()
    {
        using var host = new HeadlessHost();
        var src = new GameObject("template");
        var child = new GameObject("inner", src.transform);
        var outside = new GameObject("outside");
        var h = src.AddComponent<Holder>();
        h.inner = child;
        h.self = h;
        h.points.Add(child.transform);
        h.points.Add(outside.transform);

        // References into the copied tree must move to the matching copies, while one to an object
        // outside it keeps its target.
        var copy = GameObject.Instantiate(src, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.transform.Find("inner")!.gameObject, hc.inner);
        Assert.Same(hc, hc.self);
        Assert.Same(copy.transform.Find("inner"), hc.points[0]);
        Assert.Same(outside.transform, hc.points[1]);
        // Retargeting must touch the copy's fields alone; the template keeps pointing at its own
        // child.
        Assert.Same(child, h.inner);
        Assert.Equal(5f, copy.transform.position.X);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        foreach (var e in new[] { new System.Numerics.Vector3(10, 20, 30), new(350, 90, 0), new(0, 270, 5), new(45, 180, 0) })
        {
            // Different angle triples can describe one rotation, as 350 and -10 degrees do, so the
            // test compares the rotations and not the numbers.
            var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
            var q1 = MathUtil.FromEuler(e);
            var q2 = MathUtil.FromEuler(back);
            Assert.True(MathUtil.Angle(q1, q2) < 0.05f, $"{e} -> {back}");
        }
        // Yaw 90 turns forward (north) to east.
        var fwd = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        Assert.Equal(1f, fwd.X, 4);
    }

    private sealed class Faulty : Component
    {
        public int ticks;
        public override void FixedUpdate() { ticks++; throw new InvalidOperationException("fixed broke"); }
        /// <summary>
        /// FixedUpdate runs first and raises ticks, so the text alternates between "update broke 1"
        /// and "update broke 0". That makes two distinct messages from one method.
        /// </summary>
        public override void Update() => throw new InvalidOperationException("update broke " + (ticks % 2));
        public override void LateUpdate() => throw new InvalidOperationException("late broke");
    }

    [Fact]
    public void A_component_that_throws_every_frame_is_logged_once_per_message_and_the_others_still_run()
    {
        using var log = Log.StartCapture();
        using var host = new HeadlessHost(fixedDelta: 0.035f);
        var faulty = new GameObject("broken").AddComponent<Faulty>();
        var seen = new List<string>();
        new GameObject("fine").AddComponent<Recorder>(r => { r.log = seen; r.id = "b"; });

        host.StepFrames(20);

        // ticks is raised before the throw, so 20 means that the failing component was still
        // called in each frame and not switched off.
        Assert.Equal(20, faulty.ticks);
        Assert.Equal(20, seen.Count(l => l == "b.Late"));
        var errors = log.Lines.Where(l => l.Contains("of Faulty on 'broken' failed")).ToList();
        // Sixty exceptions in 20 frames leave four lines: one for FixedUpdate, two for the
        // alternating Update texts and one for LateUpdate.
        Assert.Equal(4, errors.Count);
        Assert.Single(errors, l => l.StartsWith("ERROR: FixedUpdate") && l.Contains("fixed broke"));
        Assert.Equal(2, errors.Count(l => l.StartsWith("ERROR: Update")));
        Assert.Single(errors, l => l.StartsWith("ERROR: LateUpdate"));
    }
}

/// <summary>
/// Checks the builder's geometry from its output alone: which way triangles face, and how a large
/// build is divided.
/// </summary>
public class MeshBuilderTests
{
    [Fact]
    public void Solids_wind_outward_and_big_builds_split_under_the_index_limit()
    {
        var b = new MeshBuilder();
        b.AddBox(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2, 2, 2), Color.white);
        b.AddCylinder(new System.Numerics.Vector3(5, 0, 0), new System.Numerics.Vector3(5, 3, 0), 1f, 12, Color.white);
        var m = b.ToMesh();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]];
            // The cross product of two edges gives the normal that the vertex order implies.
            var n = System.Numerics.Vector3.Cross(m.vertices[m.triangles[i + 1]] - a, m.vertices[m.triangles[i + 2]] - a);
            var centroid = (a + m.vertices[m.triangles[i + 1]] + m.vertices[m.triangles[i + 2]]) / 3f;
            // The solids lie on either side of x = 3, so the centroid tells which one a triangle
            // belongs to; 1.5 is half the cylinder's height. Both are convex, so an outward normal
            // points away from the centre.
            var centre = centroid.X < 3 ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(5, 1.5f, 0);
            Assert.True(System.Numerics.Vector3.Dot(n, centroid - centre) > 0, $"triangle {i / 3} faces inward");
        }

        var big = new MeshBuilder();
        for (int i = 0; i < 4000; i++) big.AddBox(new System.Numerics.Vector3(i, 0, 0), System.Numerics.Vector3.One, Color.white);
        var parts = big.ToMeshes();
        Assert.True(parts.Count >= 2);
        Assert.All(parts, p => Assert.True(p.vertexCount <= 65000));
        // Each box gives 5 faces of 2 triangles with 3 indices, 30 in all, so 4000 boxes must give
        // 120,000. The sum shows that splitting neither loses nor repeats a triangle.
        Assert.Equal(4000 * 5 * 2 * 3, parts.Sum(p => p.triangles.Length));
    }
}
