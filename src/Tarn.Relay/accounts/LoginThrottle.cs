namespace Tarn.Relay;

/// <summary>
/// Backs log-ins off per account and per client address: a run of failed log-ins locks the
/// account (or the address) out for a while, and a locked-out log-in is refused before any
/// password is hashed. A success forgives the account's run; an address's failures are forgiven
/// only by time (a quiet stretch as long as its lock-out), so a guesser cannot wipe its slate by
/// logging in to an account of its own between guesses. Safe to call from several threads.
/// </summary>
public sealed class LoginThrottle
{
    // Past this many tracked names and addresses, entries long quiet are swept out.
    private const int SweepThreshold = 10_000;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _addresses = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private readonly Limit _account;
    private readonly Limit _address;

    /// <param name="failuresPerAccount">Failed log-ins in a run that lock an account out; 0: never.</param>
    /// <param name="accountLockout">How long an account stays locked out.</param>
    /// <param name="failuresPerAddress">Failed log-ins from one address (an IPv6 /64) that lock it out; 0: never.</param>
    /// <param name="addressLockout">How long an address stays locked out.</param>
    public LoginThrottle(int failuresPerAccount, TimeSpan accountLockout, int failuresPerAddress, TimeSpan addressLockout, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _account = new Limit(failuresPerAccount, ToTimestamp(accountLockout));
        _address = new Limit(failuresPerAddress, ToTimestamp(addressLockout));
    }

    /// <summary>Why a log-in to the account (null: none named) from the address must wait, or null when it may be checked.</summary>
    public string? Refusal(string? accountKey, string address)
    {
        long now = _time.GetTimestamp();
        lock (_gate)
        {
            if (IsLocked(_addresses, address, now))
            {
                return "its address failed to log in too often and is locked out for a while";
            }

            return accountKey is not null && IsLocked(_accounts, accountKey, now)
                ? "the account failed to log in too often and is locked out for a while"
                : null;
        }
    }

    /// <summary>Counts a failed log-in: wrong password, unknown name, wrong key.</summary>
    public void Failed(string? accountKey, string address)
    {
        long now = _time.GetTimestamp();
        lock (_gate)
        {
            Sweep(now);
            Count(_addresses, address, _address, now);
            if (accountKey is not null)
            {
                Count(_accounts, accountKey, _account, now);
            }
        }
    }

    /// <summary>A log-in to the account succeeded: its run of failures is over.</summary>
    public void Succeeded(string accountKey)
    {
        lock (_gate)
        {
            _accounts.Remove(accountKey);
        }
    }

    private static bool IsLocked(Dictionary<string, Entry> entries, string key, long now) =>
        entries.TryGetValue(key, out Entry? entry) && entry.LockedUntil > now;

    private static void Count(Dictionary<string, Entry> entries, string key, Limit limit, long now)
    {
        if (limit.Failures <= 0)
        {
            return;
        }

        if (!entries.TryGetValue(key, out Entry? entry))
        {
            entry = new Entry();
            entries.Add(key, entry);
        }

        // A run ends when it has been quiet as long as a lock-out.
        if (now - entry.LastFailure > limit.Lockout)
        {
            entry.Failures = 0;
        }

        entry.LastFailure = now;
        if (++entry.Failures >= limit.Failures)
        {
            entry.LockedUntil = now + limit.Lockout;
            entry.Failures = 0;
        }
    }

    private void Sweep(long now)
    {
        foreach ((Dictionary<string, Entry> entries, Limit limit) in new[] { (_accounts, _account), (_addresses, _address) })
        {
            if (entries.Count <= SweepThreshold)
            {
                continue;
            }

            foreach (string stale in entries.Where(pair => pair.Value.LockedUntil <= now && now - pair.Value.LastFailure > limit.Lockout).Select(pair => pair.Key).ToList())
            {
                entries.Remove(stale);
            }
        }
    }

    private long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * _time.TimestampFrequency);

    private sealed record Limit(int Failures, long Lockout);

    private sealed class Entry
    {
        public int Failures;
        public long LastFailure;
        public long LockedUntil;
    }
}
