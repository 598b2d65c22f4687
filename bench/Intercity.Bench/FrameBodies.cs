using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>Bodies for the frame benchmark; filled in once the physics layer exists.</summary>
public static class FrameBodies
{
    public static void Add(GameWorld world, int count) { }
}
