/*
 * Replaces backslashes and invisible, unassigned or private characters with visible escapes,
 * building a new string only when one is found.
 */
using System.Globalization;
using System.Text;

namespace Vedozurod.Server.Cli;

/// <summary>Text typed by players, made safe for the organisers' terminal: one line, nothing that moves the cursor or turns the text around.</summary>
public static class Printable
{
    public static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            // The backslash is escaped too, so a typed "\n" differs from a real line break.
            // Surrogates are not listed, so emoji pass unchanged.
            var plain = ch != '\\' && CharUnicodeInfo.GetUnicodeCategory(ch) is not (UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned);
            if (plain)
            {
                sb?.Append(ch);
                continue;
            }
            // At the first escape the plain text before it is copied: for "ab" and a tab, i is 2
            // and "ab" goes in.
            sb ??= new StringBuilder(text, 0, i, text.Length + 16);
            sb.Append(ch switch
            {
                '\\' => "\\\\",
                '\t' => "\\t",
                '\r' => "\\r",
                '\n' => "\\n",
                _ => "\\u" + ((int)ch).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        return sb?.ToString() ?? text;
    }
}
