using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Intercity.Engine;

/// <summary>
/// The player's profile on disk: one SQLite file, one row per key with its type. Every write is
/// committed at once (a batch commits once), in WAL mode with synchronous=FULL, so neither a
/// killed process nor a power cut loses or half-writes it. Reads are served from the rows loaded
/// at open and kept in step with every committed write; the file has one writer, this game.
/// A file that cannot be read as a profile is moved aside, never deleted, and play starts from
/// the defaults.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStoreBase
{
    public const string DefaultFileName = "profile.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] SideFiles = { "-wal", "-shm", "-journal" };

    private SqliteConnection? connection;
    private SqliteCommand? upsert, delete, deleteAll;
    private SqliteParameter? upsertKey, upsertType, upsertValue, deleteKey;
    private SqliteTransaction? transaction;
    private bool disposed;

    /// <summary>Full path of the profile file.</summary>
    public string Path { get; }

    /// <summary>Where the unreadable file found at open was moved, if one was.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>False when the file could not be used at all: play goes on, nothing is saved (logged once).</summary>
    public bool IsPersistent => connection != null;

    /// <summary>
    /// While nothing reaches the disk, why (for the player): the folder is read-only or full, or
    /// another copy of the game has the profile. The stored career is still read and played.
    /// </summary>
    public string? NotSavingReason { get; private set; }

    // Held while this store may write: a second copy of the game on the same folder plays read-only.
    private FileStream? writeLock;

    /// <summary>Opens the profile in the game's data folder.</summary>
    public static SqlitePreferenceStore OpenInDataFolder() =>
        new(System.IO.Path.Combine(Platform.EnsureDataFolder(), DefaultFileName));

    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        if (!TakeWriteLock())
        {
            PlayFromCopy("Another copy of the game is using this profile.");
            return;
        }

        if (Directory.Exists(Path))
        {
            MoveAsideAndOpen("it is a folder");
            return;
        }

        try
        {
            Open();
        }
        catch (UnreadableProfileException e)
        {
            MoveAsideAndOpen(e.Message);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            MoveAsideAndOpen(e.Message);
        }
        catch (SqliteException e)
        {
            // Locked, read-only or on a failing disk: not the file's fault, so leave it alone and play what it holds.
            Log.Error("Preference file " + Path + " could not be opened for writing (" + e.Message + ")");
            PlayFromCopy(FolderWritable() ? "The profile file cannot be written." : "The data folder is read-only or full.");
        }
    }

    /// <summary>Takes the profile's lock file; false only when another process holds it.</summary>
    private bool TakeWriteLock()
    {
        FileStream f;
        try { f = new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite); }
        catch (UnauthorizedAccessException) { return true; } // a read-only folder: opening the profile says so
        // The runtime's own shared lock is refused while another process holds the exclusive one.
        catch (IOException) when (File.Exists(Path + ".lock")) { return false; }
        catch (IOException) { return true; }
        if (OperatingSystem.IsWindows())
        {
            writeLock = f;
            return true;
        }
        // An advisory lock: the system drops it when the process ends, however it ends.
        const int LockExclusive = 2, LockNonBlocking = 4;
        int result;
        try { result = flock((int)f.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNonBlocking); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { result = 0; }
        if (result != 0)
        {
            f.Dispose();
            return false;
        }
        writeLock = f;
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    private bool FolderWritable()
    {
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        var probe = System.IO.Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) f.WriteByte(1);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Reads the career from a private copy of the file (its log included, so the last save is
    /// there) and plays it without saving: the original is never touched.
    /// </summary>
    private void PlayFromCopy(string reason)
    {
        NotSavingReason = reason;
        Log.Error("Preference file " + Path + ": " + reason.TrimEnd('.') + "; playing the stored career without saving");
        if (!File.Exists(Path)) return;
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "intercity-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var copy = System.IO.Path.Combine(folder, DefaultFileName);
            File.Copy(Path, copy);
            if (File.Exists(Path + "-wal")) File.Copy(Path + "-wal", copy + "-wal");
            var cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
            using var c = new SqliteConnection(cs);
            c.Open();
            CheckColumns(c);
            Load(c);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableProfileException)
        {
            Log.Error("Preference file " + Path + " could not be read either (" + e.Message + "); starting from defaults");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private sealed class UnreadableProfileException(string reason) : Exception(reason);

    private void Open()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose and skip the final checkpoint.
            Pooling = false,
        }.ToString();

        var c = new SqliteConnection(cs);
        try
        {
            c.Open();
            // Both settings belong to the connection, so they are made on every open.
            var mode = Scalar(c, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Warn("Preference file " + Path + " runs in journal mode " + mode + ", not WAL");
            Exec(c, "PRAGMA synchronous=FULL");

            var check = Scalar(c, "PRAGMA integrity_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new UnreadableProfileException("integrity check: " + FirstLine(check));

            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value NOT NULL)");
            CheckColumns(c);
            Load(c);
            Prepare(c);
            connection = c;
        }
        catch
        {
            DisposeCommands();
            c.Dispose();
            throw;
        }
    }

    private static void CheckColumns(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        if (names.Count != 3 || names[0] != "key" || names[1] != "type" || names[2] != "value")
            throw new UnreadableProfileException("its table of preferences has another shape (" + string.Join(", ", names) + ")");
    }

    private void Load(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.IsDBNull(2))
            {
                skipped++;
                continue;
            }
            string key = r.GetString(0);
            long type = r.GetInt64(1);
            switch (type)
            {
                case (long)PrefKind.Int when r.GetFieldType(2) == typeof(long):
                    long l = r.GetInt64(2);
                    if (l is < int.MinValue or > int.MaxValue) { skipped++; break; }
                    LoadEntry(key, PrefEntry.OfInt((int)l));
                    break;
                case (long)PrefKind.Float when r.GetFieldType(2) == typeof(double) || r.GetFieldType(2) == typeof(long):
                    float f = (float)r.GetDouble(2);
                    if (!float.IsFinite(f)) { skipped++; break; }
                    LoadEntry(key, PrefEntry.OfFloat(f));
                    break;
                case (long)PrefKind.String when r.GetFieldType(2) == typeof(byte[]):
                    LoadEntry(key, PrefEntry.OfString(Encoding.UTF8.GetString(r.GetFieldValue<byte[]>(2))));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        // A row this game never writes reads as missing, so its default applies.
        if (skipped > 0)
            Log.Warn("Preference file " + Path + ": " + skipped.ToString(CultureInfo.InvariantCulture) + " unreadable entries ignored");
    }

    private void Prepare(SqliteConnection c)
    {
        upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, type, value) VALUES($k, $t, $v) " +
                             "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$v", SqliteType.Blob);
        upsertKey.Value = "";
        upsertType.Value = 0L;
        upsertValue.Value = 0L;
        upsert.Prepare();

        delete = c.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        deleteKey.Value = "";
        delete.Prepare();

        deleteAll = c.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        deleteAll.Prepare();
    }

    private void MoveAsideAndOpen(string reason)
    {
        string target = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = Path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            if (Directory.Exists(Path)) Directory.Move(Path, target);
            else File.Move(Path, target);
            // The journal files belong to the damaged file; left behind, SQLite would replay them into the new one.
            foreach (var side in SideFiles)
                if (File.Exists(Path + side)) File.Move(Path + side, target + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preference file " + Path + " is unreadable (" + reason + ") and could not be moved aside (" + e.Message + "); playing without saving");
            NotSavingReason = "The profile is damaged and the data folder is read-only.";
            return;
        }

        MovedAsideTo = target;
        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException or UnreadableProfileException)
        {
            Log.Error("Preference file " + Path + " is unreadable (" + reason + "), moved to " + target + "; a new one could not be made (" + e.Message + "); playing without saving");
            NotSavingReason = "A new profile could not be made in the data folder.";
            return;
        }
        Log.Error("Preference file " + Path + " is unreadable (" + reason + "); moved to " + target + ", starting from defaults");
    }

    private protected override bool Persist(string key, in PrefEntry entry)
    {
        if (connection == null) return NotPersistent();
        upsertKey!.Value = key;
        switch (entry.Kind)
        {
            case PrefKind.Int:
                upsertType!.Value = (long)PrefKind.Int;
                upsertValue!.SqliteType = SqliteType.Integer;
                upsertValue.Value = (long)entry.Int;
                break;
            case PrefKind.Float:
                upsertType!.Value = (long)PrefKind.Float;
                upsertValue!.SqliteType = SqliteType.Real;
                upsertValue.Value = (double)entry.Float;
                break;
            default:
                // Text goes in as UTF-8 bytes: nothing on the way may stop at a U+0000.
                upsertType!.Value = (long)PrefKind.String;
                upsertValue!.SqliteType = SqliteType.Blob;
                upsertValue.Value = Encoding.UTF8.GetBytes(entry.Text!);
                break;
        }
        return Run(upsert!, key);
    }

    private protected override bool PersistDelete(string key)
    {
        if (connection == null) return NotPersistent();
        deleteKey!.Value = key;
        return Run(delete!, key);
    }

    private protected override bool PersistDeleteAll()
    {
        if (connection == null) return NotPersistent();
        return Run(deleteAll!, "(all)");
    }

    private bool Run(SqliteCommand cmd, string key)
    {
        try
        {
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error("Preference \"" + key + "\" not saved: " + e.Message);
            return false;
        }
    }

    private protected override void BeginBatch()
    {
        if (connection == null) { NotPersistent(); return; }
        try
        {
            transaction = connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException e)
        {
            // Without a transaction each write still commits on its own.
            Log.Error("Preferences: batch could not start (" + e.Message + ")");
            return;
        }
        upsert!.Transaction = transaction;
        delete!.Transaction = transaction;
        deleteAll!.Transaction = transaction;
    }

    private protected override bool CommitBatch()
    {
        if (transaction == null) return true;
        try
        {
            transaction.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            Log.Error("Preferences: batch not saved (" + e.Message + ")");
            return false;
        }
        finally
        {
            EndTransaction();
        }
    }

    private protected override void RollbackBatch()
    {
        if (transaction == null) return;
        try
        {
            transaction.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite may already have rolled back after the failing statement.
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            EndTransaction();
        }
    }

    private void EndTransaction()
    {
        transaction?.Dispose();
        transaction = null;
        if (upsert != null) upsert.Transaction = null;
        if (delete != null) delete.Transaction = null;
        if (deleteAll != null) deleteAll.Transaction = null;
    }

    // Without a file (it could not be opened) writes live in memory only; that was logged at open.
    private bool NotPersistent()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return true;
    }

    /// <summary>Folds the WAL back into the main file and closes it.</summary>
    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (transaction != null) RollbackBatch();
        DisposeCommands();
        if (connection == null)
        {
            ReleaseWriteLock();
            return;
        }
        try
        {
            Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            Log.Warn("Preference file " + Path + ": final checkpoint failed (" + e.Message + ")");
        }
        connection.Dispose();
        connection = null;
        ReleaseWriteLock();
    }

    private void ReleaseWriteLock()
    {
        writeLock?.Dispose();
        writeLock = null;
    }

    private void DisposeCommands()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string FirstLine(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "no answer";
        int nl = s.IndexOf('\n');
        return nl < 0 ? s : s[..nl];
    }
}
