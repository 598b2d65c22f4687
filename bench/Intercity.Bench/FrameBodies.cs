using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>Bodies for the frame benchmark: the physics benchmark's awake pile of boxes on a ground.</summary>
public static class FrameBodies
{
    public static void Add(GameWorld world, int count) => PhysicsBench.AddGroundAndBoxes(world, count);
}
