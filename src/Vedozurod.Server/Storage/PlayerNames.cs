using System.Globalization;
using System.Text;
using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>
/// One rule for names: the game's own cleaning, and the key under which two names that look the same are one name.
/// </summary>
public static class PlayerNames
{
    /// <summary>The name as stored: the game's cleaning (invisible characters out, lower case). Names the game sent come back unchanged.</summary>
    public static string Clean(string name) => EntryText.CleanUserName(name, CultureInfo.InvariantCulture);

    /// <summary>
    /// Equal for names a player could not tell apart: the cleaned text in compatibility form (full-width letters are the
    /// letters), the dotted and dotless i as one letter, since the same capitals lower-case to either on different devices,
    /// and spaces as one space between words, none before or after.
    /// </summary>
    public static string Key(string name)
    {
        var folded = Normalized(Clean(name)).ToLowerInvariant();
        var sb = new StringBuilder(folded.Length);
        var space = false;
        foreach (var ch in folded)
        {
            if (char.IsWhiteSpace(ch))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space)
            {
                sb.Append(' ');
                space = false;
            }
            switch (ch)
            {
                case 'ı':
                case 'İ': // the invariant lower-casing leaves it as it is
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

    /// <summary>True for a code point Unicode keeps out of text for good (U+FFFE, U+FDD0 and the like), which normalising refuses.</summary>
    public static bool IsNoncharacter(int codePoint) => codePoint is >= 0xFDD0 and <= 0xFDEF || (codePoint & 0xFFFE) == 0xFFFE;

    /// <summary>True when the text holds a noncharacter or half of a surrogate pair.</summary>
    public static bool HoldsNoncharacters(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]))
            {
                if (!char.IsSurrogatePair(text, i))
                {
                    return true;
                }
                if (IsNoncharacter(char.ConvertToUtf32(text[i], text[i + 1])))
                {
                    return true;
                }
                i++;
            }
            else if (IsNoncharacter(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    // Names stored before such characters were refused still get a key: without them.
    private static string Normalized(string text)
    {
        if (HoldsNoncharacters(text))
        {
            var sb = new StringBuilder(text.Length);
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsSurrogatePair(text, i))
                {
                    if (!IsNoncharacter(char.ConvertToUtf32(text[i], text[i + 1])))
                    {
                        sb.Append(text, i, 2);
                    }
                    i++;
                }
                else if (!char.IsSurrogate(text[i]) && !IsNoncharacter(text[i]))
                {
                    sb.Append(text[i]);
                }
            }
            text = sb.ToString();
        }
        return text.Normalize(NormalizationForm.FormKC);
    }
}
