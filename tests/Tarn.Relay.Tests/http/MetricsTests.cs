/*
 * Reads a relay's metrics and health the way a monitoring system would, over HTTP, while test
 * clients produce known traffic on the relay port. ScrapeAsync turns the metrics text into a
 * dictionary keyed by sample name with labels, and WaitForAsync repeats the scrape until a
 * condition holds. The main test scrapes before and after the traffic and compares the two, so the
 * order of its steps decides the expected numbers.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>The relay's /metrics and /healthz over real HTTP, with real clients on its relay port.</summary>
public sealed partial class MetricsTests
{
    [Fact]
    public async Task Metrics_count_what_the_relay_carries_and_refuses()
    {
        await using WebRelay relay = WebRelay.Start(settings => settings.Limits.RefusalDelaySeconds = 0);
        Dictionary<string, double> before = await ScrapeAsync(relay);
        // These samples must be present before anything has happened, so that a reader sees a zero
        // and not a gap. Labels belong to the key and have to match the exposed text exactly.
        foreach (string name in new[] { "tarn_relay_messages_total{direction=\"in\"}", "tarn_relay_bytes_total{direction=\"out\"}", "tarn_relay_dropped_total{reason=\"refused\"}", "tarn_relay_logins_refused_total", "tarn_relay_forward_seconds_count", "tarn_relay_account_store_seconds_count" })
        {
            Assert.True(before.ContainsKey(name), name + " is missing from a fresh relay's metrics");
        }

        Assert.Equal(0, before["tarn_relay_forward_seconds_count"]);

        using TcpTestClient host = await WebEndpointTests.HostAsync(relay, "Metered", isPublic: true, lobby: null);
        // The member needs the id the relay gave the room, so it is looked up over the web port
        // first.
        string roomId = (await relay.RoomsOfAsync(null, 1))[0].serverId;
        using TcpTestClient member = await relay.LogInAsync(WebRelay.Key);
        member.Send(new JoinServerMessage(roomId, false, "0.0.0.0"));
        Assert.Equal((byte)OpCodes.ServerJoined, (await member.NextAsync())[0]);
        // The host is told of the join as well. That message has to be read here, or the loop
        // below would find it in place of the first GetData.
        Assert.Equal((byte)OpCodes.ServerJoined, (await host.NextAsync())[0]);

        // Three messages up to the host and two down to the member.
        for (int i = 0; i < 3; i++)
        {
            // Waiting for the arrival of each message before sending the next means the forwards
            // have been delivered before anything is counted.
            member.Send(new SendDataMessage(new byte[] { 1, 2, 3 }, SendDataMessage.HostTarget));
            Assert.Equal((byte)OpCodes.GetData, (await host.NextAsync())[0]);
        }

        for (int i = 0; i < 2; i++)
        {
            host.Send(new SendDataMessage(new byte[] { 9, 8 }, member.ClientId));
            Assert.Equal((byte)OpCodes.GetData, (await member.NextAsync())[0]);
        }

        // A wrong key is refused, and its connection closed by the relay.
        using var stranger = new TcpTestClient(relay.Host.Port);
        Assert.Equal((byte)OpCodes.AuthenticationRequest, (await stranger.NextAsync())[0]);
        stranger.Send(new AuthenticationResponseMessage("not-the-key"));
        await stranger.UntilAsync(() => stranger.Disconnected);

        // Host and member are the two connections left. The relay may count the stranger out
        // slightly later than the stranger sees its connection close, hence the polling.
        Dictionary<string, double> after = await WaitForAsync(relay, m => m["tarn_relay_connections"] == 2);
        Assert.Equal(2, after["tarn_relay_players"]);
        Assert.Equal(1, after["tarn_relay_rooms"]);
        // Three messages up and two down make five; the join notices are not counted as forwards.
        Assert.Equal(5, after["tarn_relay_forward_seconds_count"]);
        Assert.True(after["tarn_relay_forward_seconds_sum"] > 0);
        Assert.Equal(1, after["tarn_relay_logins_refused_total"]);
        Assert.Equal(1, after["tarn_relay_dropped_total{reason=\"refused\"}"]);

        // In: the room request, the join, three forwards up, two down, three credentials; out at least the five forwards.
        Assert.True(after["tarn_relay_messages_total{direction=\"in\"}"] >= 10, "messages in: " + after["tarn_relay_messages_total{direction=\"in\"}"]);
        Assert.True(after["tarn_relay_messages_total{direction=\"out\"}"] >= 5);
        Assert.True(after["tarn_relay_bytes_total{direction=\"in\"}"] > after["tarn_relay_messages_total{direction=\"in\"}"]);

        // The bare key checks no account; the web page's registration does.
        Assert.Equal(HttpStatusCode.OK, (await relay.Http.GetAsync("/healthz")).StatusCode);
        Assert.True((await ScrapeAsync(relay))["tarn_relay_account_store_seconds_count"] > before["tarn_relay_account_store_seconds_count"]);

        // Counters only grow between scrapes: a second scrape publishes nothing twice.
        Dictionary<string, double> again = await ScrapeAsync(relay);
        // No client sent anything since the earlier scrape, so equal values show that reading the
        // metrics does not add to them.
        Assert.Equal(after["tarn_relay_forward_seconds_count"], again["tarn_relay_forward_seconds_count"]);
        Assert.Equal(after["tarn_relay_logins_refused_total"], again["tarn_relay_logins_refused_total"]);
    }

    [Fact]
    public async Task Health_is_ok_while_the_relay_takes_connections_and_not_once_it_stops()
    {
        // The grace time keeps the web port open long enough to see the failing health answer.
        await using WebRelay relay = WebRelay.Start(settings => settings.ShutdownGraceSeconds = 10);
        HttpResponseMessage answer = await relay.Http.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("ok", await answer.Content.ReadAsStringAsync());

        // While the relay stops it still serves the web port (through its grace time), but no longer
        // takes connections: the check fails.
        Task stopping = relay.Host.StopAsync();
        // StopAsync is deliberately not awaited yet, because the state to be seen exists only
        // while it runs. If the web port closed before the answer changed, the request would throw
        // and fail the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        HttpResponseMessage during;
        while ((during = await relay.Http.GetAsync("/healthz", patience.Token)).StatusCode == HttpStatusCode.OK)
        {
            await Task.Delay(10, patience.Token);
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, during.StatusCode);
        Assert.Equal("not accepting connections", await during.Content.ReadAsStringAsync(patience.Token));
        // Awaited at the end so that an error while stopping fails the test.
        await stopping;
    }

    /// <summary>
    /// The reasons are free text with numbers that vary, such as 70000 bytes. Mapping them to a
    /// fixed set keeps the number of time series bounded, and a text that fits none counts as
    /// other.
    /// </summary>
    [Theory]
    [InlineData("a message of 70000 bytes, more than the 65536 allowed", "oversized")]
    [InlineData("it sent more than 100 messages a second", "rate_limit")]
    [InlineData("a malformed message: truncated", "malformed")]
    [InlineData("it did not authenticate in time", "auth_timeout")]
    [InlineData("it fell silent", "idle")]
    [InlineData("its credentials were refused", "refused")]
    [InlineData("its address holds its cap of connections", "address_cap")]
    [InlineData("something new", "other")]
    public void A_drop_reason_is_counted_under_a_fixed_label(string reason, string label) =>
        Assert.Equal(label, RelayMetrics.DropReasonLabel(reason));

    /// <summary>
    /// Lines that are not samples of this relay, such as the comment lines of the format, are
    /// skipped. If a name came twice, the later value would win.
    /// </summary>
    internal static async Task<Dictionary<string, double>> ScrapeAsync(WebRelay relay)
    {
        HttpResponseMessage answer = await relay.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.ToString(), StringComparison.Ordinal);
        var values = new Dictionary<string, double>();
        foreach (string line in (await answer.Content.ReadAsStringAsync()).Split('\n'))
        {
            Match sample = Sample().Match(line);
            if (sample.Success)
            {
                // The format writes a decimal point, which a parse under the machine's own culture
                // could misread.
                values[sample.Groups[1].Value] = double.Parse(sample.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }

        return values;
    }

    /// <summary>
    /// Returns the very scrape that met the condition, so the caller's further checks see the same
    /// moment. A condition that indexes a missing sample throws at once instead of waiting out the
    /// 20 s.
    /// </summary>
    private static async Task<Dictionary<string, double>> WaitForAsync(WebRelay relay, Func<Dictionary<string, double>, bool> condition)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            Dictionary<string, double> values = await ScrapeAsync(relay);
            if (condition(values))
            {
                return values;
            }

            await Task.Delay(20, patience.Token);
        }
    }

    /// <summary>
    /// The first group takes the name with its labels and the second the value:
    /// tarn_relay_dropped_total{reason="refused"} 1 gives that whole name and 1. The anchors make
    /// the entire line count, so a sample with a trailing timestamp would not match.
    /// </summary>
    [GeneratedRegex(@"^(tarn_relay_[a-z_]+(?:\{[^}]*\})?) (\S+)$")]
    private static partial Regex Sample();
}
