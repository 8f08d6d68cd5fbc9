namespace Tarn.Relay;

/// <summary>What a credential check decided: an account to admit, or a refusal with a reason for the log (never a secret).</summary>
public sealed record CredentialCheckResult
{
    private CredentialCheckResult(RelayAccount? account, string refusalReason)
    {
        Account = account;
        RefusalReason = refusalReason;
    }

    /// <summary>The admitted account, or null for a refusal.</summary>
    public RelayAccount? Account { get; }

    /// <summary>Why the credentials were refused; empty when they were accepted.</summary>
    public string RefusalReason { get; }

    public static CredentialCheckResult Accept(RelayAccount account) => new(account ?? throw new ArgumentNullException(nameof(account)), string.Empty);

    public static CredentialCheckResult Refuse(string reason) => new(null, reason);
}
