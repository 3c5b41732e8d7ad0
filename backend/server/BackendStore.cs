using Backend.Client;
using Microsoft.Data.Sqlite;

namespace Backend.Server;

internal sealed record Account(
    string Id, string EntityId, string? Email, string? Username,
    byte[]? PasswordSalt, byte[]? PasswordHash, int PasswordIterations,
    string? DisplayName, string? AvatarUrl, string? Language, int ProfileVersion,
    DateTime Created, DateTime? LastLogin);

internal sealed record DataRecord(string Key, string Value, DateTime LastUpdated);

internal sealed record NewsRow(string NewsId, DateTime Timestamp, string Title, string Body);

/// <summary>
/// The server's SQLite database: accounts, linked devices, sessions, profile values, read-only data, statistics,
/// flags and news. One connection behind one lock; every statement is parameterised. Only digests of session
/// tickets, entity tokens and device ids are kept, and only salted hashes of passwords.
/// </summary>
internal sealed class BackendStore : IDisposable
{
    private const int SchemaVersion = 1;
    private readonly object gate = new();
    private readonly SqliteConnection connection;

    public BackendStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        RestrictToOwner(path);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA foreign_keys=ON;");
        IsNew = CreateSchema();
    }

    /// <summary>
    /// Accounts and password hashes are for the owner's eyes only. The file is made (or narrowed) before SQLite
    /// opens it, and SQLite gives its journal files the database's rights.
    /// </summary>
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows() || path == ":memory:" || path.Length == 0) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly })) { }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file)) File.SetUnixFileMode(file, ownerOnly);
    }

    /// <summary>Whether this run created the database.</summary>
    public bool IsNew { get; }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    private bool CreateSchema()
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            Execute("CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);", tx);
            var version = Scalar("SELECT value FROM meta WHERE key = 'schema';", tx) as string;
            if (version != null)
            {
                if (version != SchemaVersion.ToString())
                    throw new InvalidDataException($"The backend database has schema version {version}; this server knows version {SchemaVersion}.");
                tx.Commit();
                return false;
            }
            Execute("""
                CREATE TABLE accounts (
                    id TEXT PRIMARY KEY, entity_id TEXT NOT NULL UNIQUE,
                    email TEXT UNIQUE, username TEXT UNIQUE,
                    password_salt BLOB, password_hash BLOB, password_iterations INTEGER NOT NULL DEFAULT 0,
                    display_name TEXT, avatar_url TEXT, language TEXT, profile_version INTEGER NOT NULL DEFAULT 0,
                    created INTEGER NOT NULL, last_login INTEGER);
                CREATE TABLE devices (device_digest BLOB PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id));
                CREATE TABLE sessions (digest BLOB PRIMARY KEY, kind INTEGER NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id), expires INTEGER NOT NULL);
                CREATE TABLE readonly_data (account_id TEXT NOT NULL REFERENCES accounts(id), key TEXT NOT NULL, value TEXT NOT NULL, last_updated INTEGER NOT NULL, PRIMARY KEY (account_id, key));
                CREATE TABLE statistics (account_id TEXT NOT NULL REFERENCES accounts(id), key TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (account_id, key));
                CREATE TABLE flags (account_id TEXT NOT NULL REFERENCES accounts(id), key TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (account_id, key));
                CREATE TABLE news (news_id TEXT PRIMARY KEY, timestamp INTEGER NOT NULL, title TEXT NOT NULL, body TEXT NOT NULL);
                """, tx);
            Execute("INSERT INTO meta (key, value) VALUES ('schema', $v);", tx, ("$v", SchemaVersion.ToString()));
            tx.Commit();
            return true;
        }
    }

    // ---- Accounts -------------------------------------------------------------------------------

    public Account? FindAccount(string id)
    {
        lock (gate) return QueryAccount("SELECT * FROM accounts WHERE id = $p;", id);
    }

    public Account? FindAccountByEmail(string normalisedEmail)
    {
        lock (gate) return QueryAccount("SELECT * FROM accounts WHERE email = $p;", normalisedEmail);
    }

    public Account? FindAccountByDevice(byte[] deviceDigest)
    {
        lock (gate) return QueryAccount("SELECT a.* FROM accounts a JOIN devices d ON d.account_id = a.id WHERE d.device_digest = $p;", deviceDigest);
    }

    /// <summary>Creates an account with optional credentials and device; the uniqueness checks and the insert are one step.</summary>
    public Account CreateAccount(DateTime now, string? email = null, string? username = null, byte[]? salt = null, byte[]? hash = null,
        string? displayName = null, byte[]? deviceDigest = null)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            if (email != null && Scalar("SELECT 1 FROM accounts WHERE email = $e;", tx, ("$e", email)) != null)
                throw new ServiceException(ServiceErrorCodes.EmailAddressNotAvailable, "EmailAddressNotAvailable", "Email address not available");
            if (username != null && Scalar("SELECT 1 FROM accounts WHERE username = $u;", tx, ("$u", username)) != null)
                throw new ServiceException(ServiceErrorCodes.UsernameNotAvailable, "UsernameNotAvailable", "Username not available");
            string id;
            do id = PasswordHasher.NewId();
            while (Scalar("SELECT 1 FROM accounts WHERE id = $i;", tx, ("$i", id)) != null);
            Execute("""
                INSERT INTO accounts (id, entity_id, email, username, password_salt, password_hash, password_iterations, display_name, created)
                VALUES ($id, $entity, $email, $user, $salt, $hash, $iter, $name, $now);
                """, tx, ("$id", id), ("$entity", PasswordHasher.NewId()), ("$email", email), ("$user", username), ("$salt", salt), ("$hash", hash),
                ("$iter", hash == null ? 0 : PasswordHasher.Iterations), ("$name", displayName), ("$now", ToUnix(now)));
            if (deviceDigest != null)
                Execute("INSERT OR REPLACE INTO devices (device_digest, account_id) VALUES ($d, $a);", tx, ("$d", deviceDigest), ("$a", id));
            tx.Commit();
            return QueryAccount("SELECT * FROM accounts WHERE id = $p;", id)!;
        }
    }

    /// <summary>Links a device to an account; false when it belongs to another account and <paramref name="force"/> is off.</summary>
    public bool LinkDevice(byte[] deviceDigest, string accountId, bool force)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var owner = Scalar("SELECT account_id FROM devices WHERE device_digest = $d;", tx, ("$d", deviceDigest)) as string;
            if (owner != null && owner != accountId && !force) return false;
            Execute("INSERT OR REPLACE INTO devices (device_digest, account_id) VALUES ($d, $a);", tx, ("$d", deviceDigest), ("$a", accountId));
            tx.Commit();
            return true;
        }
    }

    /// <summary>Gives an account without credentials its user name, e-mail address and password hash.</summary>
    public void AddCredentials(string accountId, string username, string email, byte[] salt, byte[] hash)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var current = QueryAccount("SELECT * FROM accounts WHERE id = $p;", accountId, tx)
                          ?? throw new ServiceException(ServiceErrorCodes.AccountNotFound, "AccountNotFound", "User not found");
            if (current.Email != null || current.Username != null || current.PasswordHash != null)
                throw new ServiceException(ServiceErrorCodes.AccountAlreadyLinked, "AccountAlreadyLinked", "The account already has a user name and password");
            if (Scalar("SELECT 1 FROM accounts WHERE email = $e;", tx, ("$e", email)) != null)
                throw new ServiceException(ServiceErrorCodes.EmailAddressNotAvailable, "EmailAddressNotAvailable", "Email address not available");
            if (Scalar("SELECT 1 FROM accounts WHERE username = $u;", tx, ("$u", username)) != null)
                throw new ServiceException(ServiceErrorCodes.UsernameNotAvailable, "UsernameNotAvailable", "Username not available");
            Execute("UPDATE accounts SET email = $e, username = $u, password_salt = $s, password_hash = $h, password_iterations = $i WHERE id = $a;",
                tx, ("$e", email), ("$u", username), ("$s", salt), ("$h", hash), ("$i", PasswordHasher.Iterations), ("$a", accountId));
            tx.Commit();
        }
    }

    public void SetDisplayName(string accountId, string name) => Update("UPDATE accounts SET display_name = $v WHERE id = $a;", accountId, name);

    public void SetAvatarUrl(string accountId, string url) => Update("UPDATE accounts SET avatar_url = $v WHERE id = $a;", accountId, url);

    /// <summary>Sets or (with null) clears the profile language; gives the operation's name and the profile's new version.</summary>
    public (string operation, int version) SetLanguage(string accountId, string? language)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var current = QueryAccount("SELECT * FROM accounts WHERE id = $p;", accountId, tx)!;
            if (current.Language == language) return ("None", current.ProfileVersion);
            Execute("UPDATE accounts SET language = $l, profile_version = profile_version + 1 WHERE id = $a;", tx, ("$l", language), ("$a", accountId));
            tx.Commit();
            return (language == null ? "Deleted" : "Updated", current.ProfileVersion + 1);
        }
    }

    // ---- Sessions -------------------------------------------------------------------------------

    public enum SecretKind { SessionTicket = 0, EntityToken = 1 }

    /// <summary>Starts a session: a new session ticket and entity token, both expiring at <paramref name="expires"/>.</summary>
    public (string ticket, string entityToken) IssueSession(string accountId, DateTime now, DateTime expires)
    {
        var ticket = accountId + "-" + PasswordHasher.NewSecret();
        var token = PasswordHasher.NewSecret();
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            Execute("DELETE FROM sessions WHERE expires <= $now;", tx, ("$now", ToUnix(now)));
            Execute("INSERT INTO sessions (digest, kind, account_id, expires) VALUES ($d, 0, $a, $x);", tx, ("$d", PasswordHasher.Digest(ticket)), ("$a", accountId), ("$x", ToUnix(expires)));
            Execute("INSERT INTO sessions (digest, kind, account_id, expires) VALUES ($d, 1, $a, $x);", tx, ("$d", PasswordHasher.Digest(token)), ("$a", accountId), ("$x", ToUnix(expires)));
            Execute("UPDATE accounts SET last_login = $now WHERE id = $a;", tx, ("$now", ToUnix(now)), ("$a", accountId));
            tx.Commit();
        }
        return (ticket, token);
    }

    /// <summary>The account a live ticket or token belongs to, or null.</summary>
    public string? Authenticate(string secret, SecretKind kind, DateTime now)
    {
        lock (gate)
            return Scalar("SELECT account_id FROM sessions WHERE digest = $d AND kind = $k AND expires > $now;", null,
                ("$d", PasswordHasher.Digest(secret)), ("$k", (int)kind), ("$now", ToUnix(now))) as string;
    }

    // ---- Read-only data, statistics, flags --------------------------------------------------------

    public List<DataRecord> GetReadOnlyData(string accountId, IReadOnlyCollection<string>? keys)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, value, last_updated FROM readonly_data WHERE account_id = $a ORDER BY key;";
            command.Parameters.AddWithValue("$a", accountId);
            var wanted = keys == null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
            var rows = new List<DataRecord>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                if (wanted == null || wanted.Contains(key)) rows.Add(new DataRecord(key, reader.GetString(1), FromUnix(reader.GetInt64(2))));
            }
            return rows;
        }
    }

    /// <summary>Reads a value and replaces it with what <paramref name="decide"/> makes of it, as one step.</summary>
    public string UpdateReadOnlyData(string accountId, string key, DateTime now, Func<string?, string> decide)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var current = Scalar("SELECT value FROM readonly_data WHERE account_id = $a AND key = $k;", tx, ("$a", accountId), ("$k", key)) as string;
            var next = decide(current);
            if (next != current)
                Execute("INSERT OR REPLACE INTO readonly_data (account_id, key, value, last_updated) VALUES ($a, $k, $v, $t);",
                    tx, ("$a", accountId), ("$k", key), ("$v", next), ("$t", ToUnix(now)));
            tx.Commit();
            return next;
        }
    }

    /// <summary>Adds to a statistic and gives the new total; null when the total would leave the 32-bit range.</summary>
    public int? AddStatistic(string accountId, string key, int amount)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var current = Scalar("SELECT value FROM statistics WHERE account_id = $a AND key = $k;", tx, ("$a", accountId), ("$k", key)) as long? ?? 0;
            var total = current + amount;
            if (total > int.MaxValue) return null;
            Execute("INSERT OR REPLACE INTO statistics (account_id, key, value) VALUES ($a, $k, $v);", tx, ("$a", accountId), ("$k", key), ("$v", total));
            tx.Commit();
            return (int)total;
        }
    }

    /// <summary>Raises a flag when <paramref name="value"/> is 1; a raised flag stays raised. Gives the stored value.</summary>
    public int RaiseFlag(string accountId, string key, int value)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var current = (int)(Scalar("SELECT value FROM flags WHERE account_id = $a AND key = $k;", tx, ("$a", accountId), ("$k", key)) as long? ?? 0);
            var next = Math.Max(current, value);
            Execute("INSERT OR REPLACE INTO flags (account_id, key, value) VALUES ($a, $k, $v);", tx, ("$a", accountId), ("$k", key), ("$v", next));
            tx.Commit();
            return next;
        }
    }

    // ---- News -----------------------------------------------------------------------------------

    public void AddNews(NewsRow row)
    {
        lock (gate)
            Execute("INSERT OR REPLACE INTO news (news_id, timestamp, title, body) VALUES ($i, $t, $ti, $b);", null,
                ("$i", row.NewsId), ("$t", ToUnix(row.Timestamp)), ("$ti", row.Title), ("$b", row.Body));
    }

    /// <summary>Adds the item unless one with its id is stored already.</summary>
    public void AddNewsIfMissing(NewsRow row)
    {
        lock (gate)
            Execute("INSERT OR IGNORE INTO news (news_id, timestamp, title, body) VALUES ($i, $t, $ti, $b);", null,
                ("$i", row.NewsId), ("$t", ToUnix(row.Timestamp)), ("$ti", row.Title), ("$b", row.Body));
    }

    /// <summary>The newest news items first.</summary>
    public List<NewsRow> GetNews(int count)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT news_id, timestamp, title, body FROM news ORDER BY timestamp DESC, news_id LIMIT $n;";
            command.Parameters.AddWithValue("$n", count);
            var rows = new List<NewsRow>();
            using var reader = command.ExecuteReader();
            while (reader.Read()) rows.Add(new NewsRow(reader.GetString(0), FromUnix(reader.GetInt64(1)), reader.GetString(2), reader.GetString(3)));
            return rows;
        }
    }

    // ---- Helpers --------------------------------------------------------------------------------

    private void Update(string sql, string accountId, string value)
    {
        lock (gate) Execute(sql, null, ("$v", value), ("$a", accountId));
    }

    private Account? QueryAccount(string sql, object parameter, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$p", parameter);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        string? Text(string column) => reader.IsDBNull(reader.GetOrdinal(column)) ? null : reader.GetString(reader.GetOrdinal(column));
        byte[]? Blob(string column) => reader.IsDBNull(reader.GetOrdinal(column)) ? null : (byte[])reader[column];
        var lastLogin = reader.IsDBNull(reader.GetOrdinal("last_login")) ? (DateTime?)null : FromUnix(reader.GetInt64(reader.GetOrdinal("last_login")));
        return new Account(Text("id")!, Text("entity_id")!, Text("email"), Text("username"), Blob("password_salt"), Blob("password_hash"),
            reader.GetInt32(reader.GetOrdinal("password_iterations")), Text("display_name"), Text("avatar_url"), Text("language"),
            reader.GetInt32(reader.GetOrdinal("profile_version")), FromUnix(reader.GetInt64(reader.GetOrdinal("created"))), lastLogin);
    }

    private void Execute(string sql, SqliteTransaction? tx = null, params (string name, object? value)[] parameters)
    {
        using var command = Command(sql, tx, parameters);
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, SqliteTransaction? tx = null, params (string name, object? value)[] parameters)
    {
        using var command = Command(sql, tx, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx, (string name, object? value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static long ToUnix(DateTime time) => new DateTimeOffset(DateTime.SpecifyKind(time.ToUniversalTime(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
    private static DateTime FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
}
