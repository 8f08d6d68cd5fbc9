using System.Security.Cryptography;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Checks credentials against the authentication key and an account store. The bare key (or the
/// array with an empty user name) is a guest when guests are allowed; the array [key, user name,
/// password] is checked against the account's password hash. The key is compared in constant time
/// on the loop; the password hashing runs on the thread pool, a few checks at a time, so a burst
/// of logins neither blocks the relay loop nor takes every core. Refusal reasons never hold the
/// key, the password or a user name that matches no account (it may be a mistyped password).
/// </summary>
public sealed class AccountCredentialChecker : ICredentialChecker
{
    /// <summary>Longer keys and passwords are refused unread.</summary>
    public const int MaxSecretLength = 1024;

    private readonly byte[] _keyDigest;
    private readonly IAccountStore? _accounts;
    private readonly SemaphoreSlim _gate;
    private readonly int _maxWaiting;
    private int _waiting;

    /// <param name="authenticationKey">The key every credentials text must carry.</param>
    /// <param name="accounts">The accounts; null admits guests only.</param>
    /// <param name="allowGuests">Whether the key alone logs in, as a guest.</param>
    /// <param name="registerUnknownUsers">Whether a user name the store does not know is registered with the password given.</param>
    /// <param name="concurrentChecks">Password checks that run at once; 0 for one per core.</param>
    /// <param name="maxWaitingChecks">Password checks that may wait for a turn; past this, logins are refused until the queue drains.</param>
    public AccountCredentialChecker(
        string authenticationKey,
        IAccountStore? accounts,
        bool allowGuests = true,
        bool registerUnknownUsers = false,
        int concurrentChecks = 0,
        int maxWaitingChecks = 256)
    {
        ArgumentNullException.ThrowIfNull(authenticationKey);
        _keyDigest = Digest(authenticationKey);
        _accounts = accounts;
        AllowGuests = allowGuests;
        RegisterUnknownUsers = registerUnknownUsers;
        int slots = concurrentChecks > 0 ? concurrentChecks : Math.Max(1, Environment.ProcessorCount);
        _gate = new SemaphoreSlim(slots, slots);
        _maxWaiting = Math.Max(1, maxWaitingChecks);
    }

    public bool AllowGuests { get; }

    public bool RegisterUnknownUsers { get; }

    /// <summary>The account every guest logs in as; the relay names each guest connection apart ("Guest 1234").</summary>
    public static RelayAccount Guest { get; } = new("Guest", 0, false) { IsGuest = true };

    public ValueTask<CredentialCheckResult> CheckAsync(RelayCredentials credentials, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        if (credentials.Key.Length > MaxSecretLength || !KeyMatches(credentials.Key))
        {
            return ValueTask.FromResult(CredentialCheckResult.Refuse("wrong authentication key"));
        }

        string user = credentials.UserName?.Trim() ?? string.Empty;
        if (user.Length == 0)
        {
            return ValueTask.FromResult(AllowGuests ? CredentialCheckResult.Accept(Guest) : CredentialCheckResult.Refuse("guests are not allowed"));
        }

        string password = credentials.Password ?? string.Empty;
        if (_accounts is null)
        {
            return ValueTask.FromResult(CredentialCheckResult.Refuse("this relay has no accounts"));
        }

        if (password.Length > MaxSecretLength || user.Length > MaxSecretLength)
        {
            return ValueTask.FromResult(CredentialCheckResult.Refuse("user name or password too long"));
        }

        if (Interlocked.Increment(ref _waiting) > _maxWaiting)
        {
            Interlocked.Decrement(ref _waiting);
            return ValueTask.FromResult(CredentialCheckResult.Refuse("too many logins are being checked"));
        }

        return new ValueTask<CredentialCheckResult>(CheckAccountAsync(_accounts, user, password, cancellationToken));
    }

    private async Task<CredentialCheckResult> CheckAccountAsync(IAccountStore accounts, string user, string password, CancellationToken cancellationToken)
    {
        try
        {
            await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            Interlocked.Decrement(ref _waiting);
            throw;
        }

        try
        {
            return await Task.Run(() => CheckAccount(accounts, user, password), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
            Interlocked.Decrement(ref _waiting);
        }
    }

    private CredentialCheckResult CheckAccount(IAccountStore accounts, string user, string password)
    {
        if (accounts.Verify(user, password) is { } account)
        {
            return CredentialCheckResult.Accept(account);
        }

        RelayAccount? known = accounts.Find(user);
        if (known is not null)
        {
            return CredentialCheckResult.Refuse($"wrong password for user {known.Name}");
        }

        if (!RegisterUnknownUsers)
        {
            return CredentialCheckResult.Refuse("unknown user name");
        }

        if (AccountNames.Problem(user) is not null || AccountNames.PasswordProblem(password) is not null)
        {
            return CredentialCheckResult.Refuse("unknown user name, and the name or password does not meet the rules for a new account");
        }

        // A second login of the same new name may have registered it first; its password decides.
        return accounts.Add(user, password, 0, false) || accounts.Verify(user, password) is not null
            ? CredentialCheckResult.Accept(accounts.Find(user) ?? throw new InvalidOperationException("A new account could not be read back."))
            : CredentialCheckResult.Refuse($"wrong password for user {AccountNames.Normalize(user)}");
    }

    private bool KeyMatches(string key) => CryptographicOperations.FixedTimeEquals(Digest(key), _keyDigest);

    // Comparing digests of equal length keeps the comparison from telling the key's length.
    private static byte[] Digest(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
