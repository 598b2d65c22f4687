using System.Diagnostics.CodeAnalysis;

namespace Intercity.Engine;

/// <summary>
/// A flat map from text keys to one int, float or string each, kept per installation. Every key
/// remembers the type it was written with; reading it with another type finds nothing.
/// Setters return false when the value was refused or could not be stored; the old value stays.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, [NotNullWhen(true)] out string? value);

    bool SetInt(string key, int value);

    /// <summary>NaN and infinities are refused with one log line, keeping the old value.</summary>
    bool SetFloat(string key, float value);

    /// <summary>Unpaired surrogates are replaced by U+FFFD (what UTF-8 on disk can hold), with a log line.</summary>
    bool SetString(string key, string value);

    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Runs <paramref name="writes"/> as one unit: a save of many keys reaches the disk whole or
    /// not at all. If it throws, every write inside is undone and the exception goes on.
    /// Batches nest; only the outermost one commits. Returns false when a write or the commit
    /// failed and the whole batch was undone (logged).
    /// </summary>
    bool Batch(Action writes);
}
