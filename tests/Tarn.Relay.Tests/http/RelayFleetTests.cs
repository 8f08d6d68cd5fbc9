/*
 * Runs the relay and balancer programs as separate processes against one PostgreSQL schema made
 * for the run, then follows a player from the balancer's answer to a login. The balancer is
 * started first because its port goes into the settings of both relays, and nothing is asked of it
 * until both have registered. The account is made over HTTP on the relay the balancer names and
 * used over TCP on the other, so the login can succeed only through the shared store. The schema
 * is dropped at the end, whatever the outcome.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;
using Npgsql;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>
/// Two relay programs and the balancer program on one PostgreSQL database, as an operator runs
/// them: the balancer sends a player to one of them, and the account registered on that relay's
/// page logs in on the other.
/// </summary>
public sealed partial class RelayFleetTests
{
    private const string Key = "fleet-test-key";
    private const string Secret = "a-fleet-balancer-secret";

    [PostgresFact]
    public async Task An_account_registered_on_one_relay_process_logs_in_on_the_other_behind_the_balancer()
    {
        // The "N" format gives 32 hex digits without hyphens, so the name is a valid SQL
        // identifier without quotes: 11 + 32 = 43 characters, within PostgreSQL's limit of 63.
        string schema = "tarn_fleet_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(PostgresFactAttribute.ConnectionString!, $"CREATE SCHEMA {schema}");
        // The schema is created before this block, so a failed creation skips the drop. The using
        // variables inside are disposed before the finally block runs.
        try
        {
            // With the search path set, table names without a schema resolve to the new one, which
            // keeps runs on the same database apart.
            string accounts = new NpgsqlConnectionStringBuilder(PostgresFactAttribute.ConnectionString) { SearchPath = schema }.ConnectionString;
            using var balancerFolder = new TempFolder();
            using var firstFolder = new TempFolder();
            using var secondFolder = new TempFolder();
            await WriteSettingsAsync(balancerFolder.Path, new { listenAddress = "127.0.0.1", balancer = new { port = 0, secret = Secret } });
            using RelayProcess balancer = await RelayProcess.StartBalancerAsync(balancerFolder.Path);
            // The settings ask for port 0, so the port in use is known only once the process has
            // started.
            string balancerUrl = $"http://127.0.0.1:{balancer.Port}";
            foreach (string folder in new[] { firstFolder.Path, secondFolder.Path })
            {
                await WriteSettingsAsync(folder, new
                {
                    listenAddress = "127.0.0.1",
                    publicAddress = "127.0.0.1",
                    port = 0,
                    httpPort = 0,
                    region = "Europe",
                    authenticationKey = Key,
                    statusIntervalSeconds = 0,
                    accounts = new { postgresConnectionString = accounts, passwordIterations = 1 },
                    balancer = new { url = balancerUrl, secret = Secret, reportIntervalSeconds = 0.5 },
                });
            }

            using RelayProcess first = await RelayProcess.StartAsync(firstFolder.Path);
            using RelayProcess second = await RelayProcess.StartAsync(secondFolder.Path);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(180));
            // Counts output lines that contain "registered" and needs two, one per relay. If they
            // don't come within the 180 seconds, the delay throws and the test fails instead of
            // hanging.
            while (balancer.Lines.Count(line => line.Contains("registered", StringComparison.Ordinal)) < 2)
            {
                await Task.Delay(50, patience.Token);
            }

            // The balancer sends a player to one of the two; the account is made there and used on the other.
            using var toBalancer = new HttpClient { BaseAddress = new Uri(balancerUrl) };
            RelayAddress here = await JoinAsync(toBalancer);
            Assert.Contains((int)here.port, new[] { first.Port, second.Port });
            // The account must be used on the relay that did not create it, so this picks
            // whichever of the two the balancer did not name.
            RelayProcess other = here.port == first.Port ? second : first;

            // One registers on the page of the relay it was sent to ...
            var cookies = new CookieContainer();
            // The cookie container sends back with the post any cookie that came with the form, so
            // both requests belong to one browser session.
            using var page = new HttpClient(new HttpClientHandler { CookieContainer = cookies }) { BaseAddress = new Uri($"http://127.0.0.1:{here.endpointPort}") };
            string form = await page.GetStringAsync(RelayPaths.Member + "?action=register");
            // The value is read out of HTML, where a character may be escaped: "&#x2B;" has to
            // become "+" again before it is posted.
            string token = WebUtility.HtmlDecode(TokenPattern().Match(form).Groups[1].Value);
            using var fields = new FormUrlEncodedContent([new("form-token", token), new("username", "Fleet Walker"), new("password", "far-apart-7"), new("password2", "far-apart-7")]);
            Assert.Equal(HttpStatusCode.Created, (await page.PostAsync(RelayPaths.Member + "?action=register", fields)).StatusCode);

            // ... and logs in on the other one; a wrong password there is still refused.
            using (var player = new TcpTestClient(other.Port))
            {
                // The name was registered as "Fleet Walker" and is sent here in lower case, so the
                // login also shows that case does not matter.
                await player.AuthenticateAsync(JsonSerializer.Serialize(new[] { Key, "fleet walker", "far-apart-7" }));
                Assert.True(player.ClientId > 0);
            }

            using var impostor = new TcpTestClient(other.Port);
            // Only the last digit of the password differs, so the key and the name cannot be the
            // reason for the refusal.
            await Assert.ThrowsAnyAsync<Exception>(() => impostor.AuthenticateAsync(JsonSerializer.Serialize(new[] { Key, "Fleet Walker", "far-apart-8" })));

            first.Stop();
            second.Stop();
        }
        finally
        {
            await ExecuteAsync(PostgresFactAttribute.ConnectionString!, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    /// <summary>
    /// Asks for a relay in the region the two relays have in their settings. The region travels as
    /// the enum's number, and a failure status throws before the body is parsed.
    /// </summary>
    private static async Task<RelayAddress> JoinAsync(HttpClient balancer)
    {
        using var join = new HttpRequestMessage(HttpMethod.Get, "/api/join/");
        join.Headers.Add("x-Region", ((int)SkeinRegions.Europe).ToString(System.Globalization.CultureInfo.InvariantCulture));
        HttpResponseMessage answer = await balancer.SendAsync(join);
        answer.EnsureSuccessStatusCode();
        return RelayAddress.FromJson(await answer.Content.ReadAsStringAsync());
    }

    private static Task WriteSettingsAsync(string folder, object settings) =>
        File.WriteAllTextAsync(Path.Combine(folder, "relay.json"), JsonSerializer.Serialize(settings));

    /// <summary>
    /// Opens a connection of its own for each call. A schema name cannot be an SQL parameter, so
    /// the text is run as given and callers must build it from names they generate.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Captures one or more characters up to the closing quote. It depends on the value attribute
    /// directly following the name, so a change in the form's markup breaks it.
    /// </summary>
    [GeneratedRegex("name=\"form-token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
