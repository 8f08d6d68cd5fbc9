namespace Tarn.Desktop.Tests;

/// <summary>A relay that hangs (its process stopped) is noticed by its silence, and the game connects again once it answers.</summary>
public sealed class HungRelayTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<GameProcess> _games = [];

    public void Dispose()
    {
        foreach (var game in _games)
        {
            game.Dispose();
        }

        _folder.Dispose();
    }

    [Fact]
    public async Task A_bot_drops_a_stopped_relay_after_its_timeout_and_logs_in_again_when_it_resumes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var relayData = _folder.File("relay");
        var (relayPort, httpPort) = GameProcess.WriteSettings(relayData);
        var relay = Start(["--headless", "--data-dir", relayData]);
        Assert.True(await relay.WaitForLine("This game runs the relay"), relay.Output);

        var botData = _folder.File("bot");
        // Well above the heartbeat's interval (3 s), whose echo is all a healthy relay sends an
        // idle bot: a shorter timeout drops a relay that is merely slow on a loaded machine.
        GameProcess.WriteSettings(botData, relayTimeoutSeconds: 8);
        var password = _folder.File("password");
        File.WriteAllText(password, "a long enough password\n");
        var bot = Start([
            "--headless", "--data-dir", botData, "--user", "patience", "--password-file", password, "--world", "Hung", "--seconds", "600",
            "--relay", $"127.0.0.1:{relayPort}", "--relay-http", $"http://127.0.0.1:{httpPort}",
        ]);
        Assert.True(await bot.WaitForLine("The bot plays in"), bot.Output);

        relay.Signal(GameProcess.SIGSTOP);
        try
        {
            Assert.True(await bot.WaitForLine("has sent nothing for"), bot.Output);
            Assert.True(await bot.WaitForLine("Disconnected from relay!"), bot.Output);
        }
        finally
        {
            // A relay that something else ended meanwhile has nothing to resume; what the bot saw tells more.
            if (!relay.HasExited)
            {
                relay.Signal(GameProcess.SIGCONT);
            }
        }

        Assert.True(await relay.WaitForLine("authenticated as patience", times: 2), relay.Output + "\n--- bot ---\n" + bot.Output);
    }

    private GameProcess Start(IEnumerable<string> args)
    {
        var game = new GameProcess(args);
        _games.Add(game);
        return game;
    }
}
