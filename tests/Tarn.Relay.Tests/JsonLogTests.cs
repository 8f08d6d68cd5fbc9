/*
 * Starts the real relay program in a temporary folder, makes it log a login, a refusal and a
 * status line, and then parses all it wrote. The order matters: both clients must be connected and
 * the awaited lines seen before the relay is stopped, and only then is the output copied and
 * checked.
 */
using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>The relay program with --log-format json: every line it writes is one JSON object.</summary>
public sealed class JsonLogTests
{
    [Fact]
    public async Task Every_log_line_is_one_json_object_and_the_status_line_carries_its_figures()
    {
        using var folder = new TempFolder();
        await File.WriteAllTextAsync(Path.Combine(folder.Path, "relay.json"), JsonSerializer.Serialize(new
        {
            listenAddress = "127.0.0.1",
            port = 0,
            httpPort = 0,
            authenticationKey = "json-key",
            statusIntervalSeconds = 0.2,
        }));

        using RelayProcess relay = await RelayProcess.StartAsync(folder.Path, "--log-format", "json");

        // A guest logs in (an info line) and a stranger with a wrong key is refused (a warning with an address).
        using var guest = new TcpTestClient(relay.Port);
        // The guest stays connected to the end, since the status line looked for below must count
        // two connections.
        await guest.AuthenticateAsync("json-key");
        using var stranger = new TcpTestClient(relay.Port);
        Assert.Equal((byte)OpCodes.AuthenticationRequest, (await stranger.NextAsync())[0]);
        // The quotes and the line break would spoil the JSON or split the line if the key were
        // logged unescaped.
        stranger.Send(new AuthenticationResponseMessage("wrong \"key\"\n"));

        // Polls because the two lines come at moments of the relay's choosing. After 60 seconds
        // Task.Delay throws, so a missing line fails the test instead of hanging it.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            while (!relay.Lines.Any(line => line.Contains("refused", StringComparison.Ordinal)) ||
                   !relay.Lines.Any(line => line.Contains("\"connections\":2", StringComparison.Ordinal)))
            {
                await Task.Delay(20, patience.Token);
            }
        }

        relay.Stop();
        string[] lines = [.. relay.Lines];
        Assert.NotEmpty(lines);
        var objects = new List<JsonElement>();
        foreach (string line in lines)
        {
            using JsonDocument document = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of each turn while the
            // entry is kept for the checks below.
            JsonElement entry = document.RootElement.Clone();
            Assert.Equal(JsonValueKind.Object, entry.ValueKind);
            foreach (string field in new[] { "time", "level", "category", "message" })
            {
                Assert.Equal(JsonValueKind.String, entry.GetProperty(field).ValueKind);
            }

            Assert.True(DateTimeOffset.TryParse(entry.GetProperty("time").GetString(), out _), line);
            objects.Add(entry);
        }

        JsonElement listening = objects.First(entry => entry.GetProperty("message").GetString()!.StartsWith("Relay listening", StringComparison.Ordinal));
        Assert.Equal("info", listening.GetProperty("level").GetString());
        // The configuration asked for port 0, so this must be the port really bound, written as a
        // number.
        Assert.Equal(relay.Port, listening.GetProperty("port").GetInt32());

        JsonElement refused = objects.First(entry => entry.GetProperty("message").GetString()!.Contains("refused", StringComparison.Ordinal));
        Assert.Equal("warning", refused.GetProperty("level").GetString());
        Assert.Equal("Tarn.Relay.RelayServer", refused.GetProperty("category").GetString());

        // Lines without the figure are passed over, and so are status lines written before both
        // clients were in.
        JsonElement status = objects.First(entry => entry.TryGetProperty("connections", out JsonElement count) && count.GetInt32() == 2);
        Assert.StartsWith("Status:", status.GetProperty("message").GetString(), StringComparison.Ordinal);
        foreach (string figure in new[] { "connections", "rooms", "members", "messagesPerSecond", "bytesPerSecond" })
        {
            Assert.Equal(JsonValueKind.Number, status.GetProperty(figure).ValueKind);
        }
    }
}
