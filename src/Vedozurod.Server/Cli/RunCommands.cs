/*
 * Answers the organisers' console queries on recorded runs and exports one recording to a file.
 * Each command checks any arguments it takes before it touches the database, then opens its own
 * run store, awaits InitializeAsync and only then queries. Listings go to output as a header and
 * tab-separated rows, while usage errors and a missing run go to error. The returned number is the
 * exit code: 0 when the command did its work, even if a list is empty, and 1 for bad arguments or
 * no run to write.
 */
using System.Globalization;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Verification;

namespace Vedozurod.Server.Cli;

/// <summary>The organisers' commands on recorded runs: verified totals, mismatches, a player's best run to a file.</summary>
internal static class RunCommands
{
    public const string VerifiedFlag = "--dogrulanmis";

    /// <summary>
    /// The flag and the default of 50 are typed out here, so a change to VerifiedFlag or to the
    /// count in Suspects must be repeated in this text.
    /// </summary>
    public const string Help = """
          siralama --dogrulanmis [N]               Yalnız sunucunun tekrar oynatıp doğruladığı koşuların toplamlarıyla sıralama.
          uyusmazliklar                            Tekrar oynatıldığında bildirilenden farklı çıkan koşuları listeler.
          supheliler [N]                           Hamlelerini bir insanın yapmadığı görülen son N (50) koşuyu
                                                   nedeniyle listeler; bu koşular reddedilmez.
          kosu-yaz <kullanıcı-adı> <dosya>         Oyuncunun doğrulanmış en iyi koşusunun kaydını dosyaya yazar
                                                   (oyunda izlemek için: --replay <dosya>).
        """;

    /// <summary>
    /// Takes only the dialect from the game store; the caller must still await InitializeAsync
    /// before querying.
    /// </summary>
    private static RunStore Open(SqlGameStore store) => new(store.Dialect, TimeProvider.System);

    public static async Task<int> VerifiedRanking(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        var count = 10;
        // With no value the parse is skipped and 10 stands. NumberStyles.None admits digits only,
        // so "+5", "-5" and " 5" fail to parse, while "0" parses and is stopped by the lower
        // bound.
        if (values.Length > 1 || (values.Length == 1 && (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
        {
            await error.WriteLineAsync("Kullanım: siralama --dogrulanmis [N]  (N: 1 veya daha büyük bir sayı)");
            return 1;
        }
        var runs = Open(store);
        await runs.InitializeAsync(CancellationToken.None);
        var rows = await runs.VerifiedTotalsAsync(count, CancellationToken.None);
        await output.WriteLineAsync("Sıra\tKullanıcı adı\tDoğrulanmış toplam\tDoğrulanmış rekor\tDoğrulanmış koşu");
        for (var i = 0; i < rows.Count; i++)
        {
            // Places are numbered by position in the returned list, so rows with equal totals
            // still get different numbers.
            var r = rows[i];
            await output.WriteLineAsync($"{i + 1}\t{Printable.Escape(r.Kadi)}\t{r.ToplamPuan}\t{r.PuanRekoru}\t{r.Kosular}");
        }
        return 0;
    }

    public static async Task<int> Mismatches(SqlGameStore store, TextWriter output)
    {
        var runs = Open(store);
        await runs.InitializeAsync(CancellationToken.None);
        var rows = await runs.MismatchesAsync(CancellationToken.None);
        // An empty result prints a sentence in place of the header, and the loop below then adds
        // nothing.
        if (rows.Count == 0) await output.WriteLineAsync("Uyuşmazlık yok.");
        else await output.WriteLineAsync("No\tKullanıcı adı\tBildirilen puan\tBildirilen süre\tAlınma\tNeden");
        foreach (var r in rows)
            await output.WriteLineAsync($"{r.Id}\t{Printable.Escape(r.Kadi)}\t{r.Puan}\t{Printable.Escape(r.KosuSuresi)}\t{r.Alinma}\t{Printable.Escape(r.Neden)}");
        return 0;
    }

    public static async Task<int> Suspects(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        var count = 50;
        // Same rule as in VerifiedRanking: at most one value, digits only, from 1 up to the
        // largest int; "2147483648" overflows and gets the usage text.
        if (values.Length > 1 || (values.Length == 1 && (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
        {
            await error.WriteLineAsync("Kullanım: supheliler [N]  (N: 1 veya daha büyük bir sayı)");
            return 1;
        }
        var runs = Open(store);
        await runs.InitializeAsync(CancellationToken.None);
        var rows = await runs.SuspectsAsync(count, CancellationToken.None);
        if (rows.Count == 0) await output.WriteLineAsync("Şüpheli koşu yok.");
        else await output.WriteLineAsync("No\tKullanıcı adı\tBildirilen puan\tBildirilen süre\tDurum\tAlınma\tNeden");
        foreach (var r in rows)
            await output.WriteLineAsync($"{r.Id}\t{Printable.Escape(r.Kadi)}\t{r.Puan}\t{Printable.Escape(r.KosuSuresi)}\t{r.Durum}\t{r.Alinma}\t{Printable.Escape(r.Supheli)}");
        return 0;
    }

    public static async Task<int> WriteBest(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        if (values.Length != 2 || values[0].Length == 0)
        {
            await error.WriteLineAsync("Kullanım: kosu-yaz <kullanıcı-adı> <dosya>");
            return 1;
        }
        var runs = Open(store);
        await runs.InitializeAsync(CancellationToken.None);
        // With today false the search is not limited to the current day.
        var best = await runs.BestAsync(values[0], today: false, CancellationToken.None);
        // Leaving here keeps the target file untouched when the player has no verified run.
        if (best is not { } b)
        {
            await error.WriteLineAsync($"'{Printable.Escape(values[0])}' adlı oyuncunun doğrulanmış koşusu yok.");
            return 1;
        }
        // Writes the recording's bytes unchanged and replaces a file already at that path.
        await File.WriteAllBytesAsync(values[1], b.Recording);
        await output.WriteLineAsync($"Koşu {b.Run.Id} ({b.Run.Puan} altın, {Printable.Escape(b.Run.KosuSuresi)}) {values[1]} dosyasına yazıldı.");
        return 0;
    }
}
