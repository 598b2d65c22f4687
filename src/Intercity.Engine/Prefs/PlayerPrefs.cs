namespace Intercity.Engine;

/// <summary>
/// The game's stored preferences: a facade over the store of the current world (like
/// <see cref="Time"/>), so two games never write into each other's profile. Until a store is
/// chosen with <see cref="Use"/>, a fresh in-memory store is used.
/// </summary>
public static class PlayerPrefs
{
    /// <summary>The active store of the current world.</summary>
    public static IPreferenceStore Store => GameWorld.Current.Prefs;

    /// <summary>
    /// Makes <paramref name="newStore"/> the store of the current world (null: a fresh in-memory
    /// store on next use) and returns the previous one. The caller keeps ownership of both.
    /// Worlds made afterwards on this thread start with the same store.
    /// </summary>
    public static IPreferenceStore? Use(IPreferenceStore? newStore) => GameWorld.Current.UsePrefs(newStore);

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
