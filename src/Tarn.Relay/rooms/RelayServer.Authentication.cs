/*
 * Takes a client's credentials from its authentication reply to admission or refusal. The reply
 * moves the connection to Checking and starts the credential checker; an answer that is ready at
 * once goes straight to FinishCheck, a later one is queued in _checkOutcomes so that connection
 * state is not touched off the loop. FinishCheck then admits the client or marks it Refused with a
 * time to close.
 */
using Tarn.Protocol;

namespace Tarn.Relay;

public sealed partial class RelayServer
{
    private void HandleAuthenticationResponse(RelayConnection connection, ReadOnlySpan<byte> message)
    {
        if (connection.State == ConnectionState.Checking)
        {
            RelayLog.Ignored(_logger, connection, (byte)OpCodes.AuthenticationResponse, "its credentials are being checked");
            return;
        }

        // Position 0 holds the opcode, so reading starts at 1.
        int position = 1;
        RelayCredentials credentials = RelayCredentials.Parse(AuthenticationResponseMessage.Read(message, ref position).Credentials);
        // Must be set before the checker is called: FinishCheck discards an outcome whose
        // connection is not in Checking, and a synchronous answer arrives within this very call.
        connection.State = ConnectionState.Checking;

        ValueTask<CredentialCheckResult> check;
        try
        {
            check = _credentialChecker.CheckAsync(credentials, _stopping.Token);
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
            // The task can be discarded because AwaitCheckAsync turns exceptions of the check into
            // an outcome.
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

        _checkOutcomes.Enqueue(outcome);
    }

    private void FinishCheck(CheckOutcome outcome)
    {
        RelayConnection connection = outcome.Connection;
        // The client may have gone while the check ran, and its connection id may now belong to
        // another; comparing references keeps a late answer from reaching the newcomer.
        bool stillHere = ReferenceEquals(_connections.GetValueOrDefault(connection.ConnectionId), connection);
        if (!stillHere || connection.State != ConnectionState.Checking)
        {
            return;
        }

        if (outcome.Result?.Account is { } account)
        {
            Admit(connection, account);
            return;
        }

        string reason;
        if (outcome.Error is { } error)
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
        connection.CloseAt = _time.GetTimestamp() + _refusalDelay;
        RelayLog.AuthenticationRefused(_logger, connection, connection.Address, outcome.Credentials.HasAccount ? "user name and password" : "bare key", reason);
    }

    private void Admit(RelayConnection connection, RelayAccount account)
    {
        // The client table must take the connection before the lines below, which read its Account
        // and ClientId.
        connection.State = ConnectionState.Authenticated;
        _clients.Admit(connection, account);
        RelayLog.Authenticated(_logger, connection, connection.Account!.Name);
        Send(connection, new AuthenticatedMessage(connection.ClientId));
    }

}
