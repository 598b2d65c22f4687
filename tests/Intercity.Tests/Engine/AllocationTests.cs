using System.Collections;
using Intercity.Engine;

namespace Intercity.Tests.Engine;

public class AllocationTests
{
    private sealed class Busy : Component
    {
        public float acc;
        public override void Start() => StartCoroutine(Loop());
        public override void Update() { acc += Time.deltaTime; if (Input.GetKey(KeyCode.W)) acc += 1; }
        public override void LateUpdate() => acc += Input.GetAxis("Throttle");
        public override void FixedUpdate() => acc += Time.fixedDeltaTime;
        private IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        for (int i = 0; i < 200; i++) new GameObject("b" + i).AddComponent<Busy>();
        host.KeyDown(KeyCode.W);
        host.World.Input.SetAxis("Throttle", 0.5f);
        // Warm up well past the runtime's tiering of the hot methods; a busy machine (parallel
        // tests) reaches it later, and its one-off stubs are no frame's doing.
        host.StepFrames(600);
        long allocated = SteadyAllocation.Measure(() => host.StepFrames(100));
        Assert.Equal(0, allocated);
    }
}
