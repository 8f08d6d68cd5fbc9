using System.Security.Cryptography;
using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Checks credentials against the authentication key and an account store. The bare key (or the
/// array with an empty user name) is a guest when guests are allowed; the array [key, user name,
/// password] is checked against the account's password hash. The key is compared in constant time
/// on the loop; the password hashing runs on the thread pool, a few checks at a time and in turns
/// between client addresses (<see cref="FairCheckQueue"/>), so a burst of logins neither blocks
/// the relay loop nor takes every core, and one address's flood does not hold up the others. A
/// <see cref="LoginThrottle"/> locks out an account or an address after a run of failures, before
/// any hashing. Refusal reasons never hold the key, the password or a user name that matches no
/// account (it may be a mistyped password).
/// </summary>
public sealed class AccountCredentialChecker : ICredentialChecker
{
    /// <summary>Longer keys and passwords are refused unread.</summary>
    public const int MaxSecretLength = 1024;

    // The refusal of a known account's log-in: the one failure that counts against the account.
    private const string WrongPassword = "wrong password";

    private readonly byte[] _keyDigest;
    private readonly IAccountStore? _accounts;
    private readonly FairCheckQueue _queue;
    private readonly LoginThrottle? _throttle;

    /// <param name="authenticationKey">The key every credentials text must carry.</param>
    /// <param name="accounts">The accounts; null admits guests only.</param>
    /// <param name="allowGuests">Whether the key alone logs in, as a guest.</param>
    /// <param name="registerUnknownUsers">Whether a user name the store does not know is registered with the password given.</param>
    /// <param name="concurrentChecks">Password checks that run at once; 0 for one per core.</param>
    /// <param name="maxWaitingChecks">Password checks that may be running or waiting for a turn; past this, logins are refused until the queue drains.</param>
    /// <param name="maxWaitingPerAddress">Password checks of one client address that may wait for a turn; past this, its logins are refused.</param>
    /// <param name="throttle">The back-off after failed log-ins; null: none.</param>
    public AccountCredentialChecker(
        string authenticationKey,
        IAccountStore? accounts,
        bool allowGuests = true,
        bool registerUnknownUsers = false,
        int concurrentChecks = 0,
        int maxWaitingChecks = 256,
        int maxWaitingPerAddress = 8,
        LoginThrottle? throttle = null)
    {
        ArgumentNullException.ThrowIfNull(authenticationKey);
        _keyDigest = Digest(authenticationKey);
        _accounts = accounts;
        AllowGuests = allowGuests;
        RegisterUnknownUsers = registerUnknownUsers;
        int slots = concurrentChecks > 0 ? concurrentChecks : Math.Max(1, Environment.ProcessorCount);
        _queue = new FairCheckQueue(slots, Math.Max(1, maxWaitingChecks), Math.Max(1, maxWaitingPerAddress));
        _throttle = throttle;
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

        // A token cannot be guessed, so the account's lock-out does not stop it: a player who
        // logs in with one is not locked out by someone guessing the password.
        string accountKey = AccountNames.Key(user);
        bool token = Tarn.Protocol.LoginToken.IsToken(password);
        if (_throttle?.Refusal(token ? null : accountKey, credentials.Address) is { } lockedOut)
        {
            return ValueTask.FromResult(CredentialCheckResult.Refuse(lockedOut));
        }

        IAccountStore accounts = _accounts;
        string address = credentials.Address;
        Task<CredentialCheckResult>? check = _queue.TryRun(address, () => Throttled(CheckAccount(accounts, user, password), accountKey, address, token), cancellationToken);
        return check is null
            ? ValueTask.FromResult(CredentialCheckResult.Refuse("too many logins are being checked"))
            : new ValueTask<CredentialCheckResult>(check);
    }

    /// <summary>Tells the back-off how a check went.</summary>
    private CredentialCheckResult Throttled(CredentialCheckResult result, string accountKey, string address, bool token)
    {
        if (_throttle is not null)
        {
            // A token's success ends no run: it proves the device, not that the guessing stopped.
            if (result.Account is not null)
            {
                if (!token)
                {
                    _throttle.Succeeded(accountKey);
                }
            }
            else if (token)
            {
                _throttle.Failed(null, address);
            }
            else
            {
                // An unknown name has no account to lock; its address counts the failure.
                _throttle.Failed(result.RefusalReason.StartsWith(WrongPassword, StringComparison.Ordinal) ? accountKey : null, address);
            }
        }

        return result;
    }

    private CredentialCheckResult CheckAccount(IAccountStore accounts, string user, string password)
    {
        if (Tarn.Protocol.LoginToken.IsToken(password))
        {
            return accounts.VerifyToken(password) is { } owner && AccountNames.Key(owner.Name) == AccountNames.Key(user)
                ? CredentialCheckResult.Accept(owner)
                : CredentialCheckResult.Refuse("the log-in token is unknown, ended, or another account's");
        }

        if (accounts.Verify(user, password) is { } account)
        {
            return CredentialCheckResult.Accept(account);
        }

        RelayAccount? known = accounts.Find(user);
        if (known is not null)
        {
            return CredentialCheckResult.Refuse($"{WrongPassword} for user {known.Name}");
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
            : CredentialCheckResult.Refuse($"{WrongPassword} for user {AccountNames.Normalize(user)}");
    }

    private bool KeyMatches(string key) => CryptographicOperations.FixedTimeEquals(Digest(key), _keyDigest);

    // Comparing digests of equal length keeps the comparison from telling the key's length.
    private static byte[] Digest(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}
