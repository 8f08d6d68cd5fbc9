/*
 * Runs one set of store cases against the SQLite and the PostgreSQL account store, and adds cases
 * for what only the SQLite tests look at: reopening the file, refused names and passwords, the
 * stored hash text and the in-memory variant. StoreCases takes an IAccountStore that is already
 * initialised and empty, changes it step by step and disposes it, so each assertion there depends
 * on the ones before it. The SQLite file lives in a temporary folder that Dispose removes after
 * each test, while the PostgreSQL run creates a schema first and drops it at the end.
 */
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tarn.Relay.Tests;

/// <summary>The SQL store, on an SQLite file (and on PostgreSQL when one is at hand), with one PBKDF2 round per hash.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each call opens the same accounts.db in the test's folder, so a second call sees the rows
    /// the first one wrote, and Initialize has to leave an existing table as it is.
    /// </summary>
    private SqliteAccountStore OpenSqlite()
    {
        var store = new SqliteAccountStore(_folder.File("accounts.db"), new PasswordHasher(1));
        store.Initialize();
        return store;
    }

    [Fact]
    public void Sqlite_store_keeps_accounts_across_reopening()
    {
        using (SqliteAccountStore store = OpenSqlite())
        {
            Assert.True(store.Add("Ann", "ann-password", 2, isModerator: true));
        }

        using SqliteAccountStore reopened = OpenSqlite();
        // The look-up ignores case, but the account comes back as it was added: "ann" finds "Ann".
        Assert.Equal(new RelayAccount("Ann", 2, true), reopened.Verify("ann", "ann-password"));
    }

    [Fact]
    public void Sqlite_store_passes_the_shared_store_cases() => StoreCases(OpenSqlite());

    [PostgresFact]
    public void Postgres_store_passes_the_shared_store_cases()
    {
        // A table of its own per run, so that runs never meet: the store's table lives in a fresh schema.
        string schema = "tarn_test_" + Guid.NewGuid().ToString("N");
        // With the search path set, a table name without a schema resolves to the new schema. That
        // schema must exist before Initialize creates the table.
        var builder = new NpgsqlConnectionStringBuilder(PostgresFactAttribute.ConnectionString) { SearchPath = schema };
        using (var connection = new NpgsqlConnection(PostgresFactAttribute.ConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            create.ExecuteNonQuery();
        }

        try
        {
            var store = new PostgresAccountStore(builder.ConnectionString, new PasswordHasher(1));
            store.Initialize();
            StoreCases(store);
        }
        finally
        {
            // Dropping in the finally block clears the schema even when a case fails, and CASCADE
            // takes the table along with it.
            using var connection = new NpgsqlConnection(PostgresFactAttribute.ConnectionString);
            connection.Open();
            using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            drop.ExecuteNonQuery();
        }
    }

    /// <summary>Everything a store must do, whatever database is behind it.</summary>
    private static void StoreCases(IAccountStore store)
    {
        using (store)
        {
            Assert.True(store.Add("Ann", "ann-password", 2, isModerator: false));
            Assert.True(store.Add("bob", "bob-password", 0, isModerator: true));

            // Names are one account whatever their case or width.
            Assert.False(store.Add("ANN", "other-password", 0, false));
            Assert.False(store.Add("ａｎｎ", "other-password", 0, false));

            Assert.Equal(new RelayAccount("Ann", 2, false), store.Verify("aNN", "ann-password"));
            // A look-up tolerates blanks around the name, whereas Add refuses " ann" (see
            // RefusedAdds).
            Assert.Equal(new RelayAccount("Ann", 2, false), store.Find(" ann "));
            Assert.Null(store.Verify("Ann", "ANN-PASSWORD"));
            Assert.Null(store.Verify("Ann", "bob-password"));
            Assert.Null(store.Verify("nobody", "ann-password"));
            Assert.Null(store.Find("nobody"));

            // A null argument leaves that field alone: Ann becomes a moderator and keeps group 2,
            // and bob moves to group 7 and stays a moderator.
            Assert.True(store.Update("ann", isModerator: true, groupId: null));
            Assert.True(store.Update("BOB", isModerator: null, groupId: 7));
            Assert.False(store.Update("nobody", true, 1));
            Assert.Equal([new RelayAccount("Ann", 2, true), new RelayAccount("bob", 7, true)], store.List());

            Assert.True(store.SetPassword("ann", "new-ann-password"));
            Assert.Null(store.Verify("ann", "ann-password"));
            Assert.NotNull(store.Verify("ann", "new-ann-password"));
            Assert.False(store.SetPassword("nobody", "new-password"));

            // What looks like SQL is only ever data: a valid name that reads like a command, and
            // look-ups with quotes that would rewrite a query built from text.
            Assert.True(store.Add("DROP TABLE accounts", "drop-password", 0, false));
            // The last two entries are LIKE wildcards: a look-up by pattern would match an
            // existing account with them, one by equality finds nothing.
            foreach (string attack in new[] { "x' OR '1'='1", "ann'--", "'; DROP TABLE accounts; --", "ann\" OR \"\"=\"", "%", "_" })
            {
                Assert.Null(store.Verify(attack, "anything-at-all"));
                Assert.Null(store.Find(attack));
                Assert.False(store.Update(attack, true, 1));
                Assert.False(store.SetPassword(attack, "anything-at-all"));
            }

            // The full list shows that none of the calls above added, removed or renamed a row.
            Assert.Equal(["Ann", "bob", "DROP TABLE accounts"], store.List().Select(account => account.Name));
            Assert.Equal(new RelayAccount("bob", 7, true), store.Find("bob"));
        }
    }

    /// <summary>
    /// Names must have 3 to 20 permitted characters with no blank in front, so "ab" has one too few
    /// and the second row's 29 are too many. The last row has a valid name and fails on its
    /// five-character password.
    /// </summary>
    public static TheoryData<string, string> RefusedAdds => new()
    {
        { "ab", "long-enough" },
        { "a name far longer than twenty", "long-enough" },
        { " ann", "long-enough" },
        { "ann<b>", "long-enough" },
        { "x'; DROP TABLE accounts", "long-enough" },
        { "ann", "short" },
    };

    [Theory]
    [MemberData(nameof(RefusedAdds))]
    public void Names_and_passwords_that_break_the_rules_are_refused_without_echoing_the_password(string name, string password)
    {
        using SqliteAccountStore store = OpenSqlite();
        // Assert.Throws accepts only this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        ArgumentException refusal = Assert.Throws<ArgumentException>(() => store.Add(name, password, 0, false));
        Assert.DoesNotContain(password, refusal.Message, StringComparison.Ordinal);
        Assert.Empty(store.List());
    }

    [Fact]
    public void Two_accounts_with_one_password_get_different_salted_hashes()
    {
        using (SqliteAccountStore store = OpenSqlite())
        {
            store.Add("ann", "same-password", 0, false);
            store.Add("bob", "same-password", 0, false);
        }

        // Reads the table directly, since the store's own methods do not return hashes. Without
        // pooling, disposing the connection closes the file, so the temporary folder can be
        // deleted.
        using var connection = new SqliteConnection($"Data Source={_folder.File("accounts.db")};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT password_hash FROM accounts ORDER BY name_key";
        using SqliteDataReader reader = command.ExecuteReader();
        var hashes = new List<string>();
        while (reader.Read())
        {
            hashes.Add(reader.GetString(0));
        }

        Assert.Equal(2, hashes.Count);
        Assert.NotEqual(hashes[0], hashes[1]);
        Assert.All(hashes, hash =>
        {
            // The 1 between the dollar signs is the round count given to PasswordHasher.
            Assert.StartsWith("pbkdf2-sha256$1$", hash, StringComparison.Ordinal);
            Assert.DoesNotContain("same-password", hash, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void In_memory_store_lives_as_long_as_its_object()
    {
        using (SqliteAccountStore store = SqliteAccountStore.InMemory(new PasswordHasher(1)))
        {
            store.Initialize();
            store.Add("ann", "ann-password", 0, false);
            Assert.NotNull(store.Verify("ann", "ann-password"));
        }

        using SqliteAccountStore other = SqliteAccountStore.InMemory(new PasswordHasher(1));
        // A second in-memory store shares nothing with the first, so it needs its own Initialize
        // before List can run.
        other.Initialize();
        Assert.Empty(other.List());
    }
}
