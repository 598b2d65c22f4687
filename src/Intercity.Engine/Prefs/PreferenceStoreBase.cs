using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Intercity.Engine;

/// <summary>The type a key was written with. The numbers are stored on disk: never renumber.</summary>
public enum PrefKind : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

internal readonly struct PrefEntry
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private PrefEntry(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = s;
    }

    public static PrefEntry OfInt(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefEntry OfFloat(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefEntry OfString(string v) => new(PrefKind.String, 0, 0f, v);
}

/// <summary>
/// What every store shares: the table of entries that reads are served from (no allocation, so
/// frame code may read freely), the checks on values, and batches. A persistent store writes
/// through to its medium first and changes the table only once the write is durable.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    private Dictionary<string, PrefEntry> entries = new(StringComparer.Ordinal);
    private Dictionary<string, PrefEntry>? batchSnapshot;
    private int batchDepth;
    private bool batchFailed;

    private protected void LoadEntry(string key, PrefEntry entry) => entries[key] = entry;

    public bool TryGetInt(string key, out int value)
    {
        if (entries.TryGetValue(CleanKey(key), out var e) && e.Kind == PrefKind.Int)
        {
            value = e.Int;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (entries.TryGetValue(CleanKey(key), out var e) && e.Kind == PrefKind.Float)
        {
            value = e.Float;
            return true;
        }
        value = 0f;
        return false;
    }

    public bool TryGetString(string key, [NotNullWhen(true)] out string? value)
    {
        if (entries.TryGetValue(CleanKey(key), out var e) && e.Kind == PrefKind.String)
        {
            value = e.Text!;
            return true;
        }
        value = null;
        return false;
    }

    public bool HasKey(string key) => entries.ContainsKey(CleanKey(key));

    /// <summary>Every stored key with its value (an int, float or string), in key order: for state dumps.</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, e) in entries)
            all[key] = e.Kind switch { PrefKind.Int => e.Int, PrefKind.Float => e.Float, _ => e.Text ?? "" };
        return all;
    }

    public bool SetInt(string key, int value) => Write(CleanKey(key), PrefEntry.OfInt(value));

    public bool SetFloat(string key, float value)
    {
        key = CleanKey(key);
        if (!float.IsFinite(value))
        {
            // NaN cannot even be stored by SQLite (it becomes NULL), and an infinite fuel or
            // money value would poison every later sum: keep what was there.
            Log.Error("Preference \"" + key + "\" not written: " + value.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
            return false;
        }
        return Write(key, PrefEntry.OfFloat(value));
    }

    public bool SetString(string key, string value)
    {
        key = CleanKey(key);
        value ??= "";
        if (HasLoneSurrogate(value))
        {
            value = ReplaceLoneSurrogates(value);
            Log.Warn("Preference \"" + key + "\": unpaired surrogate replaced by U+FFFD");
        }
        return Write(key, PrefEntry.OfString(value));
    }

    public void DeleteKey(string key)
    {
        key = CleanKey(key);
        if (!entries.ContainsKey(key)) return;
        if (PersistDelete(key)) entries.Remove(key);
        else NoteFailure();
    }

    public void DeleteAll()
    {
        if (PersistDeleteAll()) entries.Clear();
        else NoteFailure();
    }

    public bool Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (batchDepth > 0)
        {
            batchDepth++;
            try { writes(); }
            finally { batchDepth--; }
            return !batchFailed;
        }

        batchSnapshot = new Dictionary<string, PrefEntry>(entries, StringComparer.Ordinal);
        batchFailed = false;
        BeginBatch();
        batchDepth = 1;
        bool ok = false, committed = false;
        try
        {
            writes();
            ok = true;
        }
        finally
        {
            batchDepth = 0;
            if (ok && !batchFailed && CommitBatch())
            {
                batchSnapshot = null;
                committed = true;
            }
            else
            {
                RollbackBatch();
                entries = batchSnapshot!;
                batchSnapshot = null;
                if (ok) Log.Error("Preferences: a batch of writes failed and was undone");
            }
        }
        return committed;
    }

    private bool Write(string key, PrefEntry entry)
    {
        if (!Persist(key, entry))
        {
            NoteFailure();
            return false;
        }
        entries[key] = entry;
        return true;
    }

    private void NoteFailure()
    {
        if (batchDepth > 0) batchFailed = true;
    }

    /// <summary>Makes the write durable (at once, or at the batch's commit); false when it failed (logged).</summary>
    private protected abstract bool Persist(string key, in PrefEntry entry);

    private protected abstract bool PersistDelete(string key);
    private protected abstract bool PersistDeleteAll();
    private protected abstract void BeginBatch();
    private protected abstract bool CommitBatch();
    private protected abstract void RollbackBatch();

    public abstract void Dispose();

    // Keys go through the same cleaning as values, so a key maps to one entry both in memory and on disk.
    private static string CleanKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return HasLoneSurrogate(key) ? ReplaceLoneSurrogates(key) : key;
    }

    internal static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            return true;
        }
        return false;
    }

    // The same replacement UTF-8 encoding makes, done up front so both stores agree.
    private static string ReplaceLoneSurrogates(string s) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
}
