namespace Tarn.Relay;

/// <summary>A finished credential check on its way back to the loop: a result, or the error the check raised.</summary>
internal readonly record struct CheckOutcome(RelayConnection Connection, RelayCredentials Credentials, CredentialCheckResult? Result, Exception? Error);
