/*
 * Starts two relays inside the test process with the same account settings, registers an account
 * on the web page of the first and logs in to the second over TCP. The tests differ only in the
 * store they pass to the common helper: an SQLite file in a temporary folder or a PostgreSQL
 * schema made for the run.
 */
using System.Net;
using System.Text.RegularExpressions;
using Npgsql;

namespace Tarn.Relay.Tests;

/// <summary>Relays behind one balancer share one account store: an account made on one relay's page logs in on the other.</summary>
public sealed partial class SharedAccountTests
{
    [Fact]
    public async Task An_account_registered_on_one_relay_logs_in_on_another_sharing_an_sqlite_file()
    {
        using var shared = new TempFolder();
        // The helper disposes both relays before it returns, so the folder with the database file
        // is removed only after they are gone.
        await RegisterHereLogInThereAsync(settings => settings.Accounts.SqliteFile = Path.Combine(shared.Path, "shared.db"));
    }

    [PostgresFact]
    public async Task An_account_registered_on_one_relay_logs_in_on_another_sharing_postgres()
    {
        string schema = "tarn_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(PostgresFactAttribute.ConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Begins after the schema exists, so the drop runs for a failed test too, but not for a
        // failed creation.
        try
        {
            string connectionString = new NpgsqlConnectionStringBuilder(PostgresFactAttribute.ConnectionString) { SearchPath = schema }.ConnectionString;
            await RegisterHereLogInThereAsync(settings => settings.Accounts.PostgresConnectionString = connectionString);
        }
        finally
        {
            await using var connection = new NpgsqlConnection(PostgresFactAttribute.ConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Applies the same store action to both relays; that shared setting is the only link between
    /// them, as no balancer runs here.
    /// </summary>
    private static async Task RegisterHereLogInThereAsync(Action<RelaySettings> store)
    {
        await using WebRelay here = WebRelay.Start(store);
        await using WebRelay there = WebRelay.Start(store);

        string form = await here.Http.GetStringAsync(RelayPaths.Member + "?action=register");
        // Undoes the HTML escaping of the attribute, since the form must post the plain token.
        string token = WebUtility.HtmlDecode(TokenPattern().Match(form).Groups[1].Value);
        using var fields = new FormUrlEncodedContent([new("form-token", token), new("username", "Ice Walker"), new("password", "cold-feet-9"), new("password2", "cold-feet-9")]);
        Assert.Equal(HttpStatusCode.Created, (await here.Http.PostAsync(RelayPaths.Member + "?action=register", fields)).StatusCode);

        using TcpTestClient player = await there.LogInAsync(WebRelay.CredentialsOf("ice walker", "cold-feet-9"));
        // The account was registered as "Ice Walker", so the lower-case login shows that names
        // match regardless of case.
        Assert.True(player.ClientId > 0);
    }

    [GeneratedRegex("name=\"form-token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
