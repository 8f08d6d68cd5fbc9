/*
 * Checks when the relay's loop has to wake. The first test turns the loop by hand with Tick, on a
 * manual clock and a fake transport, and reads NextDue. The others let RunningRelay run the real
 * loop over TCP while the client stays silent, so a missed wake-up shows as a wait that does not
 * finish. HeldChecker hands the pending credential check to the test, which answers it from
 * another thread. StatusInterval is zero throughout, so that no status work wakes the loop.
 */
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>
/// The running loop sleeps until something is due: these check that each kind of deadline and
/// each answer from off the loop wakes it, with no traffic to wake it instead.
/// </summary>
public sealed class LoopWakeTests
{
    [Fact]
    public void An_idle_relay_has_nothing_due_and_a_connection_brings_its_deadline()
    {
        var time = new ManualTimeProvider();
        var transport = new FakeServerTransport();
        using var relay = new RelayServer(transport, new FakeCredentialChecker(), new RelayServerOptions { StatusInterval = TimeSpan.Zero }, time);
        relay.Start();
        relay.Tick();
        // With nothing due, NextDue is long.MaxValue.
        Assert.Equal(long.MaxValue, relay.NextDue);

        transport.Connect(1);
        relay.Tick();
        // Ten seconds in timestamp units: the clock's frequency is ticks per second, so ten times
        // that is added to now. The range check accepts an earlier due time as well.
        long authenticationDeadline = time.GetTimestamp() + (10 * time.TimestampFrequency);
        Assert.InRange(relay.NextDue, time.GetTimestamp(), authenticationDeadline);

        transport.Lose(1);
        relay.Tick();
        // Eleven seconds lie past the ten-second bound, so a deadline kept for the lost connection
        // would have come up by now.
        time.Advance(TimeSpan.FromSeconds(11));
        relay.Tick();
        Assert.Equal(long.MaxValue, relay.NextDue);
    }

    [Fact]
    public async Task A_connection_that_never_authenticates_is_dropped_with_nothing_else_happening()
    {
        await using var run = new RunningRelay(new HeldChecker(), new RelayServerOptions { AuthenticationTimeout = TimeSpan.FromMilliseconds(300), StatusInterval = TimeSpan.Zero });
        using var client = new TcpTestClient(run.Port);
        // Reading the request first proves that the relay has taken the connection; after that,
        // the 300 ms timeout is what can end it.
        Assert.Equal(new[] { (byte)OpCodes.AuthenticationRequest }, await client.NextAsync());
        await client.UntilAsync(() => client.Disconnected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_credential_answer_from_off_the_loop_is_finished_without_further_traffic(bool accept)
    {
        var checker = new HeldChecker();
        await using var run = new RunningRelay(checker, new RelayServerOptions { RefusalDelay = TimeSpan.FromMilliseconds(200), StatusInterval = TimeSpan.Zero });
        using var client = new TcpTestClient(run.Port);
        Assert.Equal(new[] { (byte)OpCodes.AuthenticationRequest }, await client.NextAsync());
        client.Send(new AuthenticationResponseMessage(FakeCredentialChecker.Key));
        // Waits until the relay has really started the check; the limit turns a check that does
        // not come into a failure instead of a hang.
        TaskCompletionSource<CredentialCheckResult> pending = await checker.Checks.Task.WaitAsync(TimeSpan.FromSeconds(20));

        // Answered from a thread of the pool, as a database would.
        _ = Task.Run(() => pending.SetResult(accept ? CredentialCheckResult.Accept(new RelayAccount("Guest", 0, false)) : CredentialCheckResult.Refuse("no")));
        if (accept)
        {
            Assert.Equal((byte)OpCodes.Authenticated, (await client.NextAsync())[0]);
        }
        else
        {
            // A refused connection hears nothing and is closed after the refusal delay.
            await client.UntilAsync(() => client.Disconnected);
        }
    }

    /// <summary>Holds the first check until the test answers it.</summary>
    private sealed class HeldChecker : ICredentialChecker
    {
        /// <summary>
        /// Completes with the completion source of the first check, which gives the test the handle
        /// to answer it. Continuations run asynchronously so that the test does not resume inside
        /// the relay's call to CheckAsync.
        /// </summary>
        public TaskCompletionSource<TaskCompletionSource<CredentialCheckResult>> Checks { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken)
        {
            var pending = new TaskCompletionSource<CredentialCheckResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // A second check would find this already set and leave it unchanged, and its own
            // answer would stay pending.
            Checks.TrySetResult(pending);
            return new ValueTask<CredentialCheckResult>(pending.Task);
        }
    }

    /// <summary>A relay on TCP at a free loopback port, run by its own loop until disposed.</summary>
    private sealed class RunningRelay : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly RelayServer _relay;
        private readonly Task _loop;

        public RunningRelay(ICredentialChecker checker, RelayServerOptions options)
        {
            var transport = new TcpTransport { Port = 0, ListenAddress = "127.0.0.1" };
            _relay = new RelayServer(transport, checker, options);
            _relay.Start();
            // Port 0 lets the system choose a free port, so the real number is read after Start
            // has bound it.
            Port = transport.BoundPort;
            _loop = Task.Run(() => _relay.RunAsync(_stop.Token));
        }

        public int Port { get; }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the loop is told to stop and awaited before the relay it uses is
            // disposed. Awaiting it also brings out an exception the loop ended with, so RunAsync
            // has to return normally on cancellation.
            await _stop.CancelAsync();
            await _loop;
            _relay.Dispose();
            _stop.Dispose();
        }
    }
}
