using System.Text.Json;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The built game, run as a real process, ends in order on SIGTERM and SIGINT: it leaves its room,
/// writes its bot report, stops the relay it runs itself, and exits 0. The time it takes is checked
/// loosely here (a loaded machine is slow); it is well under two seconds on an idle one.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private const double ExitSeconds = 60;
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

    [Theory]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGINT)]
    public async Task A_bot_that_runs_its_own_relay_writes_its_report_and_stops_the_relay_on_a_signal(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = _folder.File("host");
        GameProcess.WriteSettings(data);
        var report = _folder.File("host.json");
        var host = Start(BotArguments(data, "hostess", report));
        Assert.True(await host.WaitForLine("The bot plays in"), host.Output);
        if (host.Ignores(signal))
        {
            // Started as a background job by a shell without job control, as the test runner may be.
            return;
        }

        host.Signal(signal);

        var exit = await host.WaitForExit(ExitSeconds);
        Assert.True(exit is { ExitCode: 0 }, $"exit {exit}\n{host.Output}");
        var saw = JsonDocument.Parse(await File.ReadAllTextAsync(report)).RootElement;
        Assert.True(saw.GetProperty("joined").GetBoolean());
        Assert.True(saw.GetProperty("isHost").GetBoolean());
        // Closed by its host's leaving or by the relay's stop, whichever the relay's loop saw first.
        Assert.True(host.HasLine(" closed: "), host.Output);
        Assert.True(host.HasLine("Relay stopped"), host.Output);
        Assert.True(host.HasLine("Tarn stopped."), host.Output);
    }

    [Fact]
    public async Task A_member_on_another_game_s_relay_leaves_its_room_on_SIGTERM()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var hostData = _folder.File("host");
        var (relayPort, httpPort) = GameProcess.WriteSettings(hostData);
        var host = Start(BotArguments(hostData, "hostess", _folder.File("host.json")));
        Assert.True(await host.WaitForLine("The bot plays in"), host.Output);

        var memberData = _folder.File("member");
        Directory.CreateDirectory(memberData);
        var report = _folder.File("member.json");
        var member = Start([
            .. BotArguments(memberData, "member", report),
            "--relay", $"127.0.0.1:{relayPort}", "--relay-http", $"http://127.0.0.1:{httpPort}",
        ]);
        Assert.True(await member.WaitForLine("The bot plays in"), member.Output);

        member.Signal(GameProcess.SIGTERM);

        var exit = await member.WaitForExit(ExitSeconds);
        Assert.True(exit is { ExitCode: 0 }, $"exit {exit}\n{member.Output}");
        var saw = JsonDocument.Parse(await File.ReadAllTextAsync(report)).RootElement;
        Assert.True(saw.GetProperty("joined").GetBoolean());
        Assert.False(saw.GetProperty("isHost").GetBoolean());

        // The host's relay hears the member leave its room, not just lose its link.
        Assert.True(await host.WaitForLine("left room"), host.Output);
    }

    [Fact]
    public async Task A_headless_game_without_a_frame_count_stops_on_SIGTERM()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = _folder.File("idle");
        GameProcess.WriteSettings(data);
        var game = Start(["--headless", "--data-dir", data]);
        Assert.True(await game.WaitForLine("This game runs the relay"), game.Output);

        game.Signal(GameProcess.SIGTERM);

        var exit = await game.WaitForExit(ExitSeconds);
        Assert.True(exit is { ExitCode: 0 }, $"exit {exit}\n{game.Output}");
        Assert.True(game.HasLine("Relay stopped"), game.Output);
    }

    [Fact]
    public async Task A_window_stops_on_SIGTERM()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No display to open a window on; .ci/run always provides one.
            return;
        }

        var data = _folder.File("window");
        GameProcess.WriteSettings(data);
        var game = Start(["--data-dir", data, "--width", "480", "--height", "320"]);
        Assert.True(await game.WaitForLine("This game runs the relay"), game.Output);

        game.Signal(GameProcess.SIGTERM);

        var exit = await game.WaitForExit(ExitSeconds);
        if (exit is not { ExitCode: 0 } && game.HasLine("Failed to open display"))
        {
            // The virtual display went away on a busy machine (many of them at once); this test
            // is about signals, not about the display.
            return;
        }

        Assert.True(exit is { ExitCode: 0 }, $"exit {exit}\n{game.Output}");
        Assert.True(game.HasLine("Window closed after"), game.Output);
        Assert.True(game.HasLine("Relay stopped"), game.Output);
    }

    private string[] BotArguments(string data, string user, string report)
    {
        var password = _folder.File(user + ".password");
        File.WriteAllText(password, "a long enough password\n");
        return ["--headless", "--data-dir", data, "--user", user, "--password-file", password, "--world", "Signals", "--seconds", "600", "--report", report];
    }

    private GameProcess Start(IEnumerable<string> args)
    {
        var game = new GameProcess(args);
        _games.Add(game);
        return game;
    }
}
