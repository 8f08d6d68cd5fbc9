using System.Text;
using System.Text.RegularExpressions;

namespace Tarn.Relay;

/// <summary>
/// What a user name and a password may be. A name has 3 to 20 letters, digits, spaces, '_' and
/// '-', no space at either end, so it cannot carry markup into a chat line. Names are compared
/// without regard to case or to Unicode compatibility forms (a full-width "ａｎｎ" is "ann").
/// Names that begin with "Guest" (or anything that looks like it) are kept for the names the relay
/// gives guests. A name keeps to one script (<see cref="NameScripts"/>); one that looks like a
/// taken name (<see cref="NameSkeleton"/>) is refused by the store.
/// </summary>
public static partial class AccountNames
{
    public const int MinLength = 3;
    public const int MaxLength = 20;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    private const string GuestPrefix = "GUEST";

    /// <summary>The name as it is stored and shown: composed Unicode.</summary>
    public static string Normalize(string name) => name.Normalize(NormalizationForm.FormC);

    /// <summary>The key two names share when they are the same account.</summary>
    public static string Key(string name) => name.Trim().Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <summary>Why the name is refused, or null when it is fine.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "Choose a user name.";
        }

        name = Normalize(name);
        if (name.Length < MinLength || name.Length > MaxLength)
        {
            return $"A user name has {MinLength} to {MaxLength} characters.";
        }

        if (name.Trim() != name || !NamePattern().IsMatch(name))
        {
            return "A user name may hold letters, digits, spaces, '_' and '-' only, and no space at either end.";
        }

        if (!NameScripts.IsSingleScript(name))
        {
            return "A user name keeps to the letters of one script: it may not mix, say, Latin and Cyrillic letters.";
        }

        return NameSkeleton.Of(name).StartsWith(NameSkeleton.Of(GuestPrefix), StringComparison.Ordinal) ? "Names that begin with \"Guest\" are kept for guests." : null;
    }

    /// <summary>Why the password is refused, or null when it is fine. The message never repeats the password.</summary>
    public static string? PasswordProblem(string? password) =>
        password is null || password.Length < MinPasswordLength
            ? $"A password has at least {MinPasswordLength} characters."
            : password.Length > MaxPasswordLength ? $"A password has at most {MaxPasswordLength} characters."
            : Tarn.Protocol.LoginToken.IsToken(password) ? $"A password may not begin with \"{Tarn.Protocol.LoginToken.Prefix}\"." : null;

    [GeneratedRegex(@"^[\p{L}\p{Nd}_\- ]+$")]
    private static partial Regex NamePattern();
}
