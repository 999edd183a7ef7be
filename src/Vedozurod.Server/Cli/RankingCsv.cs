using System.Globalization;
using System.Text;
using Vedozurod.Backend;

namespace Vedozurod.Server.Cli;

/// <summary>The ranking as CSV (RFC 4180) for prize giving.</summary>
public static class RankingCsv
{
    public static string Write(IReadOnlyList<Siralama> rows)
    {
        var sb = new StringBuilder("sira,kadi,toplamPuan,puanRekoru,kosuSuresi\r\n");
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            sb.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Field(r.kadi)).Append(',')
                .Append(r.toplamPuan.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.puanRekoru.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Field(r.kosuSuresi)).Append("\r\n");
        }
        return sb.ToString();
    }

    // Names are typed by players: quote every text, and keep a spreadsheet from reading one as a formula.
    private static string Field(string value)
    {
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
        {
            value = "'" + value;
        }
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
