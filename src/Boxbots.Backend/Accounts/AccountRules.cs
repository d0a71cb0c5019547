using System.Globalization;
using System.Net.Mail;
using Boxbots.Backend.Api;

namespace Boxbots.Backend.Accounts;

/// <summary>Checks on what players type: e-mail, password, display name, user name, device identifiers.</summary>
public static class AccountRules
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 25;

    private static readonly HashSet<string> CommonPasswords = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "password1", "12345678", "123456789", "1234567890", "qwertyui", "qwerty123", "11111111",
        "00000000", "iloveyou", "abcdefgh", "abc12345", "passw0rd", "letmein1", "welcome1", "football",
    };

    /// <summary>The address in the form it is stored and compared in (trimmed, lower case); throws when invalid.</summary>
    public static string NormalizeEmail(string? email)
    {
        var value = (email ?? "").Trim().ToLowerInvariant();
        var at = value.LastIndexOf('@');
        if (value.Length is < 3 or > 254 || at < 1 || at > 64 || value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))
            || !MailAddress.TryCreate(value, out var parsed) || parsed.Address != value || !ValidDomain(value[(at + 1)..]))
        {
            throw ApiErrors.InvalidEmail();
        }
        return value;
    }

    public static void CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            || password.Distinct().Count() < 3 || CommonPasswords.Contains(password))
        {
            throw ApiErrors.WeakPassword(MinPasswordLength);
        }
    }

    /// <summary>The trimmed display name; throws when too short, too long or holding control or format characters.</summary>
    public static string CheckDisplayName(string? name)
    {
        var value = (name ?? "").Trim();
        var length = new StringInfo(value).LengthInTextElements;
        if (length < MinDisplayName || length > MaxDisplayName || value.Any(IsForbidden))
        {
            throw ApiErrors.InvalidDisplayName(MinDisplayName, MaxDisplayName);
        }
        return value;
    }

    public static string CheckUsername(string? username)
    {
        var value = (username ?? "").Trim();
        if (value.Length is < 3 or > 40 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
        {
            throw ApiErrors.InvalidUsername();
        }
        return value;
    }

    /// <summary>Custom and device identifiers: 1 to 100 printable characters.</summary>
    public static string CheckIdentifier(string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > 100 || id.Any(IsForbidden))
        {
            throw ApiErrors.InvalidIdentifier();
        }
        return id;
    }

    // Control characters and invisible format characters (bidi overrides, zero-width) would let names mislead.
    private static bool IsForbidden(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool ValidDomain(string domain)
    {
        var labels = domain.Split('.');
        return labels.Length >= 2 && labels.All(l =>
            l.Length is > 0 and <= 63 && l[0] != '-' && l[^1] != '-' && l.All(c => char.IsLetterOrDigit(c) || c == '-'));
    }
}
