using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tarn.Relay;

/// <summary>Accounts in an SQLite file: the default store of a single relay.</summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    private readonly string _connectionString;

    // Keeps a shared in-memory database alive; null for a file.
    private SqliteConnection? _keepAlive;

    public SqliteAccountStore(string path, PasswordHasher? hasher = null, TimeProvider? timeProvider = null)
        : this(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString(), path, hasher, timeProvider)
    {
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        // The file holds password hashes: a new one is readable by its owner only.
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
            }
            catch (IOException)
            {
                // Made by someone else in the meantime; SQLite opens it as it is.
            }
        }
    }

    private SqliteAccountStore(string connectionString, string path, PasswordHasher? hasher, TimeProvider? timeProvider)
        : base(hasher ?? new PasswordHasher(), timeProvider)
    {
        _connectionString = connectionString;
        Path = path;
    }

    /// <summary>The database file, or a name for an in-memory database.</summary>
    public string Path { get; }

    /// <summary>A store that lives in memory for as long as this object does: for a relay that keeps no files.</summary>
    public static SqliteAccountStore InMemory(PasswordHasher? hasher = null, TimeProvider? timeProvider = null)
    {
        string name = "relay-accounts-" + Guid.NewGuid().ToString("N");
        string connectionString = new SqliteConnectionStringBuilder { DataSource = name, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ToString();
        var store = new SqliteAccountStore(connectionString, ":memory:", hasher, timeProvider);
        store._keepAlive = new SqliteConnection(connectionString);
        store._keepAlive.Open();
        return store;
    }

    public override void Initialize()
    {
        if (_keepAlive is null)
        {
            // Write-ahead log: readers do not wait for a writer, so log-ins carry on while an account
            // is added, and a process killed mid-write leaves the database whole (the next open
            // replays or drops the log's unfinished tail). The mode is kept in the file.
            using DbConnection connection = Open();
            using DbCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=WAL";
            command.ExecuteNonQuery();
        }

        base.Initialize();
    }

    protected override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        if (_keepAlive is null)
        {
            // FULL, not WAL's usual NORMAL: each commit is synced to the disk before the relay
            // answers it, so an account answered as registered survives a power cut or an
            // operating-system crash too, not only a killed process. Writes are rare (a
            // registration, a password change) and cost less than hashing the password, so the
            // sync is cheap here. The level belongs to the connection, so every one sets it.
            using DbCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous=FULL";
            command.ExecuteNonQuery();
        }

        return connection;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _keepAlive?.Dispose();
            _keepAlive = null;
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }

        base.Dispose(disposing);
    }
}
