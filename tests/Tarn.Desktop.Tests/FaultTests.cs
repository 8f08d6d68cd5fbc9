/*
 * Starts a relay and several bots as separate processes, kills one of them, and follows the
 * recovery through the lines they print and the rooms the relay reports. RelayFolder fixes the
 * ports and data folder first, StartRelay and StartBot then launch from them, and AllPlay must
 * pass before anything is killed. Both start helpers record their process in a shared list, from
 * which Dispose ends them even when an assertion has failed.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The fault tests start many game processes: they run alone, not beside the other game tests they would slow.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FaultTestCollection
{
    public const string Name = "Fault tests";
}

/// <summary>
/// Real processes killed with SIGKILL mid-game: the relay (restarted on the same port), and the
/// host of a world room. The bots come back into one room by themselves.
/// </summary>
[Collection(FaultTestCollection.Name)]
public sealed class FaultTests : IDisposable
{
    /// <summary>
    /// A process cannot catch this signal, so the killed host runs no shutdown code and says no
    /// goodbye.
    /// </summary>
    private const int SIGKILL = 9;

    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _processes = [];

    public void Dispose()
    {
        // Processes go before the folder, because running ones still use the data and password
        // files in it.
        foreach (var process in _processes)
        {
            process.Dispose();
        }

        _folder.Dispose();
    }

    [Fact]
    public async Task Bots_log_in_again_and_meet_in_one_room_after_the_relay_is_killed_and_restarted()
    {
        // On other systems the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (relayData, port, httpPort) = RelayFolder();
        var relay = await StartRelay(relayData);
        string[] names = ["phoenix1", "phoenix2", "phoenix3", "phoenix4"];
        // ToList matters: a lazy Select would start four more bots each time it was enumerated.
        var bots = names.Select(name => StartBot(name, "Phoenix", port, httpPort)).ToList();
        await AllPlay(bots);
        var before = await relay.WaitForOneRoom(names);
        Assert.True(before is not null, relay.Output);

        await relay.KillAsync();
        foreach (var bot in bots)
        {
            // WaitForLine searches all output so far, so a bot that noticed the loss while another
            // was being awaited still passes.
            Assert.True(await bot.WaitForLine("Disconnected from relay!"), bot.Output);
        }

        // The same port, the same accounts: each bot logs in again with what it logged in with,
        // the host opens the world room again and the others join it.
        var again = await StartRelay(relayData);
        var after = await again.WaitForOneRoom(names);
        Assert.True(after is not null, again.Output + "\n--- a bot ---\n" + bots[0].Output);
        // The host is compared by name, so the bot that hosted before the kill must host again.
        Assert.Equal(before.Value.Host, after.Value.Host);
        // Both sides are sorted and repeated names dropped, so this checks which accounts exist,
        // not their order or number of entries.
        Assert.Equal(names.Order(), again.Accounts().Values.Distinct().Order());
        Assert.All(bots, bot => Assert.False(bot.HasLine("[error]"), bot.Output));
    }

    [Fact]
    public async Task Members_of_a_killed_host_meet_again_in_a_room_one_of_them_hosts()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var (relayData, port, httpPort) = RelayFolder();
        var relay = await StartRelay(relayData);
        string[] names = ["ember1", "ember2", "ember3"];
        var bots = names.ToDictionary(name => name, name => StartBot(name, "Ember", port, httpPort));
        await AllPlay(bots.Values);
        var before = await relay.WaitForOneRoom(names);
        Assert.True(before is not null, relay.Output);

        // Only the host's process is killed; the relay keeps running and has to end the room
        // itself.
        bots[before.Value.Host].Signal(SIGKILL);
        string[] members = [.. names.Where(name => name != before.Value.Host)];
        // The old room is excluded by its id, so a listing that still shows it cannot be taken for
        // the new one.
        var after = await relay.WaitForOneRoom(members, notRoom: before.Value.Room);
        Assert.True(after is not null, relay.Output);
        Assert.NotEqual(before.Value.Room, after.Value.Room);
        Assert.Contains(after.Value.Host, members);
        foreach (var member in members)
        {
            // HasLine does not wait: the message must already have been printed by the time the
            // new room is found.
            Assert.True(bots[member].HasLine("The room's host has gone."), bots[member].Output);
            Assert.False(bots[member].HasLine("[error]"), bots[member].Output);
        }
    }

    /// <summary>Waits until every bot is in the world, playing.</summary>
    private static async Task AllPlay(IEnumerable<GameProcess> bots)
    {
        // The bots run side by side, so waiting for them in turn costs little; each wait has its
        // own limit of 90 s.
        foreach (var bot in bots)
        {
            Assert.True(await bot.WaitForLine("The bot plays in"), bot.Output);
        }
    }

    /// <summary>
    /// The ports are written into the folder's settings, so a second relay started from the same
    /// folder listens where the bots expect it.
    /// </summary>
    private (string Folder, int Port, int HttpPort) RelayFolder()
    {
        var folder = _folder.File("relay");
        var (port, httpPort) = GameProcess.FreePorts();
        RelayProgram.WriteSettings(folder, port, httpPort);
        return (folder, port, httpPort);
    }

    private async Task<RelayProgram> StartRelay(string folder)
    {
        var relay = await RelayProgram.StartAsync(folder);
        _processes.Add(relay);
        return relay;
    }

    /// <summary>
    /// Each bot has its own data folder and password file, named after it. WriteSettings puts ports
    /// of the bot's own in its settings, but the --relay arguments name the shared relay.
    /// </summary>
    private GameProcess StartBot(string name, string world, int port, int httpPort)
    {
        var data = _folder.File(name);
        GameProcess.WriteSettings(data);
        var password = _folder.File(name + ".password");
        File.WriteAllText(password, "a long enough password\n");
        var bot = new GameProcess([
            "--headless", "--data-dir", data, "--user", name, "--password-file", password, "--world", world, "--seconds", "600",
            "--relay", $"127.0.0.1:{port}", "--relay-http", $"http://127.0.0.1:{httpPort}",
        ]);
        _processes.Add(bot);
        return bot;
    }
}
