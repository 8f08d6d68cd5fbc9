using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// Checks the credentials a connection sends. A check that does not finish at once runs off the
/// loop and only queues its outcome, which the loop finishes on its next tick. An accepted
/// connection is admitted; a refused one hears nothing and is closed a little later.
/// </summary>
internal sealed class CredentialGate
{
    private readonly ICredentialChecker _checker;
    private readonly ConcurrentQueue<CheckOutcome> _outcomes = new();
    private readonly Func<RelayConnection, bool> _isOpen;
    private readonly Func<RelayConnection, RelayAccount, string?> _admit;
    private readonly TimeProvider _time;
    private readonly long _refusalDelay;
    private readonly Action<long> _closeBy;
    private readonly ILogger _logger;
    private readonly RelayMetrics _metrics;

    /// <param name="isOpen">Whether the connection is still one of the relay's: a check may outlive it.</param>
    /// <param name="admit">Lets an accepted connection in; returns why it may not come in after all (a cap of its address), or null.</param>
    /// <param name="closeBy">Told the time by which a refused connection is to be closed.</param>
    public CredentialGate(ICredentialChecker checker, Func<RelayConnection, bool> isOpen, Func<RelayConnection, RelayAccount, string?> admit, TimeProvider time, long refusalDelay, Action<long> closeBy, ILogger logger, RelayMetrics metrics)
    {
        _metrics = metrics;
        _closeBy = closeBy;
        _checker = checker;
        _isOpen = isOpen;
        _admit = admit;
        _time = time;
        _refusalDelay = refusalDelay;
        _logger = logger;
    }

    /// <summary>Raised off the loop when an outcome has been queued, so that a sleeping loop can wake to finish it.</summary>
    public Action? OnQueued { get; set; }

    /// <summary>On the loop: finishes every check whose outcome has come back.</summary>
    public void FinishQueued()
    {
        while (_outcomes.TryDequeue(out CheckOutcome outcome))
        {
            FinishCheck(outcome);
        }
    }

    /// <summary>Forgets outcomes still queued, of connections that are gone.</summary>
    public void Clear() => _outcomes.Clear();

    /// <summary>Starts the check of the credentials in an AuthenticationResponse (opcode first).</summary>
    public void Check(RelayConnection connection, ReadOnlySpan<byte> message, CancellationToken stopping)
    {
        if (connection.State == ConnectionState.Checking)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.AuthenticationResponse, "its credentials are being checked");
            return;
        }

        int position = 1;
        RelayCredentials credentials = RelayCredentials.Parse(AuthenticationResponseMessage.Read(message, ref position).Credentials) with { Address = connection.AddressKey };
        connection.State = ConnectionState.Checking;

        ValueTask<CredentialCheckResult> check;
        try
        {
            check = _checker.CheckAsync(credentials, stopping);
        }
        catch (Exception error)
        {
            FinishCheck(new CheckOutcome(connection, credentials, null, error));
            return;
        }

        if (check.IsCompletedSuccessfully)
        {
            FinishCheck(new CheckOutcome(connection, credentials, check.Result, null));
        }
        else
        {
            _ = AwaitCheckAsync(connection, credentials, check);
        }
    }

    // Runs off the loop: it only queues the outcome for the next tick.
    private async Task AwaitCheckAsync(RelayConnection connection, RelayCredentials credentials, ValueTask<CredentialCheckResult> check)
    {
        CheckOutcome outcome;
        try
        {
            outcome = new CheckOutcome(connection, credentials, await check.ConfigureAwait(false), null);
        }
        catch (Exception error)
        {
            outcome = new CheckOutcome(connection, credentials, null, error);
        }

        _outcomes.Enqueue(outcome);
        OnQueued?.Invoke();
    }

    private void FinishCheck(CheckOutcome outcome)
    {
        RelayConnection connection = outcome.Connection;
        if (!_isOpen(connection) || connection.State != ConnectionState.Checking)
        {
            return;
        }

        string? reason = null;
        if (outcome.Result?.Account is { } account)
        {
            reason = _admit(connection, account);
            if (reason is null)
            {
                return;
            }
        }
        else if (outcome.Error is { } error)
        {
            RelayLog.CredentialCheckFailed(_logger, connection, error);
            reason = "the check failed";
        }
        else
        {
            reason = outcome.Result?.RefusalReason ?? "no answer";
        }

        // No message tells a client it was refused; it sees its connection end a little later.
        connection.State = ConnectionState.Refused;
        _metrics.LoginRefused();
        connection.CloseAt = _time.GetTimestamp() + _refusalDelay;
        _closeBy(connection.CloseAt);
        RelayLog.AuthenticationRefused(_logger, connection, connection.Address, outcome.Credentials.HasAccount ? "user name and password" : "bare key", reason);
    }
}
