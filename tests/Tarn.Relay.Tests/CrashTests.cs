/*
 * Starts the relay as a separate process, lets 16 clients register accounts at once, kills it in
 * the middle, and checks that each account whose log-in was answered is still in the database.
 * RegisterUntilKilledAsync adds a name to a shared bag only after the relay has answered, so the
 * bag is the list of promises the store must have kept. The database file is examined first, then
 * a second process is started on the same folder and one account logs in again.
 */
using System.Net.Http;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tarn.Relay.Tests;

/// <summary>The relay program itself, killed with SIGKILL while it registers accounts, then started again on its data folder.</summary>
public sealed class CrashTests
{
    private const string Key = "crash-test-key";

    [Fact]
    public async Task Accounts_answered_as_registered_survive_a_kill_during_a_registration_burst()
    {
        using var folder = new TempFolder();
        // With registerUnknownUsers on, a log-in under an unknown name creates the account. Both
        // ports are 0, so the system picks them and the test reads them from RelayProcess.
        await File.WriteAllTextAsync(Path.Combine(folder.Path, "relay.json"), JsonSerializer.Serialize(new
        {
            listenAddress = "127.0.0.1",
            port = 0,
            httpPort = 0,
            authenticationKey = Key,
            registerUnknownUsers = true,
            statusIntervalSeconds = 0,
            accounts = new { passwordIterations = 1 },
        }));

        var registered = new System.Collections.Concurrent.ConcurrentBag<string>();
        using (RelayProcess relay = await RelayProcess.StartAsync(folder.Path))
        {
            // Many clients register at once, each a few names in turn, until the relay is killed under them.
            using var burst = new CancellationTokenSource();
            Task[] clients = [.. Enumerable.Range(0, 16).Select(client => Task.Run(() => RegisterUntilKilledAsync(relay.Port, client, registered, burst.Token)))];
            // Bounds the wait: after 60 seconds Task.Delay throws, so a relay that stops answering
            // fails the test and does not hang it.
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            {
                while (registered.Count < 40)
                {
                    await Task.Delay(5, patience.Token);
                }
            }

            // The kill comes before the cancel so that it hits registrations under way. Waiting
            // for the clients afterwards means that the bag no longer changes when it is checked.
            relay.Kill();
            await burst.CancelAsync();
            await Task.WhenAll(clients);
        }

        Assert.True(registered.Count >= 40);

        // The store opens cleanly and holds every account whose log-in was answered.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder.Path, "accounts.db"), Pooling = false }.ToString()))
        {
            connection.Open();
            using SqliteCommand check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
            // WAL mode is recorded in the database file, so this new connection reports what the
            // relay had set.
            check.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", check.ExecuteScalar());
        }

        using (RelayProcess again = await RelayProcess.StartAsync(folder.Path))
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{again.HttpPort}/") };
            Assert.Equal("ok", await http.GetStringAsync("/healthz"));
            using var store = new SqliteAccountStore(Path.Combine(folder.Path, "accounts.db"), new PasswordHasher(1));
            // Checks one direction only: an account that was stored but not yet answered when the
            // kill came may exist and is no error.
            string[] missing = [.. registered.Where(name => store.Verify(name, PasswordOf(name)) is null)];
            Assert.Empty(missing);

            // And the restarted relay lets one of them in with its password.
            string first = registered.First();
            using var client = new TcpTestClient(again.Port);
            await client.AuthenticateAsync(JsonSerializer.Serialize(new[] { Key, first, PasswordOf(first) }));
            again.Stop();
        }
    }

    private static string PasswordOf(string name) => "pw-" + name + "-secret";

    private static async Task RegisterUntilKilledAsync(int port, int client, System.Collections.Concurrent.ConcurrentBag<string> registered, CancellationToken stop)
    {
        for (int turn = 0; !stop.IsCancellationRequested; turn++)
        {
            // Client and turn together make each name unique, as in "Burst3x0", so each log-in
            // registers a new account.
            string name = $"Burst{client}x{turn}";
            try
            {
                using var connection = new TcpTestClient(port);
                await connection.AuthenticateAsync(JsonSerializer.Serialize(new[] { Key, name, PasswordOf(name) }));
                registered.Add(name);
            }
            catch (Exception) when (stop.IsCancellationRequested || !IsUp(port))
            {
                // The relay is gone: what was not answered does not count.
                return;
            }
        }
    }

    /// <summary>
    /// Tells a dead relay from a failed log-in: if the port still accepts connections and no stop
    /// was asked for, the exception is not caught and fails the test.
    /// </summary>
    private static bool IsUp(int port)
    {
        try
        {
            using var probe = new System.Net.Sockets.TcpClient();
            probe.Connect("127.0.0.1", port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
