/*
 * Checks how scenes replace one another or load beside each other. The static constructor
 * registers three small scenes by name; booting or loading one runs its builder. test.drive brings
 * a Loader, whose coroutine loads test.garage in the background and records its progress for the
 * test to read.
 */
using System.Collections;
using Intercity.Engine;

namespace Intercity.Tests.Engine;

public class SceneLoadingTests
{
    private sealed class Loader : Component
    {
        public List<float> progress = new();
        public bool done;
        public override void Start() => StartCoroutine(Load());
        private IEnumerator Load()
        {
            var op = SceneManager.LoadSceneAsync("test.garage", additive: true);
            while (!op.isDone) { progress.Add(op.progress); yield return null; }
            done = true;
        }
    }

    /// <summary>
    /// Registering stores the builders without running them, and happens once, before the first
    /// test.
    /// </summary>
    static SceneLoadingTests()
    {
        SceneRegistry.Register("test.menu", s => { new GameObject("menu_root"); });
        SceneRegistry.Register("test.drive", s => { new GameObject("drive_root").AddComponent<Loader>(); });
        SceneRegistry.Register("test.garage", Garage);
    }

    private static IEnumerable<float> Garage(Scene s)
    {
        // Each yield ends one slice of the load and reports 0.2, 0.4, 0.6 or 0.8. The builder
        // never reports 1, so the end must be read from isDone.
        for (int i = 0; i < 4; i++)
        {
            new GameObject("garage_part" + i);
            yield return (i + 1) / 5f;
        }
    }

    [Fact]
    public void Whole_loads_replace_additive_background_loads_add_with_progress()
    {
        using var host = new HeadlessHost();
        host.Boot("test.menu");
        Assert.NotNull(GameObject.Find("menu_root"));

        SceneManager.LoadScene("test.drive");
        Assert.NotNull(GameObject.Find("menu_root")); // applied at the end of the frame
        host.Step();
        Assert.Null(GameObject.Find("menu_root"));
        var loader = GameObject.Find("drive_root")!.GetComponent<Loader>()!;

        Assert.True(host.StepUntil(() => loader.done, 20));
        Assert.True(loader.progress.Count >= 3, "the background load spreads over frames");
        // Comparing the list with its sorted self shows that progress never falls.
        Assert.Equal(loader.progress.OrderBy(p => p), loader.progress);
        Assert.Equal(new[] { "test.drive", "test.garage" }, host.World.LoadedScenes.Select(s => s.name));
        Assert.NotNull(GameObject.Find("garage_part3"));
        Assert.NotNull(GameObject.Find("drive_root"));
    }

    [Fact]
    public void An_unknown_scene_logs_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.Boot("test.menu");
        using var cap = Log.StartCapture();
        var op = SceneManager.LoadSceneAsync("no.such.scene");
        host.Step();
        // The operation must still finish, or a coroutine waiting on isDone would never end.
        Assert.True(op.isDone);
        Assert.Single(cap.Lines);
        Assert.NotNull(GameObject.Find("menu_root"));
    }
}
