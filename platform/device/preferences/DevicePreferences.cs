using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tilezoo.Platform;

/// <summary>
/// The device's key-value preferences, kept in SQLite ("preferences.db" in <see cref="DataPaths._pRoot"/>).
/// Every value is also held in memory, so reads never touch the disk. A setter writes its row at
/// once inside an open transaction; <see cref="Save"/> commits it and opens the next. What was
/// saved survives the process being killed; what was not saved is rolled back, and so is closing
/// the store without saving. A file that is not a valid store is renamed aside (never deleted) and
/// a fresh store is started.
/// <para>
/// Two game processes on one folder: the first takes a lock file beside the store and owns it for
/// its whole run; a second one runs read-only: it reads the store once, keeps its own changes in
/// memory only, and says so in the log. Waiting would have hung the second window for the whole of
/// the first one's game, since the owner keeps the store until it quits.
/// </para>
/// Main thread use is the rule; a lock keeps the one connection whole if a host thread saves on quit.
/// </summary>
public sealed class DevicePreferences : IDevicePreferences, IDisposable
{
    public const string FILE_NAME = "preferences.db";
    public const string LOCK_SUFFIX = ".lock";
    public const string SET_ASIDE_INFIX = ".damaged-";

    private const string LOG_TAG = "[DevicePreferences] ";
    private const string TABLE = "preferences";

    // SQLite's primary result codes that mean the file itself is not a usable store.
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    // What a lock held by another process fails with.
    private const int ERROR_SHARING_VIOLATION = 32;
    private const int EWOULDBLOCK_LINUX = 11;
    private const int EWOULDBLOCK_MACOS = 35;

    private static readonly Lock _instanceLock = new();
    private static DevicePreferences? _instance;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private FileStream? _lockFile;
    private SqliteConnection? _connection;
    private SqliteTransaction? _transaction;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _kindParam;
    private SqliteParameter? _valueParam;
    private SqliteParameter? _deleteKeyParam;
    private bool _needsRewrite;
    private bool _loggedNotSaved;

    static DevicePreferences()
    {
        StaticServices.Register(ResetInstance);
    }

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>.</summary>
    /// <param name="time">Names set-aside files; the system clock when none is given.</param>
    public DevicePreferences(string folder, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _pFilePath = Path.Combine(Path.GetFullPath(folder), FILE_NAME);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_pFilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + "Cannot create the folder of '" + _pFilePath + "' (" + e.Message + "); preferences are kept in memory only and will not be saved");
            return;
        }
        string? lockProblem = TryTakeLock(out bool heldByAnother);
        if (lockProblem != null)
        {
            _pIsReadOnly = true;
            if (heldByAnother) Log.Warning(LOG_TAG + "Another game process is using '" + _pFilePath + "'; this one runs read-only: it read the stored values once and keeps its own changes in memory, they will not be saved");
            else Log.Error(LOG_TAG + "Cannot make the lock file '" + _pFilePath + LOCK_SUFFIX + "': " + lockProblem + "; this process runs read-only: it read the stored values once and keeps its own changes in memory, they will not be saved");
            LoadReadOnly();
            return;
        }
        OpenOwned();
    }

    /// <summary>A store that only lives in memory, for when there is no folder to keep it in.</summary>
    private DevicePreferences(string why, Exception cause)
    {
        _time = TimeProvider.System;
        _pFilePath = "";
        Log.Error(LOG_TAG + why + " (" + cause.Message + "); preferences are kept in memory only and will not be saved");
    }

    private enum EKind
    {
        INT = 0,
        FLOAT = 1,
        STRING = 2,
    }

    /// <summary>The process-wide store in the data folder, opened on first use.</summary>
    public static DevicePreferences _pInstance
    {
        get
        {
            DevicePreferences? p = _instance;
            if (p != null) return p;
            lock (_instanceLock)
            {
                return _instance ??= OpenProcessStore();
            }
        }
    }

    public string _pFilePath { get; }

    /// <summary>True when another process owns the store: changes stay in memory.</summary>
    public bool _pIsReadOnly { get; }

    /// <summary>True while <see cref="Save"/> reaches the disk.</summary>
    public bool _pIsPersistent => _connection != null;

    /// <summary>Closes the process-wide store without saving; the next use opens it again from disk.</summary>
    public static void ResetInstance()
    {
        DevicePreferences? p;
        lock (_instanceLock)
        {
            p = _instance;
            _instance = null;
        }
        p?.Dispose();
    }

    private static DevicePreferences OpenProcessStore()
    {
        string folder;
        try
        {
            folder = DataPaths._pRoot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DevicePreferences("The data folder cannot be made", e);
        }
        return new DevicePreferences(folder);
    }

    // ---- reads ------------------------------------------------------------------------------

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_lock) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out Entry e) && e._kind == EKind.INT ? e._int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out Entry e) && e._kind == EKind.FLOAT ? e._float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_lock) return _values.TryGetValue(key, out Entry e) && e._kind == EKind.STRING ? e._text! : defaultValue;
    }

    /// <summary>The stored string, or false when the key is absent or holds another type.</summary>
    public bool TryGetString(string key, out string value)
    {
        value = "";
        if (key == null) return false;
        lock (_lock)
        {
            if (!_values.TryGetValue(key, out Entry e) || e._kind != EKind.STRING) return false;
            value = e._text!;
            return true;
        }
    }

    // ---- writes -----------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, new Entry(EKind.INT, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(EKind.FLOAT, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(EKind.STRING, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_lock)
        {
            if (!_values.Remove(key) || _delete == null) return;
            try
            {
                _deleteKeyParam!.Value = key;
                _delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                WriteFailed("delete '" + key + "'", e);
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            if (_deleteAll == null) return;
            try
            {
                _deleteAll.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                WriteFailed("delete every key", e);
            }
        }
    }

    /// <summary>Commits everything written since the last save and opens the next transaction.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (_connection == null)
            {
                if (!_loggedNotSaved)
                {
                    _loggedNotSaved = true;
                    Log.Warning(LOG_TAG + "Save: not saved, preferences of this process are kept in memory only" + (_pIsReadOnly ? " (read-only: another process owns the store)" : ""));
                }
                return;
            }
            try
            {
                if (_needsRewrite) RewriteAll();
                _transaction!.Commit();
            }
            catch (SqliteException e)
            {
                // The values are still in memory: write them all again into a fresh transaction, so
                // the next save tries once more and nothing of this run is lost.
                Log.Error(LOG_TAG + "Save: commit to '" + _pFilePath + "' failed (" + e.Message + "); will retry at the next save");
                _needsRewrite = true;
            }
            try
            {
                BeginTransaction();
            }
            catch (SqliteException e)
            {
                Log.Error(LOG_TAG + "Save: cannot go on writing to '" + _pFilePath + "' (" + e.Message + "); preferences are kept in memory only from now on");
                CloseConnection();
            }
        }
    }

    /// <summary>Closes the store. What was not saved is dropped, as if the process had been killed.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            CloseConnection();
            _lockFile?.Dispose();
            _lockFile = null;
        }
    }

    // ---- opening ----------------------------------------------------------------------------

    /// <summary>Null when the lock is ours; else why not, and whether another process holds it (the one expected case).</summary>
    private string? TryTakeLock(out bool heldByAnother)
    {
        heldByAnother = false;
        string path = _pFilePath + LOCK_SUFFIX;
        // Said plainly: opening a folder fails with a message about access, which reads like a permission problem.
        if (Directory.Exists(path)) return "a folder of that name is in its place (remove it)";
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix; the kernel drops it when the
            // process dies, so a crash never leaves the store locked.
            _lockFile = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            return (File.Exists(path) ? "it is there but may not be written (" : "the folder may not be written (") + e.Message + ")";
        }
        catch (IOException e)
        {
            heldByAnother = IsHeldByAnother(e) && File.Exists(path);
            return e.Message;
        }
    }

    /// <summary>
    /// The lock taken by another process: on Unix the lock call's "would block" (the raw errno is the
    /// exception's code), on Windows a sharing violation. Anything else (a read-only file system, a full
    /// disk) is a real failure.
    /// </summary>
    private static bool IsHeldByAnother(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) == ERROR_SHARING_VIOLATION;
        return e.HResult == (OperatingSystem.IsMacOS() ? EWOULDBLOCK_MACOS : EWOULDBLOCK_LINUX);
    }

    private void OpenOwned()
    {
        string? damage = TryOpen(out bool damaged);
        if (damage == null) return;
        if (!damaged)
        {
            Log.Error(LOG_TAG + "Cannot open '" + _pFilePath + "' (" + damage + "); the file is left as it is and preferences are kept in memory only, they will not be saved");
            return;
        }
        string? keptAs = SetAside();
        if (keptAs == null)
        {
            Log.Error(LOG_TAG + "'" + _pFilePath + "' is not a valid preferences store (" + damage + ") and could not be moved aside; it is left as it is and preferences are kept in memory only, they will not be saved");
            return;
        }
        Log.Error(LOG_TAG + "'" + _pFilePath + "' is not a valid preferences store (" + damage + "); kept it as '" + keptAs + "' and started a fresh store");
        string? again = TryOpen(out _);
        if (again != null)
        {
            Log.Error(LOG_TAG + "Cannot create a fresh store at '" + _pFilePath + "' (" + again + "); preferences are kept in memory only, they will not be saved");
        }
    }

    /// <summary>Opens the store and loads it; null on success, else why not (damaged: the file itself is bad).</summary>
    private string? TryOpen(out bool damaged)
    {
        damaged = false;
        _values.Clear();
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA synchronous = FULL;");
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                damaged = true;
                connection.Dispose();
                return "integrity check: " + check;
            }
            string? shape = CheckTable(connection, true, out _);
            if (shape != null)
            {
                damaged = true;
                connection.Dispose();
                return shape;
            }
            LoadRows(connection);
        }
        catch (SqliteException e)
        {
            damaged = e.SqliteErrorCode is SQLITE_NOTADB or SQLITE_CORRUPT;
            connection.Dispose();
            _values.Clear();
            return e.Message;
        }
        _connection = connection;
        PrepareCommands();
        BeginTransaction();
        return null;
    }

    private void LoadReadOnly()
    {
        if (!File.Exists(_pFilePath)) return;
        try
        {
            // Read once and let go at once: a reader that stays would hold up the owner's commits.
            using var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
            connection.Open();
            if (CheckTable(connection, false, out bool exists) == null && exists) LoadRows(connection);
        }
        catch (SqliteException e)
        {
            _values.Clear();
            Log.Warning(LOG_TAG + "Could not read '" + _pFilePath + "' (" + e.Message + "); starting from no stored values");
        }
    }

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = _pFilePath,
        Mode = mode,
        // Without pooling, closing really closes the file, so it can be reopened, moved or locked again.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>Null when the table has our shape (made in an empty file when <paramref name="create"/>), else what is wrong.</summary>
    private static string? CheckTable(SqliteConnection connection, bool create, out bool exists)
    {
        var columns = new List<string>();
        using (SqliteCommand cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid;";
            cmd.Parameters.AddWithValue("$table", TABLE);
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        exists = columns.Count > 0 || create;
        if (columns.Count == 0)
        {
            if (create) Execute(connection, "CREATE TABLE " + TABLE + " (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            return null;
        }
        if (columns.Count != 3 || columns[0] != "key" || columns[1] != "kind" || columns[2] != "value")
        {
            return "unexpected columns in table '" + TABLE + "': " + string.Join(", ", columns);
        }
        return null;
    }

    private void LoadRows(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM " + TABLE + ";";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            object value = r.GetValue(2);
            Entry? entry = kind switch
            {
                (long)EKind.INT when value is long l && l >= int.MinValue && l <= int.MaxValue => new Entry(EKind.INT, (int)l, 0f, null),
                // SQLite keeps NaN as NULL.
                (long)EKind.FLOAT when value is double d => new Entry(EKind.FLOAT, 0, (float)d, null),
                (long)EKind.FLOAT when value is long l => new Entry(EKind.FLOAT, 0, l, null),
                (long)EKind.FLOAT when value is DBNull => new Entry(EKind.FLOAT, 0, float.NaN, null),
                (long)EKind.STRING when value is string s => new Entry(EKind.STRING, 0, 0f, s),
                _ => null,
            };
            if (entry == null)
            {
                Log.Warning(LOG_TAG + "Skipped the unreadable stored value of key '" + key + "' (kind " + kind + ")");
                continue;
            }
            _values[key] = entry.Value;
        }
    }

    /// <summary>Renames the store and its journal files with a time stamp; the new name, or null when it could not.</summary>
    private string? SetAside()
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = _pFilePath + SET_ASIDE_INFIX + stamp;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-journal") || File.Exists(target + "-wal"); n++)
        {
            target = _pFilePath + SET_ASIDE_INFIX + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(_pFilePath, target, false);
            foreach (string side in new[] { "-journal", "-wal", "-shm" })
            {
                if (File.Exists(_pFilePath + side)) File.Move(_pFilePath + side, target + side, false);
            }
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + "Could not rename '" + _pFilePath + "' to '" + target + "': " + e.Message);
            return File.Exists(target) ? target : null;
        }
    }

    // ---- writing ----------------------------------------------------------------------------

    private void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Error(LOG_TAG + "Ignored a value set without a key");
            return;
        }
        lock (_lock)
        {
            _values[key] = entry;
            if (_upsert == null) return;
            try
            {
                Bind(key, entry);
                _upsert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                WriteFailed("write '" + key + "'", e);
            }
        }
    }

    private void Bind(string key, Entry entry)
    {
        _keyParam!.Value = key;
        _kindParam!.Value = (long)entry._kind;
        _valueParam!.Value = entry._kind switch
        {
            EKind.INT => (long)entry._int,
            // SQLite has no NaN; a NULL in a float row reads back as NaN.
            EKind.FLOAT => float.IsNaN(entry._float) ? DBNull.Value : (double)entry._float,
            _ => entry._text,
        };
    }

    private void WriteFailed(string what, SqliteException e)
    {
        // Memory still holds the truth; the next save writes everything again.
        _needsRewrite = true;
        Log.Error(LOG_TAG + "Could not " + what + " in '" + _pFilePath + "' (" + e.Message + "); will write it again at the next save");
    }

    private void RewriteAll()
    {
        try
        {
            _transaction?.Rollback();
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself.
        }
        _transaction?.Dispose();
        BeginTransaction();
        _deleteAll!.ExecuteNonQuery();
        foreach (KeyValuePair<string, Entry> pair in _values)
        {
            Bind(pair.Key, pair.Value);
            _upsert!.ExecuteNonQuery();
        }
        _needsRewrite = false;
    }

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO " + TABLE + " (key, kind, value) VALUES ($key, $kind, $value);";
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParam = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real or text).
        _valueParam = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM " + TABLE + " WHERE key = $key;";
        _deleteKeyParam = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM " + TABLE + ";";
    }

    private void BeginTransaction()
    {
        try
        {
            _transaction?.Dispose();
        }
        catch (SqliteException)
        {
            // A failed commit may leave nothing to roll back.
        }
        _transaction = _connection!.BeginTransaction(deferred: true);
        _upsert!.Transaction = _transaction;
        _delete!.Transaction = _transaction;
        _deleteAll!.Transaction = _transaction;
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        try
        {
            _transaction?.Dispose();
        }
        catch (SqliteException)
        {
            // Closing anyway.
        }
        _transaction = null;
        _connection?.Dispose();
        _connection = null;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private readonly record struct Entry(EKind _kind, int _int, float _float, string? _text);
}
