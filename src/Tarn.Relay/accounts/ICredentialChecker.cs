namespace Tarn.Relay;

/// <summary>
/// Decides whether credentials admit a connection, and as which account. The relay calls it from
/// its loop; the answer may come on any thread, and the relay takes it back onto its loop.
/// An implementation must not log the key or the password.
/// </summary>
public interface ICredentialChecker
{
    ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken);
}
