namespace Intercity.Engine;

/// <summary>
/// The world's widget tree. PLACEHOLDER SEAM: filled in by the UI toolkit work.
/// The frame loop calls ProcessInput after the input snapshot and Animate before LateUpdate.
/// </summary>
public sealed partial class UISystem
{
    private readonly GameWorld world;

    internal UISystem(GameWorld world) => this.world = world;

    internal void ProcessInput() { }

    internal void Animate(float deltaTime, float unscaledDeltaTime) { }

    internal void OnComponentEnabled(Component c) { }

    internal void OnComponentDisabled(Component c) { }
}

public sealed partial class UISystem
{
    /// <summary>Reference space of every layout: 1280×720, scaled to the window.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Centre (top-left origin, reference pixels) of the k-th visible widget named so. PLACEHOLDER SEAM.</summary>
    public System.Numerics.Vector2? FindVisibleCentre(string name, int index) => null;
}
