namespace Intercity.Engine;

/// <summary>Base of every collider. PLACEHOLDER SEAM: the physics work fills this in.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A contact between two bodies. PLACEHOLDER SEAM: the physics work fills this in.</summary>
public sealed class Collision
{
    public GameObject gameObject = null!;
}
