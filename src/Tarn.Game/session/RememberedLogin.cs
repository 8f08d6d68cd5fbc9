using System.Text;
using System.Text.Json;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>
/// The log-in the game remembers between runs: the user name and a revocable log-in token that the
/// relay's web port gave for it, never the password. The token goes where the password goes, in
/// the password field and so in the unchanged credentials text; anyone who copies the data folder
/// gets a token the server's operator can end (`accounts revoke NAME`), not the password. A
/// password that an older version of the game stored is shown once, so that the next log-in
/// trades it for a token, and is deleted from the preferences at once.
/// </summary>
public static class RememberedLogin
{
    /// <summary>Longest token taken from the relay; a longer answer is no token.</summary>
    public const int MaxTokenLength = 256;

    /// <summary>Fills a login form from the preferences.</summary>
    public static void Fill(Preferences prefs, InputField? usernameField, InputField? passwordField)
    {
        if (prefs.HasKey(PreferenceKeys.Username) && usernameField is not null)
        {
            usernameField.Text = prefs.GetString(PreferenceKeys.Username);
        }

        if (passwordField is not null)
        {
            if (prefs.HasKey(PreferenceKeys.LoginToken))
            {
                passwordField.Text = prefs.GetString(PreferenceKeys.LoginToken);
            }
            else if (prefs.HasKey(PreferenceKeys.Password))
            {
                passwordField.Text = prefs.GetString(PreferenceKeys.Password);
            }
        }

        if (prefs.HasKey(PreferenceKeys.Password))
        {
            prefs.DeleteKey(PreferenceKeys.Password);
            prefs.Save();
        }
    }

    /// <summary>
    /// What the log-in button keeps: the user name. A password typed in place of the remembered
    /// token, or another user name, ends the token; the next successful log-in brings a new one.
    /// </summary>
    public static void Store(Preferences prefs, string userName, string password)
    {
        if (prefs.GetString(PreferenceKeys.Username) != userName || prefs.GetString(PreferenceKeys.LoginToken) != password)
        {
            prefs.DeleteKey(PreferenceKeys.LoginToken);
        }

        prefs.SetString(PreferenceKeys.Username, userName);
        prefs.DeleteKey(PreferenceKeys.Password);
    }

    /// <summary>The user name and password of a credentials text that logged in with a password (not a token, not as a guest); null otherwise.</summary>
    public static (string UserName, string Password)? PasswordLogin(string credentials)
    {
        try
        {
            using var document = JsonDocument.Parse(credentials);
            var array = document.RootElement;
            if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != 3 || array.EnumerateArray().Any(item => item.ValueKind != JsonValueKind.String))
            {
                return null;
            }

            var user = array[1].GetString()!;
            var password = array[2].GetString()!;
            return user.Trim().Length == 0 || password.Length == 0 || LoginToken.IsToken(password) ? null : (user, password);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The token in the relay's answer, or null when the answer is none.</summary>
    public static string? ReadToken(bool succeeded, string body)
    {
        var token = body.Trim();
        return succeeded && LoginToken.IsToken(token) && token.Length <= MaxTokenLength && token.All(c => c is > ' ' and < (char)127) ? token : null;
    }

    /// <summary>The body of the token request: the credentials text as it was sent to the relay.</summary>
    public static byte[] RequestBody(string credentials) => Encoding.UTF8.GetBytes(credentials);
}
