using System.Globalization;
using System.Security.Cryptography;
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

        int position = 1;
        RelayCredentials credentials = RelayCredentials.Parse(AuthenticationResponseMessage.Read(message, ref position).Credentials);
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
        connection.State = ConnectionState.Authenticated;
        connection.ClientId = NextClientId();
        connection.Account = account.IsGuest ? account with { Name = GuestName() } : account;
        account = connection.Account;
        _clients.Add(connection.ClientId, connection);
        PublishLoad();
        RelayLog.Authenticated(_logger, connection, account.Name);
        Send(connection, new AuthenticatedMessage(connection.ClientId));
    }

    /// <summary>
    /// "Guest " and four digits, unlike every guest now connected while there is room; the
    /// account store refuses names that begin with "Guest", so no account can pose as one.
    /// </summary>
    private string GuestName()
    {
        string name = string.Empty;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            name = "Guest " + RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);
            if (!_guestNames.Contains(name))
            {
                break;
            }
        }

        _guestNames.Add(name);
        return name;
    }

    /// <summary>Relay client ids are positive; after the last int they start again at 1, skipping ids in use.</summary>
    private int NextClientId()
    {
        while (true)
        {
            int id = _nextClientId;
            _nextClientId = id == int.MaxValue ? 1 : id + 1;
            if (!_clients.ContainsKey(id))
            {
                return id;
            }
        }
    }
}
