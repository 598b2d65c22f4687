namespace Intercity.Engine;

/// <summary>Preferences that live only as long as the process: tests, and the fallback when no file can be used.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    private protected override bool Persist(string key, in PrefEntry entry) => true;
    private protected override bool PersistDelete(string key) => true;
    private protected override bool PersistDeleteAll() => true;
    private protected override void BeginBatch() { }
    private protected override bool CommitBatch() => true;
    private protected override void RollbackBatch() { }
    public override void Dispose() { }
}
