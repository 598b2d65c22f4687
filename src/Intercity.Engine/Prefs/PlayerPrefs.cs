namespace Intercity.Engine;

/// <summary>
/// The game's stored preferences. Each thread has its own active store (like
/// <see cref="GameWorld.Current"/>), so parallel tests never share one; until a store is chosen
/// with <see cref="Use"/>, a fresh in-memory store is used.
/// </summary>
public static class PlayerPrefs
{
    [ThreadStatic] private static IPreferenceStore? store;

    /// <summary>The active store of this thread.</summary>
    public static IPreferenceStore Store => store ??= new MemoryPreferenceStore();

    /// <summary>
    /// Makes <paramref name="newStore"/> the active store of this thread (null: a fresh in-memory
    /// store on next use) and returns the previous one. The caller keeps ownership of both.
    /// </summary>
    public static IPreferenceStore? Use(IPreferenceStore? newStore)
    {
        var previous = store;
        store = newStore;
        return previous;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGetInt(key, out var v) ? v : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGetFloat(key, out var v) ? v : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGetString(key, out var v) ? v : defaultValue;

    public static bool SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Runs many writes as one unit (see <see cref="IPreferenceStore.Batch"/>).</summary>
    public static bool Batch(Action writes) => Store.Batch(writes);
}
