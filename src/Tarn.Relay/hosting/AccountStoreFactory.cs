namespace Tarn.Relay;

/// <summary>Opens the account store that the settings name, with its tables made.</summary>
public static class AccountStoreFactory
{
    /// <summary>
    /// PostgreSQL when a connection string is set; otherwise the SQLite file in the data directory;
    /// otherwise (no file, or no data directory) a store in memory.
    /// </summary>
    public static IAccountStore Open(RelaySettings settings, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AccountStoreSettings accounts = settings.Accounts ?? new AccountStoreSettings();
        var hasher = new PasswordHasher(accounts.PasswordIterations);
        IAccountStore store;
        if (accounts.PostgresConnectionString is { Length: > 0 } connectionString)
        {
            try
            {
                store = new PostgresAccountStore(connectionString, hasher, timeProvider);
            }
            catch (ArgumentException)
            {
                // The connection string holds a password: the message of its parser is not passed on.
                throw new RelaySettingsException("accounts.postgresConnectionString is not a valid connection string.");
            }
        }
        else if (SqlitePath(settings) is { } path)
        {
            store = new SqliteAccountStore(path, hasher, timeProvider);
        }
        else
        {
            store = SqliteAccountStore.InMemory(hasher, timeProvider);
        }

        try
        {
            store.Initialize();
        }
        catch
        {
            store.Dispose();
            throw;
        }

        return store;
    }

    /// <summary>Names the store for a log line, without any secret.</summary>
    public static string Describe(RelaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Accounts?.PostgresConnectionString is { Length: > 0 })
        {
            return "PostgreSQL";
        }

        return SqlitePath(settings) is { } path ? "SQLite " + path : "memory (not kept)";
    }

    private static string? SqlitePath(RelaySettings settings) =>
        settings.Accounts?.SqliteFile is { Length: > 0 } file && settings.DataDirectory is { Length: > 0 } folder
            ? Path.GetFullPath(file, Path.GetFullPath(folder))
            : null;
}
