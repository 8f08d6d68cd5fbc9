using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Accounts in an SQL database, one connection per call so that calls from several threads are
/// safe. Every value reaches the database as a parameter, never as part of the command text.
/// Beside each account the table account_skeletons keeps the skeleton of its name
/// (<see cref="NameSkeleton"/>), unique, so that a name that looks like a taken one is refused
/// even when two relays on one database register them at the same moment.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    /// <summary>Log-in tokens an account keeps; a new one past this ends the oldest.</summary>
    public const int MaxTokensPerAccount = 20;

    private readonly PasswordHasher _hasher;
    private readonly TimeProvider _time;

    // Verified against when a name is unknown, so that an unknown name costs what a wrong password costs.
    private readonly Lazy<string> _standInHash;

    protected SqlAccountStore(PasswordHasher hasher, TimeProvider? timeProvider)
    {
        _hasher = hasher ?? throw new ArgumentNullException(nameof(hasher));
        _time = timeProvider ?? TimeProvider.System;
        // Computed at the first log-in with an unknown name, not at start-up; the thread-safety
        // mode lets one thread run the hash while others wait for its result.
        _standInHash = new Lazy<string>(() => _hasher.Hash("no such account"), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>An open connection to the database.</summary>
    protected abstract DbConnection Open();

    /// <summary>
    /// Can run at every start: the tables are made only where missing, and accounts that already
    /// have a skeleton are passed over.
    /// </summary>
    public virtual void Initialize()
    {
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS accounts (
                name_key TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                group_id INTEGER NOT NULL DEFAULT 0,
                moderator INTEGER NOT NULL DEFAULT 0,
                created TEXT NOT NULL
            )
            """;
        command.ExecuteNonQuery();

        command.CommandText = """
            CREATE TABLE IF NOT EXISTS account_skeletons (
                skeleton TEXT PRIMARY KEY,
                name_key TEXT NOT NULL
            )
            """;
        command.ExecuteNonQuery();
        // Needs both tables above, since it looks for accounts without a skeleton row and then
        // inserts the missing ones.
        AddMissingSkeletons(connection);

        command.CommandText = """
            CREATE TABLE IF NOT EXISTS login_tokens (
                token_hash TEXT PRIMARY KEY,
                name_key TEXT NOT NULL,
                created TEXT NOT NULL
            )
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Throws for a name or password that breaks the rules, and returns false for a name that is
    /// taken or looks like a taken one, so a caller can tell bad input from a conflict.
    /// </summary>
    public bool Add(string name, string password, int groupId, bool isModerator)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (AccountNames.Problem(name) is { } nameProblem)
        {
            throw new ArgumentException(nameProblem, nameof(name));
        }

        if (AccountNames.PasswordProblem(password) is { } passwordProblem)
        {
            throw new ArgumentException(passwordProblem, nameof(password));
        }

        // Hashed before the connection is opened, so the slow work holds neither a connection nor
        // a transaction.
        string hash = _hasher.Hash(password);
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (name_key, name, password_hash, group_id, moderator, created)
            VALUES (@key, @name, @hash, @group, @moderator, @created)
            ON CONFLICT (name_key) DO NOTHING
            """;
        // The key is what lookups match on; the normalized name beside it is what ReadAccount
        // later hands back for display.
        AddParameter(command, "@key", AccountNames.Key(name));
        AddParameter(command, "@name", AccountNames.Normalize(name));
        AddParameter(command, "@hash", hash);
        AddParameter(command, "@group", groupId);
        AddParameter(command, "@moderator", isModerator ? 1 : 0);
        // The round-trip format in UTC has a fixed width, so sorting this text sorts by time;
        // AddMissingSkeletons relies on that.
        AddParameter(command, "@created", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));

        // The skeleton first: a look-alike of a taken name stops here, and the unique skeleton
        // settles a race between two relays. Both rows or neither.
        using DbTransaction transaction = connection.BeginTransaction();
        command.Transaction = transaction;
        // Both halves are needed. Adding the same name twice passes the claim, because the
        // skeleton already belongs to that key, but the account insert then meets the existing
        // name_key, changes 0 rows and gives false. For a look-alike the claim itself fails and
        // the insert is not run.
        if (!ClaimSkeleton(connection, transaction, name) || command.ExecuteNonQuery() != 1)
        {
            transaction.Rollback();
            return false;
        }

        transaction.Commit();
        return true;
    }

    /// <summary>
    /// Finds the account that owns the name's skeleton, so the result may carry a different name
    /// from the one asked for.
    /// </summary>
    public RelayAccount? FindLookAlike(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT a.name, a.group_id, a.moderator FROM account_skeletons s
            JOIN accounts a ON a.name_key = s.name_key
            WHERE s.skeleton = @skeleton
            """;
        AddParameter(command, "@skeleton", NameSkeleton.Of(name));
        using DbDataReader reader = command.ExecuteReader();
        // Without a skeleton row that leads to an account, the exact key is tried. Find opens a
        // second connection for this, as the reader still occupies the first.
        return reader.Read() ? ReadAccount(reader) : Find(name);
    }

    /// <summary>
    /// Gives null both for an unknown name and for a wrong password, so the caller can't tell which
    /// it was. A null name counts as unknown, while a null password throws.
    /// </summary>
    public RelayAccount? Verify(string name, string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        (RelayAccount Account, string Hash)? row = name is null ? null : Read(name);
        if (row is null)
        {
            PasswordHasher.Verify(password, _standInHash.Value);
            return null;
        }

        return PasswordHasher.Verify(password, row.Value.Hash) ? row.Value.Account : null;
    }

    public RelayAccount? Find(string name) => Read(name)?.Account;

    public IReadOnlyList<RelayAccount> List()
    {
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, group_id, moderator FROM accounts ORDER BY name_key";
        using DbDataReader reader = command.ExecuteReader();
        var accounts = new List<RelayAccount>();
        while (reader.Read())
        {
            accounts.Add(ReadAccount(reader));
        }

        return accounts;
    }

    /// <summary>
    /// Changes just the values that are given: Update(name, true, null) sets moderator to 1 and
    /// leaves the group alone. The result says whether the account exists, so it is true even when
    /// both values are null.
    /// </summary>
    public bool Update(string name, bool? isModerator, int? groupId)
    {
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET
                moderator = COALESCE(@moderator, moderator),
                group_id = COALESCE(@group, group_id)
            WHERE name_key = @key
            """;
        AddParameter(command, "@key", AccountNames.Key(name));
        // Three cases: true becomes 1, false becomes 0, and null stays null so that COALESCE falls
        // back to the stored column.
        AddParameter(command, "@moderator", isModerator is bool moderator ? (moderator ? 1 : 0) : null);
        AddParameter(command, "@group", groupId);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Throws for a password that breaks the rules and returns false when the account does not
    /// exist.
    /// </summary>
    public bool SetPassword(string name, string password)
    {
        if (AccountNames.PasswordProblem(password) is { } problem)
        {
            throw new ArgumentException(problem, nameof(password));
        }

        string hash = _hasher.Hash(password);
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET password_hash = @hash WHERE name_key = @key";
        AddParameter(command, "@key", AccountNames.Key(name));
        AddParameter(command, "@hash", hash);
        if (command.ExecuteNonQuery() != 1)
        {
            // No row was updated, so there is no such account and no token is touched.
            return false;
        }

        // A new password ends the log-ins remembered with the old one.
        command.CommandText = "DELETE FROM login_tokens WHERE name_key = @key";
        // The key bound for the update serves here too. The count is ignored, since an account
        // without tokens is a normal case.
        command.ExecuteNonQuery();
        return true;
    }

    /// <summary>
    /// Returns the token in clear this one time; the table gets its hash, so a lost token cannot be
    /// read back and a new one must be issued. Null means there is no such account.
    /// </summary>
    public string? IssueToken(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is null)
        {
            return null;
        }

        // 32 bytes make 44 Base64 characters, the last a padding sign, so 43 follow the prefix.
        string token = Tarn.Protocol.LoginToken.Prefix + Base64Url(RandomNumberGenerator.GetBytes(32));
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "INSERT INTO login_tokens (token_hash, name_key, created) VALUES (@hash, @key, @created)";
        AddParameter(command, "@hash", TokenHash(token));
        AddParameter(command, "@key", AccountNames.Key(name));
        AddParameter(command, "@created", _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        command.ExecuteNonQuery();

        // Each device keeps one; an account keeps its newest few.
        command.CommandText = """
            DELETE FROM login_tokens WHERE name_key = @key AND token_hash NOT IN (
                SELECT token_hash FROM login_tokens WHERE name_key = @key ORDER BY created DESC LIMIT @keep)
            """;
        // The new token is already inserted and counts towards the limit: with 20 stored before,
        // there are now 21, and the one with the earliest created text goes.
        AddParameter(command, "@keep", MaxTokensPerAccount);
        command.ExecuteNonQuery();
        return token;
    }

    /// <summary>
    /// Looks the token up by its hash and reads the account through the join, so a changed group or
    /// moderator flag shows at the next log-in with an old token.
    /// </summary>
    public RelayAccount? VerifyToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        // Text that does not have the form of a token is turned away before a connection is
        // opened.
        if (!Tarn.Protocol.LoginToken.IsToken(token))
        {
            return null;
        }

        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = """
            SELECT a.name, a.group_id, a.moderator FROM login_tokens t
            JOIN accounts a ON a.name_key = t.name_key
            WHERE t.token_hash = @hash
            """;
        AddParameter(command, "@hash", TokenHash(token));
        using DbDataReader reader = command.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// Returns how many tokens were deleted: 0 is an account that had none, -1 a name without an
    /// account.
    /// </summary>
    public int RevokeTokens(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is null)
        {
            return -1;
        }

        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "DELETE FROM login_tokens WHERE name_key = @key";
        AddParameter(command, "@key", AccountNames.Key(name));
        return command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Nothing to release here, as connections are closed by the calls that open them. A derived
    /// class overrides this for what it holds itself.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Records the name's skeleton for it; false when another account's name has that skeleton.</summary>
    private static bool ClaimSkeleton(DbConnection connection, DbTransaction? transaction, string name)
    {
        string key = AccountNames.Key(name);
        string skeleton = NameSkeleton.Of(name);
        using DbCommand command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO account_skeletons (skeleton, name_key) VALUES (@skeleton, @key) ON CONFLICT (skeleton) DO NOTHING";
        AddParameter(command, "@skeleton", skeleton);
        AddParameter(command, "@key", key);
        // One row means the skeleton was free and is now claimed; 0 means the conflict clause
        // skipped the insert, and the owner decides the result.
        if (command.ExecuteNonQuery() == 1)
        {
            return true;
        }

        command.CommandText = "SELECT name_key FROM account_skeletons WHERE skeleton = @skeleton";
        // The skeleton may already belong to this same key, which counts as success. A missing row
        // gives no string and so false.
        return command.ExecuteScalar() is string owner && owner == key;
    }

    /// <summary>Gives the accounts made before skeletons were kept theirs; of two old look-alikes the first keeps it.</summary>
    private static void AddMissingSkeletons(DbConnection connection)
    {
        // Names are gathered first so that the reader is closed before ClaimSkeleton runs its
        // commands on the same connection; a provider may refuse a command while a reader is open
        // there.
        var names = new List<string>();
        using (DbCommand command = connection.CreateCommand())
        {
            // The left join leaves the skeleton columns null for accounts without a row. Oldest
            // first decides which of two look-alikes wins.
            command.CommandText = """
                SELECT a.name FROM accounts a
                LEFT JOIN account_skeletons s ON s.name_key = a.name_key
                WHERE s.name_key IS NULL
                ORDER BY a.created
                """;
            using DbDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                names.Add(reader.GetString(0));
            }
        }

        foreach (string name in names)
        {
            // With no transaction, each claim is committed on its own. The result is ignored: an
            // account that loses to an older look-alike keeps working without a row, and is tried
            // again, with the same outcome, at the next Initialize.
            ClaimSkeleton(connection, null, name);
        }
    }

    /// <summary>
    /// What the table keeps of a token: its SHA-256. A token is 32 random bytes, so a fast hash
    /// is enough; a copy of the database gives nobody a token that logs in.
    /// </summary>
    private static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Replaces the two Base64 characters that have a meaning in URLs and drops the padding.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private (RelayAccount Account, string Hash)? Read(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        using DbConnection connection = Open();
        using DbCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, group_id, moderator, password_hash FROM accounts WHERE name_key = @key";
        AddParameter(command, "@key", AccountNames.Key(name));
        using DbDataReader reader = command.ExecuteReader();
        // The hash is column 3, right after the three that ReadAccount takes, so the order in the
        // SELECT matters.
        return reader.Read() ? (ReadAccount(reader), reader.GetString(3)) : null;
    }

    /// <summary>
    /// Reads by position: a query that uses this must select name, group_id and moderator first, in
    /// that order. The numbers go through Convert because providers return different integer types,
    /// such as long from SQLite and int from PostgreSQL.
    /// </summary>
    private static RelayAccount ReadAccount(DbDataReader reader) => new(
        reader.GetString(0),
        Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture),
        Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) != 0);

    /// <summary>A typed parameter: a null value still has a type, so COALESCE and the like know what it is.</summary>
    private static void AddParameter(DbCommand command, string name, object? value)
    {
        DbParameter parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // Whatever is not a string is sent as a 32-bit integer, null included. Callers therefore
        // turn booleans into 1 or 0, and pass null just for integer columns.
        parameter.DbType = value is string ? DbType.String : DbType.Int32;
        // ADO.NET expects DBNull for an SQL NULL, not a null reference.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
