namespace Tarn.Relay.Tests;

/// <summary>The log-in back-off and the turns of the password-check queue, on their own.</summary>
public sealed class LoginBackoffTests
{
    private const string Ann = "ANN";

    [Fact]
    public void A_run_of_failures_locks_out_the_account_or_the_address_for_a_while()
    {
        var time = new ManualTimeProvider();
        var throttle = new LoginThrottle(3, TimeSpan.FromSeconds(60), 5, TimeSpan.FromSeconds(300), time);

        // Two wrong passwords and a right one: the run is over, and two more do not lock.
        throttle.Failed(Ann, "10.0.0.1");
        throttle.Failed(Ann, "10.0.0.2");
        throttle.Succeeded(Ann);
        throttle.Failed(Ann, "10.0.0.3");
        throttle.Failed(Ann, "10.0.0.4");
        Assert.Null(throttle.Refusal(Ann, "10.0.0.9"));

        // The third in a run locks the account, from any address, and no other account.
        throttle.Failed(Ann, "10.0.0.5");
        Assert.Contains("account", throttle.Refusal(Ann, "10.0.0.9"), StringComparison.Ordinal);
        Assert.Null(throttle.Refusal("BOB", "10.0.0.9"));
        time.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(throttle.Refusal(Ann, "10.0.0.9"));

        // Five failures from one address lock it for every account; a success between them does
        // not forgive the address.
        for (int i = 0; i < 4; i++)
        {
            throttle.Failed(null, "10.0.0.7");
            throttle.Succeeded("CAT");
        }

        Assert.Null(throttle.Refusal("CAT", "10.0.0.7"));
        throttle.Failed(null, "10.0.0.7");
        Assert.Contains("address", throttle.Refusal("CAT", "10.0.0.7"), StringComparison.Ordinal);
        Assert.Null(throttle.Refusal("CAT", "10.0.0.8"));
        time.Advance(TimeSpan.FromSeconds(301));
        Assert.Null(throttle.Refusal("CAT", "10.0.0.7"));

        // Failures further apart than a lock-out are no run.
        for (int i = 0; i < 5; i++)
        {
            throttle.Failed("DOT", "10.0.1." + i);
            time.Advance(TimeSpan.FromSeconds(61));
        }

        Assert.Null(throttle.Refusal("DOT", "10.0.2.1"));
    }

    [Fact]
    public void Zero_failures_turns_a_back_off_off()
    {
        var throttle = new LoginThrottle(0, TimeSpan.FromSeconds(60), 0, TimeSpan.FromSeconds(60), new ManualTimeProvider());
        for (int i = 0; i < 100; i++)
        {
            throttle.Failed(Ann, "10.0.0.1");
        }

        Assert.Null(throttle.Refusal(Ann, "10.0.0.1"));
    }

    [Fact]
    public async Task Addresses_take_turns_for_the_checks_and_each_may_have_only_a_few_waiting()
    {
        var queue = new FairCheckQueue(slots: 1, maxWaiting: 100, maxWaitingPerAddress: 4);
        using var hold = new ManualResetEventSlim();
        var order = new List<string>();
        Func<CredentialCheckResult> Check(string name, bool wait = false) => () =>
        {
            if (wait)
            {
                hold.Wait();
            }

            lock (order)
            {
                order.Add(name);
            }

            return CredentialCheckResult.Refuse(name);
        };

        // The flood's first check holds the one slot; four more of its own wait behind it.
        var checks = new List<Task<CredentialCheckResult>> { queue.TryRun("flood", Check("flood 0", wait: true), CancellationToken.None)! };
        for (int i = 1; i <= 4; i++)
        {
            checks.Add(queue.TryRun("flood", Check("flood " + i), CancellationToken.None)!);
        }

        Assert.Null(queue.TryRun("flood", Check("flood 5"), CancellationToken.None));
        checks.Add(queue.TryRun("honest", Check("honest"), CancellationToken.None)!);
        Assert.All(checks, Assert.NotNull);

        hold.Set();
        await Task.WhenAll(checks);
        Assert.Equal(["flood 0", "flood 1", "honest", "flood 2", "flood 3", "flood 4"], order);
    }

    [Fact]
    public async Task One_address_runs_only_its_share_of_the_checks_at_once()
    {
        var queue = new FairCheckQueue(slots: 4, maxWaiting: 100, maxWaitingPerAddress: 8, maxRunningPerAddress: 2);
        using var hold = new ManualResetEventSlim();
        int running = 0;
        int most = 0;
        Func<CredentialCheckResult> Check(bool wait) => () =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            if (wait)
            {
                hold.Wait();
            }

            Interlocked.Decrement(ref running);
            return CredentialCheckResult.Refuse("checked");
        };

        Task<CredentialCheckResult>[] flood = Enumerable.Range(0, 6).Select(_ => queue.TryRun("flood", Check(wait: true), CancellationToken.None)!).ToArray();

        // Two of the flood's run; the honest check takes a free slot at once.
        await queue.TryRun("honest", Check(wait: false), CancellationToken.None)!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, Volatile.Read(ref running));
        hold.Set();
        await Task.WhenAll(flood).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(most <= 3, $"at most two of the flood and the honest check at once, not {most}");
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
