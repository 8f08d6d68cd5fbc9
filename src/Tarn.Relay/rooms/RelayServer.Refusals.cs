namespace Tarn.Relay;

/// <summary>
/// Requests a client may not make, and the warnings a client can cause. A client that keeps
/// asking for what it may not have is dropped; the log hears of one client at a bounded rate, so
/// that no client can flood it.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>
    /// Counts a request the connection may not make and ignores it; past its budget the connection
    /// is dropped. A warning is logged only when <paramref name="warn"/> writes one; other refusals
    /// go to the debug level.
    /// </summary>
    private void Refuse(RelayConnection connection, string request, string reason, Action<string>? warn = null)
    {
        long now = _time.GetTimestamp();
        if (_options.RefusedRequestBurst > 0 &&
            !connection.RefusedRequests.TryTake(1, _options.RefusedRequestsPerMinute / 60.0, _options.RefusedRequestBurst, now, _time.TimestampFrequency))
        {
            Drop(connection, $"it keeps sending requests it may not make (the last: {request}, {reason})");
            return;
        }

        if (warn is null)
        {
            RelayLog.RequestRefused(_logger, connection, request, reason);
        }
        else
        {
            Warn(connection, warn);
        }
    }

    /// <summary>
    /// Writes a warning about a connection when its share of the log allows, else counts it; the
    /// next warning written says how many were left out. The text given to the writer is that note.
    /// </summary>
    private void Warn(RelayConnection connection, Action<string> write)
    {
        double perSecond = _options.ClientWarningInterval > TimeSpan.Zero ? 1 / _options.ClientWarningInterval.TotalSeconds : double.PositiveInfinity;
        if (!connection.Warnings.TryTake(1, perSecond, Math.Max(1, _options.ClientWarningBurst), _time.GetTimestamp(), _time.TimestampFrequency))
        {
            connection.UnloggedWarnings++;
            return;
        }

        string unlogged = connection.UnloggedWarnings switch
        {
            0 => string.Empty,
            1 => " (1 more warning about this client was not logged)",
            int n => $" ({n} more warnings about this client were not logged)",
        };
        connection.UnloggedWarnings = 0;
        write(unlogged);
    }
}
