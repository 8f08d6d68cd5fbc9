namespace Tarn.Relay;

/// <summary>
/// The account behind an authenticated connection, as GetPlayerInfo reports it: the display name,
/// the group (an index into the chat's name colours) and whether the account may moderate.
/// </summary>
public sealed record RelayAccount(string Name, int GroupId, bool IsModerator);
