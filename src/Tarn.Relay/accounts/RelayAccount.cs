namespace Tarn.Relay;

/// <summary>
/// The account behind an authenticated connection, as GetPlayerInfo reports it: the display name,
/// the group (an index into the chat's name colours) and whether the account may moderate.
/// </summary>
public sealed record RelayAccount(string Name, int GroupId, bool IsModerator)
{
    /// <summary>A login with the bare key: the relay gives each such connection a name of its own.</summary>
    public bool IsGuest { get; init; }
}
