using System.Text.Json;

namespace Tarn.Game;

/// <summary>
/// The credentials text the relay transport authenticates with: the compact JSON array
/// [authentication key, user name, password]. Every character travels: quotes, backslashes,
/// control characters and any Unicode are escaped as JSON requires. The text holds a secret and
/// must never be logged.
/// </summary>
public static class CredentialsText
{
    public static string Build(string authenticationKey, string userName, string password) =>
        JsonSerializer.Serialize<string[]>([authenticationKey ?? string.Empty, userName ?? string.Empty, password ?? string.Empty]);
}
