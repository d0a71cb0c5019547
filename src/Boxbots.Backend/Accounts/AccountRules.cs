using System.Buffers;
using System.Globalization;
using System.Net.Mail;
using System.Text;
using Boxbots.Backend.Api;

namespace Boxbots.Backend.Accounts;

/// <summary>Checks on what players type: e-mail, password, display name, user name, device identifiers.</summary>
public static class AccountRules
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MinDisplayName = 3;
    public const int MaxDisplayName = 25;

    /// <summary>Most UTF-16 code units a stored display name holds, whatever its letters carry.</summary>
    public const int MaxDisplayNameStored = 100;

    /// <summary>Most code points one letter of a display name holds (a base and its marks).</summary>
    public const int MaxCodePointsPerLetter = 4;

    // Letters and spaces that draw nothing: Hangul fillers, the blank braille pattern, the grapheme joiner,
    // Khmer inherent vowels, Mongolian selectors.
    private static readonly SearchValues<char> Invisible =
        SearchValues.Create("\u115F\u1160\u3164\uFFA0\u2800\u034F\u17B4\u17B5\u180B\u180C\u180D\u180E\u180F");

    private static readonly HashSet<string> CommonPasswords = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "password1", "12345678", "123456789", "1234567890", "qwertyui", "qwerty123", "11111111",
        "00000000", "iloveyou", "abcdefgh", "abc12345", "passw0rd", "letmein1", "welcome1", "football",
    };

    /// <summary>
    /// The address in the form it is stored and compared in: compatibility-normalised (NFKC, so full-width letters
    /// are the plain ones), trimmed and lower case; throws when invalid or when it holds invisible characters.
    /// </summary>
    public static string NormalizeEmail(string? email)
    {
        var raw = (email ?? "").Trim();
        if (raw.Length > 254 || raw.Any(c => IsForbidden(c) || Invisible.Contains(c)))
        {
            throw ApiErrors.InvalidEmail();
        }
        string value;
        try
        {
            value = raw.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        }
        catch (ArgumentException)
        {
            // A lone surrogate.
            throw ApiErrors.InvalidEmail();
        }
        var at = value.LastIndexOf('@');
        if (value.Length is < 3 or > 254 || at < 1 || at > 64 || value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c) || IsForbidden(c))
            || !MailAddress.TryCreate(value, out var parsed) || parsed.Address != value || !ValidDomain(value[(at + 1)..]))
        {
            throw ApiErrors.InvalidEmail();
        }
        return value;
    }

    /// <summary>The key under which attempts on an address are counted: its normal form, or a bounded raw form if invalid.</summary>
    public static string EmailKey(string? email)
    {
        try
        {
            return NormalizeEmail(email);
        }
        catch (ApiException)
        {
            var raw = (email ?? "").Trim().ToLowerInvariant();
            return raw.Length <= 254 ? raw : raw[..254];
        }
    }

    public static void CheckPassword(string? password)
    {
        if (password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            || password.Distinct().Count() < 3 || CommonPasswords.Contains(password))
        {
            throw ApiErrors.WeakPassword(MinPasswordLength);
        }
    }

    /// <summary>
    /// The trimmed display name; throws when it has too few or too many letters (text elements), is too long as
    /// stored, piles marks on a letter, holds control, format or invisible characters, or has fewer visible letters
    /// than the minimum.
    /// </summary>
    public static string CheckDisplayName(string? name)
    {
        var value = (name ?? "").Trim();
        if (value.Length > MaxDisplayNameStored || value.Any(IsForbidden) || value.AsSpan().ContainsAny(Invisible))
        {
            throw ApiErrors.InvalidDisplayName(MinDisplayName, MaxDisplayName);
        }
        int letters = 0, visible = 0;
        var elements = StringInfo.GetTextElementEnumerator(value);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            letters++;
            if (element.EnumerateRunes().Count() > MaxCodePointsPerLetter)
            {
                throw ApiErrors.InvalidDisplayName(MinDisplayName, MaxDisplayName);
            }
            visible += Rune.GetUnicodeCategory(Rune.GetRuneAt(element, 0)) switch
            {
                UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                    or UnicodeCategory.EnclosingMark => 0,
                _ => 1,
            };
        }
        if (letters < MinDisplayName || letters > MaxDisplayName || visible < MinDisplayName)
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
