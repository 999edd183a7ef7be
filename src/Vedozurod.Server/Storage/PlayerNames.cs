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

    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>
    /// The forms under which the game may have stored what a player types (trimmed): a Turkish device lower-cases I to ı,
    /// others to i; the server then cleans it once more. The likeliest first.
    /// </summary>
    public static IReadOnlyList<string> StoredForms(string typed)
    {
        var text = typed.Trim();
        var forms = new List<string>(3);
        foreach (var culture in new[] { Turkish, CultureInfo.InvariantCulture, CultureInfo.GetCultureInfo("en-US") })
        {
            var form = Clean(EntryText.CleanUserName(text, culture));
            if (!forms.Contains(form)) forms.Add(form);
        }
        return forms;
    }

    /// <summary>
    /// Equal for names a player could not tell apart: the cleaned text in compatibility form (full-width letters are the
    /// letters), and the dotted and dotless i as one letter, since the same capitals lower-case to either on different devices.
    /// </summary>
    public static string Key(string name)
    {
        var folded = Clean(name).Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        var sb = new StringBuilder(folded.Length);
        foreach (var ch in folded)
        {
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
}
