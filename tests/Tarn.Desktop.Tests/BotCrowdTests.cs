using System.Text.Json;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

public class BotCrowdTests
{
    [Fact]
    public async Task Three_bots_of_one_process_meet_in_one_world_room_each_with_its_own_name_folder_and_report()
    {
        using var folder = new TempFolder();

        // A relay of the test's own, whose quick hashing lets three new names in at once on a loaded machine.
        var settings = RelaySettings.Embedded();
        settings.Accounts.PasswordIterations = 1;
        var relay = RelayHost.Start(settings);
        await using var stopRelay = new StopRelay(relay);
        var password = folder.File("password");
        await File.WriteAllTextAsync(password, "a long enough password\n");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();

        var run = DesktopApp.RunAsync(
            ["--headless", "--data-dir", folder.Path, "--user", "crowd", "--count", "3", "--password-file", password, "--world", "Crowds", "--seconds", "600", "--report", folder.File("bots.json"),
                "--relay", $"127.0.0.1:{relay.Port}", "--relay-http", relay.LocalHttpAddress.ToString()],
            TextWriter.Synchronized(output),
            new StringWriter(),
            stop.Token);

        // Stopped once every bot has seen the whole room, as a signal stops a crowd.
        var logs = Enumerable.Range(1, 3).Select(i => Path.Combine(folder.Path, $"crowd{i}", DesktopApp.LogFileName)).ToList();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!logs.All(log => File.Exists(log) && ReadShared(log).Contains("The bot sees 3 players.", StringComparison.Ordinal)) && !run.IsCompleted && waited.Elapsed < TimeSpan.FromMinutes(3))
        {
            await Task.Delay(100);
        }

        await stop.CancelAsync();
        var code = await run;

        Assert.True(code == DesktopApp.ExitSuccess, output.ToString());
        var reports = Enumerable.Range(1, 3).Select(i => JsonDocument.Parse(File.ReadAllText(folder.File($"bots{i}.json"))).RootElement).ToList();
        Assert.All(reports, report => Assert.True(report.GetProperty("joined").GetBoolean()));
        Assert.Single(reports, report => report.GetProperty("isHost").GetBoolean());
        Assert.All(reports, report => Assert.Equal(3, report.GetProperty("mostPlayers").GetInt32()));

        // Stopped together, before any of them left, each report ends with the whole room.
        Assert.All(reports, report => Assert.Equal(3, report.GetProperty("players").GetArrayLength()));
        Assert.All(reports, report => Assert.Empty(report.GetProperty("errors").EnumerateArray()));
        Assert.All(reports, report => Assert.True(report.GetProperty("frames").GetInt32() > 0 && report.GetProperty("frameP99Ms").GetDouble() > 0));

        // Each bot logs to its own folder under its own name; only the first one's log reaches the console.
        for (var i = 1; i <= 3; i++)
        {
            Assert.Contains("The bot plays in", ReadShared(logs[i - 1]), StringComparison.Ordinal);
        }

        Assert.Contains(Path.Combine(folder.Path, "crowd1"), output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Path.Combine(folder.Path, "crowd2"), output.ToString(), StringComparison.Ordinal);
    }

    private sealed class StopRelay(RelayHost relay) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await relay.StopAsync();
    }

    /// <summary>A log file the game still writes.</summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData("bots.json", 3, "bots3.json")]
    [InlineData("/tmp/run.1/bots", 12, "/tmp/run.1/bots12")]
    [InlineData("r.x.json", 1, "r.x1.json")]
    public void A_bot_s_report_path_takes_its_number_before_the_extension(string path, int number, string expected) =>
        Assert.Equal(expected, BotCrowd.NumberedPath(path, number));
}
