/*
 * Stands in front of another account store and passes each call to it, with the arguments and
 * result unchanged. The store operations run through one generic helper that reports their
 * duration to the metrics; disposal goes straight to the inner store, untimed.
 */
using System.Diagnostics;

namespace Tarn.Relay;

/// <summary>An account store that times every call for <see cref="RelayMetrics"/>.</summary>
internal sealed class TimedAccountStore(IAccountStore inner, RelayMetrics metrics) : IAccountStore
{
    public static IAccountStore Wrap(IAccountStore store, RelayMetrics metrics) => new TimedAccountStore(store, metrics);

    /// <summary>
    /// The helper needs a result to return, so the lambda supplies a true that is then discarded.
    /// </summary>
    public void Initialize() => Time(() => { inner.Initialize(); return true; });

    public bool Add(string name, string password, int groupId, bool isModerator) => Time(() => inner.Add(name, password, groupId, isModerator));

    public RelayAccount? Verify(string name, string password) => Time(() => inner.Verify(name, password));

    public RelayAccount? Find(string name) => Time(() => inner.Find(name));

    public RelayAccount? FindLookAlike(string name) => Time(() => inner.FindLookAlike(name));

    public IReadOnlyList<RelayAccount> List() => Time(inner.List);

    public bool Update(string name, bool? isModerator, int? groupId) => Time(() => inner.Update(name, isModerator, groupId));

    public bool SetPassword(string name, string password) => Time(() => inner.SetPassword(name, password));

    public string? IssueToken(string name) => Time(() => inner.IssueToken(name));

    public RelayAccount? VerifyToken(string token) => Time(() => inner.VerifyToken(token));

    public int RevokeTokens(string name) => Time(() => inner.RevokeTokens(name));

    public void Dispose() => inner.Dispose();

    /// <summary>
    /// Holds its start time in a local, so overlapping calls do not disturb each other's figures.
    /// </summary>
    private T Time<T>(Func<T> call)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            return call();
        }
        finally
        {
            // In the finally block, so a call that throws is timed too and its exception still
            // reaches the caller.
            metrics.AccountStoreCall(Stopwatch.GetElapsedTime(start));
        }
    }
}
