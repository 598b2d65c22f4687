using Intercity.Content.Scenes;

namespace Intercity.Content;

/// <summary>
/// The one entry point that hands every scene, prefab and asset of the game to the engine's
/// registries. Hosts call it at start-up; it is idempotent and safe from any thread, so tests
/// running in parallel may all call it.
/// </summary>
public static class ContentRegistry
{
    private static readonly object gate = new();
    private static volatile bool registered;

    public static void EnsureRegistered()
    {
        if (registered) return;
        lock (gate)
        {
            if (registered) return;
            // Each content area adds its own line here.
            TestScene.Register();
            registered = true;
        }
    }
}
