using Intercity.Engine;

namespace Intercity.Tests.Prefs;

/// <summary>A folder of its own under the temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "intercity-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Makes a store the active one of this thread for the length of a test. The SQLite kind
/// reopens its file on <see cref="Reopen"/>, so what is read afterwards is what reached the disk.
/// </summary>
public sealed class PrefsScope : IDisposable
{
    public const string Memory = "memory";
    public const string Sqlite = "sqlite";

    private readonly IPreferenceStore? previous;
    private readonly TempFolder? folder;
    private readonly string kind;

    public IPreferenceStore Store { get; private set; }

    public PrefsScope(string kind = Memory)
    {
        this.kind = kind;
        if (kind == Sqlite) folder = new TempFolder();
        Store = OpenStore();
        previous = PlayerPrefs.Use(Store);
    }

    private IPreferenceStore OpenStore() =>
        kind == Sqlite ? new SqlitePreferenceStore(folder!.File("profile.db")) : new MemoryPreferenceStore();

    /// <summary>Closes and reopens the SQLite file (the memory store stays as it is).</summary>
    public IPreferenceStore Reopen()
    {
        if (kind != Sqlite) return Store;
        Store.Dispose();
        Store = OpenStore();
        PlayerPrefs.Use(Store);
        return Store;
    }

    public void Dispose()
    {
        PlayerPrefs.Use(previous);
        Store.Dispose();
        folder?.Dispose();
    }
}
