using System.Diagnostics;
using Tarn.Engine;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// A load balancer and two relays of one region on 127.0.0.1 at free ports, sharing one account
/// file, each reporting to the balancer every 50 ms; and the headless players that find their
/// relays through the balancer over real HTTP. The relays and the balancer run their own loops;
/// <see cref="StepUntilAsync"/> steps every world. On dispose the rig fails the test when a host
/// logged an error or a world a warning or error it did not expect.
/// </summary>
public sealed class BalancedRig : IAsyncDisposable
{
    public const string Secret = "end-to-end balancer secret";

    private readonly string _folder;
    private readonly List<BalancedPlayer> _players = [];
    private readonly NetworkHttpBackend _http = new(TimeSpan.FromSeconds(10));
    private readonly List<string> _expected = [];

    private BalancedRig(string folder, BalancerHost balancer, RelayHost first, RelayHost second)
    {
        _folder = folder;
        Balancer = balancer;
        First = first;
        Second = second;
    }

    public HostLogs Logs { get; private init; } = new();

    public BalancerHost Balancer { get; }

    public RelayHost First { get; }

    public RelayHost Second { get; }

    public static async Task<BalancedRig> StartAsync()
    {
        var logs = new HostLogs();
        BalancerHost balancer = await BalancerHost.StartAsync(
            new RelaySettings { ListenAddress = "127.0.0.1", Balancer = new BalancerSettings { Port = 0, Secret = Secret, RelayTimeoutSeconds = 30 } },
            logs);
        string folder = Directory.CreateTempSubdirectory("tarn-balanced-accounts-").FullName;
        string accounts = Path.Combine(folder, "accounts.db");
        using (var store = new SqliteAccountStore(accounts, new PasswordHasher(1)))
        {
            store.Initialize();
            foreach (string user in new[] { "ann", "bob", "cat" })
            {
                RelayAccount account = TestAccounts.AccountOf(user)!;
                store.Add(account.Name, TestAccounts.PasswordOf(user), account.GroupId, account.IsModerator);
            }
        }

        RelayHost first = await RelayHost.StartAsync(RelaySettingsFor(balancer, accounts), logs);
        RelayHost second = await RelayHost.StartAsync(RelaySettingsFor(balancer, accounts), logs);
        var rig = new BalancedRig(folder, balancer, first, second) { Logs = logs };
        await UntilAsync(() => balancer.Balancer.Relays().Count == 2, "both relays to register");
        return rig;
    }

    /// <summary>The relay a player is connected to now, by its relay port.</summary>
    public RelayHost RelayOf(BalancedPlayer player) => player.RelayPort == First.Port ? First : Second;

    public RelayHost Other(RelayHost relay) => ReferenceEquals(relay, First) ? Second : First;

    /// <summary>A player whose relay transport asks the balancer for a relay now; waits until that relay admits it.</summary>
    public async Task<BalancedPlayer> AuthenticatedAsync(string user)
    {
        var player = new BalancedPlayer(user, Balancer.Port, _http, seed: 300 + _players.Count);
        _players.Add(player);
        await StepUntilAsync(() => player.Relay.IsAuthenticated(), $"{user} to be admitted by the relay the balancer named");
        return player;
    }

    /// <summary>A world warning or error containing this text is expected and does not fail the test.</summary>
    public void Expect(string text) => _expected.Add(text);

    /// <summary>Steps every world one frame of 1/60 s at a time until the condition holds.</summary>
    public async Task StepUntilAsync(Func<bool> condition, string what)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > RelayRig.WaitLimit)
            {
                Assert.Fail($"Still waiting for {what}.");
            }

            foreach (BalancedPlayer player in _players)
            {
                player.World.Step(RelayRig.Frame);
            }

            await Task.Delay(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        var unexpected = _players
            .SelectMany(p => p.World.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => $"{p.World.Name}: {e.Message}"))
            .Where(m => !_expected.Exists(x => m.Contains(x, StringComparison.Ordinal)))
            .ToList();
        foreach (BalancedPlayer player in _players)
        {
            player.World.Shutdown();
        }

        await First.StopAsync();
        await Second.StopAsync();
        await Balancer.DisposeAsync();
        _http.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }

        var hostErrors = Logs.AtLeast(Microsoft.Extensions.Logging.LogLevel.Error).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected warnings or errors:\n" + string.Join("\n", unexpected));
        Assert.True(hostErrors.Count == 0, "A relay or the balancer logged errors:\n" + string.Join("\n", hostErrors));
    }

    private static RelaySettings RelaySettingsFor(BalancerHost balancer, string accounts) => new()
    {
        Port = 0,
        HttpPort = 0,
        ListenAddress = "127.0.0.1",
        PublicAddress = "127.0.0.1",
        Region = SkeinRegions.Europe,
        AuthenticationKey = TestAccounts.Key,
        AllowGuests = false,
        Accounts = new AccountStoreSettings { SqliteFile = accounts, PasswordIterations = 1 },
        DataDirectory = Path.GetDirectoryName(accounts)!,
        StatusIntervalSeconds = 0,
        ShutdownGraceSeconds = 0.1,
        Balancer = new BalancerSettings { Url = $"http://127.0.0.1:{balancer.Port}", Secret = Secret, ReportIntervalSeconds = 0.05 },
    };

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var started = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(started) > RelayRig.WaitLimit)
            {
                Assert.Fail($"Still waiting for {what}.");
            }

            await Task.Delay(5);
        }
    }
}
