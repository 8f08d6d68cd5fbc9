namespace Tarn.Relay;

/// <summary>
/// Where the relay keeps its accounts. Names are matched without regard to case. Calls block on
/// the database: the relay makes them off its loop. Safe to call from several threads at once.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Creates the tables when they are missing.</summary>
    void Initialize();

    /// <summary>Adds an account; false when the name is taken, or looks like one taken (<see cref="FindLookAlike"/>). Throws <see cref="ArgumentException"/> for a name or password that breaks <see cref="AccountNames"/>.</summary>
    bool Add(string name, string password, int groupId, bool isModerator);

    /// <summary>The account when the name exists and the password matches; null otherwise.</summary>
    RelayAccount? Verify(string name, string password);

    RelayAccount? Find(string name);

    /// <summary>The account whose name looks like this one (<see cref="NameSkeleton"/>), its own included; null when there is none.</summary>
    RelayAccount? FindLookAlike(string name) => Find(name);

    /// <summary>Every account, by name.</summary>
    IReadOnlyList<RelayAccount> List();

    /// <summary>Changes the moderator flag and/or the group; false when there is no such account.</summary>
    bool Update(string name, bool? isModerator, int? groupId);

    /// <summary>Replaces the password and ends the account's log-in tokens; false when there is no such account.</summary>
    bool SetPassword(string name, string password);

    /// <summary>A new log-in token for the account (<see cref="Tarn.Protocol.LoginToken"/>); only its hash is kept. Null when there is no such account.</summary>
    string? IssueToken(string name) => null;

    /// <summary>The account a log-in token belongs to; null when the token is unknown or ended.</summary>
    RelayAccount? VerifyToken(string token) => null;

    /// <summary>Ends every log-in token of the account; the number ended, or -1 when there is no such account.</summary>
    int RevokeTokens(string name) => -1;
}
