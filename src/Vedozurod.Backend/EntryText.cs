using System.Globalization;
using System.Text;

namespace Vedozurod.Backend;

/// <summary>
/// How the game and the server clean what a player types. One rule on every device, whatever its culture: a name or
/// password typed the same way on a Turkish-locale stand and on an English-locale one must be the same text.
/// </summary>
public static class EntryText
{
    /// <summary>Drops every character of the Unicode categories Cf (format) and Cc (control).</summary>
    public static string RemoveInvisibleCharacters(string input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var sb = new StringBuilder(input.Length);
        foreach (var ch in input)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.Format or UnicodeCategory.Control) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>
    /// A user name as stored: invisible characters removed, lower case by the Turkish rule (I to ı, İ to i) on every
    /// device. With <paramref name="culture"/>, the form a device of that culture made before the rule was fixed.
    /// </summary>
    public static string CleanUserName(string input, CultureInfo? culture = null)
        => culture == null ? LowerTurkish(RemoveInvisibleCharacters(input)) : RemoveInvisibleCharacters(input).ToLower(culture);

    /// <summary>A password for registration and for login alike: the same cleaning as a user name.</summary>
    public static string CleanPassword(string input, CultureInfo? culture = null) => CleanUserName(input, culture);

    /// <summary>
    /// Equal for texts a player could not tell apart: the cleaned text in compatibility form (full-width letters are the
    /// letters), and the dotted and dotless i as one letter, since devices lower-cased the same capitals to either.
    /// Names are looked up by it; the server hashes passwords in it.
    /// </summary>
    public static string MatchKey(string text)
    {
        var folded = WithoutNoncharacters(CleanUserName(text)).Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        var sb = new StringBuilder(folded.Length);
        foreach (var ch in folded)
        {
            switch (ch)
            {
                case 'ı':
                case 'İ': // the compatibility form may bring one back, and invariant lower-casing leaves it
                    sb.Append('i');
                    break;
                case '\u0307': // the dot that lower-casing a dotted capital I leaves after the i
                    if (sb.Length == 0 || sb[^1] != 'i')
                    {
                        sb.Append(ch);
                    }
                    break;
                default:
                    sb.Append(ch);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>True when both name the same player by <see cref="MatchKey"/>.</summary>
    public static bool SameName(string a, string b) => a == b || MatchKey(a) == MatchKey(b);

    // Culture-free: the two Turkish capitals first, then the invariant table, which leaves both of them alone.
    private static string LowerTurkish(string text)
    {
        if (text.Length == 0) return text;
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch
            {
                'I' => 'ı',
                'İ' => 'i',
                var c => char.ToLowerInvariant(c),
            };
        }
        return new string(chars);
    }

    /// <summary>True for a code point Unicode keeps out of text for good (U+FFFE, U+FDD0 and the like), which normalising refuses.</summary>
    public static bool IsNoncharacter(int codePoint) => codePoint is >= 0xFDD0 and <= 0xFDEF || (codePoint & 0xFFFE) == 0xFFFE;

    /// <summary>True when the text holds a noncharacter or half of a surrogate pair.</summary>
    public static bool HoldsNoncharacters(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]))
            {
                if (!char.IsSurrogatePair(text, i)) return true;
                if (IsNoncharacter(char.ConvertToUtf32(text[i], text[i + 1]))) return true;
                i++;
            }
            else if (IsNoncharacter(text[i])) return true;
        }
        return false;
    }

    // Text stored before such characters were refused still gets a key: without them.
    private static string WithoutNoncharacters(string text)
    {
        if (!HoldsNoncharacters(text)) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i))
            {
                if (!IsNoncharacter(char.ConvertToUtf32(text[i], text[i + 1]))) sb.Append(text, i, 2);
                i++;
            }
            else if (!char.IsSurrogate(text[i]) && !IsNoncharacter(text[i])) sb.Append(text[i]);
        }
        return sb.ToString();
    }
}
