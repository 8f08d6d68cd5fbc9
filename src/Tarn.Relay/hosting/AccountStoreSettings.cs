namespace Tarn.Relay;

/// <summary>Where accounts are kept: the "accounts" section of the settings file.</summary>
public sealed class AccountStoreSettings
{
    /// <summary>The SQLite file, relative to the data directory. Empty keeps accounts in memory only.</summary>
    public string SqliteFile { get; set; } = "accounts.db";

    /// <summary>When set, accounts live in this PostgreSQL database instead, shared by several relays. It holds a password: never logged.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>PBKDF2 rounds for new password hashes.</summary>
    public int PasswordIterations { get; set; } = PasswordHasher.DefaultIterations;
}
