namespace Intercity.Engine;

/// <summary>
/// What the renderer draws: cameras, lights and renderers enabled in the world.
/// PLACEHOLDER SEAM: filled in by the rendering model work.
/// </summary>
public sealed partial class RenderRegistry
{
}
