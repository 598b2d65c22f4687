namespace Intercity.Engine;

/// <summary>
/// The world's physics. PLACEHOLDER SEAM: filled in by the physics work on Jitter2.
/// The frame loop calls Step once per fixed step; components tell it when they enable.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameWorld world;

    internal PhysicsWorld(GameWorld world) => this.world = world;

    internal void Step(float fixedDt) { }

    internal void OnComponentEnabled(Component c) { }

    internal void OnComponentDisabled(Component c) { }

    public void Dispose() { }
}
