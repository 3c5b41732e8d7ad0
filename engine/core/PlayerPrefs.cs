using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Key/value preference store: integers, floats and strings. Values set are visible at once and reach disk
/// only on <see cref="Save"/>. On disk it is an SQLite database written in one transaction per save, so a
/// crash at any moment leaves either the previous or the new state. A store that cannot be opened or read
/// is moved aside (logged) and the game starts on defaults. The file is readable by its user only.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind Kind, object Value)> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly string? path;
    private bool deleteAll;

    /// <summary>An in-memory store that never touches disk.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        if (File.Exists(this.path) && !TryLoad())
        {
            MoveAside();
            values.Clear();
        }
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : fallback;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = (kind, value);
        dirty.Add(key);
        deleted.Remove(key);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) deleted.Add(key);
        dirty.Remove(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty.Clear();
        deleted.Clear();
        deleteAll = true;
    }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes every change since the last save in one transaction. Failures are logged, never thrown.</summary>
    public bool Save()
    {
        if (path is null) { dirty.Clear(); deleted.Clear(); deleteAll = false; return true; }
        if (dirty.Count == 0 && deleted.Count == 0 && !deleteAll && File.Exists(path)) return true;
        try
        {
            var created = !File.Exists(path);
            using var connection = Open();
            if (created) Restrict();
            using var tx = connection.BeginTransaction();
            Exec(connection, tx, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            if (deleteAll) Exec(connection, tx, "DELETE FROM prefs");
            foreach (var key in deleted)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "DELETE FROM prefs WHERE key = $k";
                cmd.Parameters.AddWithValue("$k", key);
                cmd.ExecuteNonQuery();
            }
            foreach (var key in dirty)
            {
                var (kind, value) = values[key];
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
                cmd.Parameters.AddWithValue("$k", key);
                cmd.Parameters.AddWithValue("$t", (long)kind);
                cmd.Parameters.AddWithValue("$v", kind == Kind.Float ? (double)(float)value : value);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            dirty.Clear();
            deleted.Clear();
            deleteAll = false;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Saving preferences to {path} failed: {e.Message}");
            return false;
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        // Full sync: a save that returned has reached the disk.
        Exec(connection, null, "PRAGMA synchronous = FULL");
        return connection;
    }

    private void Restrict()
    {
        if (OperatingSystem.IsWindows() || path is null) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) { Log.Warning($"Could not restrict the preference file's permissions: {e.Message}"); }
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private bool TryLoad()
    {
        try
        {
            using var connection = Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check answered \"{result}\"");
            }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM prefs";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var kind = (Kind)reader.GetInt64(1);
                object value = kind switch
                {
                    Kind.Int => (int)reader.GetInt64(2),
                    Kind.Float => (float)reader.GetDouble(2),
                    Kind.String => reader.GetString(2),
                    _ => throw new InvalidDataException($"unknown value kind {(long)kind} for key {key}"),
                };
                values[key] = (kind, value);
            }
            Restrict();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"The preference store {path} is unreadable ({e.Message}); it is moved aside and defaults are used.");
            return false;
        }
    }

    private void MoveAside()
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
        {
            var file = path + suffix;
            if (!File.Exists(file)) continue;
            try { File.Move(file, $"{path}.corrupt-{stamp}{suffix}", overwrite: true); }
            catch (Exception e) { Log.Error($"Could not move {file} aside: {e.Message}"); }
        }
    }

    public void Dispose() { }
}

/// <summary>Static view of the preference store the host opened (an in-memory store until then).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore store = new();

    public static PreferenceStore Store
    {
        get => store;
        set => store = value ?? new PreferenceStore();
    }

    public static bool HasKey(string key) => store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => store.GetString(key, fallback);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static bool Save() => store.Save();
}
