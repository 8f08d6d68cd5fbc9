using System.Text.Json;

namespace Tarn.Relay;

/// <summary>
/// A client's credentials text, read: either a bare authentication key, or the compact JSON array
/// [key, user name, password]. It holds a secret, so its text form names only the user.
/// </summary>
public sealed record RelayCredentials(string Key, string? UserName, string? Password)
{
    /// <summary>The client address the credentials came from, as the per-address limits count it (<see cref="AddressKey"/>); empty when unknown.</summary>
    public string Address { get; init; } = string.Empty;

    /// <summary>Whether the text came as the array with a user name and password.</summary>
    public bool HasAccount => UserName is not null;

    /// <summary>
    /// Reads a credentials text. A JSON array of exactly three strings gives key, user name and
    /// password; any other text, missing text included, is a bare key.
    /// </summary>
    public static RelayCredentials Parse(string? text)
    {
        if (text is null)
        {
            return new RelayCredentials(string.Empty, null, null);
        }

        if (text.StartsWith('[') && TryParseArray(text) is { } credentials)
        {
            return credentials;
        }

        return new RelayCredentials(text, null, null);
    }

    public override string ToString() => UserName is null ? "bare key" : $"user {UserName}";

    private static RelayCredentials? TryParseArray(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement array = document.RootElement;
            if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != 3)
            {
                return null;
            }

            foreach (JsonElement item in array.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    return null;
                }
            }

            return new RelayCredentials(array[0].GetString()!, array[1].GetString()!, array[2].GetString()!);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
