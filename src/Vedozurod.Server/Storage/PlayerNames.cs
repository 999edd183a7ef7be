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
    public static string Clean(string name) => EntryText.CleanUserName(name);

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
    /// Equal for names a player could not tell apart (<see cref="EntryText.MatchKey"/>), with spaces as one space between
    /// words and none before or after.
    /// </summary>
    public static string Key(string name)
    {
        var keyed = EntryText.MatchKey(name);
        var sb = new StringBuilder(keyed.Length);
        var space = false;
        foreach (var ch in keyed)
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
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>True when the text holds a noncharacter or half of a surrogate pair, which a name may not.</summary>
    public static bool HoldsNoncharacters(string text) => EntryText.HoldsNoncharacters(text);
}
