/*
 * Checks the relay's per-minute status line by moving a RelayFixture's clock by hand and reading
 * its captured log. The one test plays two minutes in turn, the first with forwarded messages and
 * the second without, and compares the line each leaves.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class StatusLineTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    private IEnumerable<string> StatusLines => _relay.Log.Lines.Where(line => line.Level == LogLevel.Information).Select(line => line.Text).Where(text => text.StartsWith("Status:", StringComparison.Ordinal));

    [Fact]
    public void Every_minute_the_log_counts_connections_rooms_members_and_what_was_forwarded_per_second()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);
        TestClient guest = _relay.Authenticated("mod");
        // bob is absent because his data messages are his traffic in the first minute; he joins
        // the heartbeats in the second, when he sends no data.
        TestClient[] beating = [host, cat, guest];

        // 120 messages to the host in the minute; each GetData is 1 + 4 + 10 + 4 = 19 bytes.
        for (int i = 0; i < 120; i++)
        {
            bob.Send(new SendDataMessage(new byte[10], 0));
            foreach (TestClient client in beating)
            {
                client.SendBytes([HeartbeatMessage.Code]);
            }

            _relay.Advance(TimeSpan.FromSeconds(0.49));
        }

        Assert.Empty(StatusLines);
        // The loop covered 120 × 0.49 = 58.8 s, so this step of 1.2 s completes the minute: 120 /
        // 60 = 2 messages/s and 120 × 19 / 60 = 38 bytes/s.
        _relay.Advance(TimeSpan.FromSeconds(60 - (120 * 0.49)));
        Assert.Equal(["Status: 4 connections, 1 rooms, 2 members, 2 messages/s and 38 bytes/s forwarded"], StatusLines);

        // The next minute counts afresh.
        bob.SendBytes([(byte)OpCodes.LeaveRoom]);
        for (int second = 0; second < 60; second += 5)
        {
            foreach (TestClient client in beating.Append(bob))
            {
                client.SendBytes([HeartbeatMessage.Code]);
            }

            _relay.Advance(TimeSpan.FromSeconds(5));
        }

        Assert.Equal("Status: 4 connections, 1 rooms, 1 members, 0 messages/s and 0 bytes/s forwarded", StatusLines.Last());
    }
}
