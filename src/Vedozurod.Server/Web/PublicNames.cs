using System.Globalization;
using System.Text;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>
/// The one rule for a name that leaves the server for a public screen (the live page, its stream and lookup, the winners
/// card): a neutral name the organisers gave stands in its place; a name they hid, one the player did not let show in full,
/// and every name on an anonymous screen show as initials. The organisers' console always sees the real name.
/// </summary>
public static class PublicNames
{
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static string Shown(string name, PublicMarks marks, bool anonymousScreen)
    {
        if (marks.Replacement is { Length: > 0 } neutral)
        {
            return neutral;
        }
        return marks.NameHidden || marks.FullNameRefused || anonymousScreen ? Initials(name) : name;
    }

    /// <summary>"ayşe nur" → "A. N.": the first letter or digit of each word, upper-cased the Turkish way, at most three.</summary>
    public static string Initials(string name)
    {
        var sb = new StringBuilder();
        var words = 0;
        foreach (var word in name.Split([' ', '.', '_', '-'], StringSplitOptions.RemoveEmptyEntries))
        {
            var e = StringInfo.GetTextElementEnumerator(word);
            while (e.MoveNext())
            {
                var element = (string)e.Current;
                if (!char.IsLetterOrDigit(element, 0)) continue;
                if (sb.Length > 0) sb.Append(' ');
                sb.Append(element.ToUpper(Turkish)).Append('.');
                words++;
                break;
            }
            if (words == 3) break;
        }
        return sb.Length == 0 ? "?" : sb.ToString();
    }
}
