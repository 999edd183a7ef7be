using System.Globalization;
using System.Text;

namespace Vedozurod.Backend;

/// <summary>
/// How the game cleans what a player types before it reaches the server. Registration and login
/// must clean a password the same way, or a password typed with capitals could never log in.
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

    /// <summary>A user name as stored and compared: invisible characters removed, lower case in the device's culture.</summary>
    public static string CleanUserName(string input, CultureInfo? culture = null)
        => RemoveInvisibleCharacters(input).ToLower(culture ?? CultureInfo.CurrentCulture);

    /// <summary>A password for registration and for login alike: the same cleaning as a user name.</summary>
    public static string CleanPassword(string input, CultureInfo? culture = null) => CleanUserName(input, culture);
}
