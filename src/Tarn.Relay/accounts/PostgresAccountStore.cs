/*
 * Supplies the shared SQL account logic with PostgreSQL connections. One data source, built from
 * the connection string, hands an opened connection to each call that asks for one, and lives
 * until the store is disposed.
 */
using System.Data.Common;
using Npgsql;

namespace Tarn.Relay;

/// <summary>Accounts in PostgreSQL, for several relays that share one set of accounts.</summary>
public sealed class PostgresAccountStore : SqlAccountStore
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresAccountStore(string connectionString, PasswordHasher? hasher = null, TimeProvider? timeProvider = null)
        : base(hasher ?? new PasswordHasher(), timeProvider)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override DbConnection Open() => _dataSource.OpenConnection();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _dataSource.Dispose();
        }

        base.Dispose(disposing);
    }
}
