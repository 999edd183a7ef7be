/*
 * Runs one organiser command against the game's database and returns the exit code of the process.
 * RunAsync sorts the arguments into flags, settings and positional values, opens and initialises
 * the store, then hands the values to the command's handler. The handlers below check their values
 * before they touch the store, write results to output and report refusals through Fail, which
 * gives 1; a missing database or a storage failure gives 2. Listings pass stored text through
 * Printable.Escape, so each row stays on one line with its columns apart.
 */
using System.Globalization;
using System.Text;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Storage;

namespace Vedozurod.Server.Cli;

/// <summary>The festival organisers' commands, on the same database settings as the server.</summary>
public static class OrganiserTool
{
    /// <summary>
    /// Gives the Turkish month name in an announcement's default date; numbers typed on the command
    /// line are parsed with the invariant culture instead.
    /// </summary>
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    /// <summary>
    /// These names and the switch in RunAsync must agree: a command missing here is not recognised
    /// by IsCommand, and one listed only here ends as an unknown command. "yardim" has no arm
    /// because it is answered before the switch.
    /// </summary>
    private static readonly string[] Commands =
        ["yardim", "duyuru-ekle", "duyuru-listele", "duyuru-sil", "siralama", "siralama-csv", "oyuncu-sil", "oyuncu-disa-aktar", "odul-disi",
         "odule-uygun", Web.OrganiserAccounts.Command,
         "reddedilenler", "uyusmazliklar", "supheliler", "kosu-yaz", "yedekle"];

    /// <summary>
    /// The defaults told here (10 rows for siralama, 20 for reddedilenler) are repeated in the
    /// handlers, and --olustur is spelled out rather than taken from CreateFlag, so change both
    /// places together. As this is a constant, RunCommands.Help has to stay one too.
    /// </summary>
    private const string Help = """
        Vedozurod sunucusu — düzenleyici araçları

        Kullanım: dotnet run --project src/Vedozurod.Server -- <komut> [değerler] [--Ayar=Değer ...]

        Komutlar:
          duyuru-ekle <başlık> <açıklama> [tarih]   Yeni bir duyuru ekler (tarih verilmezse bugünün tarihi).
          duyuru-listele                           Duyuruları en yeniden en eskiye listeler.
          duyuru-sil <no>                          Numarası verilen duyuruyu siler.
          siralama [N]                             Sıralamanın ilk N oyuncusunu gösterir (varsayılan 10).
          siralama-csv [dosya]                     Ödüle uygun oyuncuların sıralamasını ödül dağıtımı için CSV olarak yazar
                                                   (dosya verilmezse ekrana); eşit puanda o puana önce ulaşan önde.
          reddedilenler [N]                        Sunucunun reddettiği son N puan güncellemesini gösterir (varsayılan 20):
                                                   puanı düşüren ya da bir koşunun kazanabileceğinden hızlı artıran istekler.
          oyuncu-sil <kullanıcı-adı>               Oyuncunun adını ya da verisini tutan her satırı siler (hesap, rekor, oturum
                                                   anahtarları, koşu numaraları ve kayıtları, olaylar, reddedilen güncellemeler,
                                                   ödül listeleri); işlem günlüğünde yalnız silme kalır, ad kalmaz. Oyun bir
                                                   sonraki denetimde oyuncunun oturumunu kapatır.
          oyuncu-disa-aktar <kullanıcı-adı> [dosya] Oyuncu hakkında tutulan her şeyi JSON olarak yazar (KVKK; dosya
                                                   verilmezse ekrana).
          odul-disi <kullanıcı-adı>                Hesabı ödül dışı bırakır (görevli, test): oynar ve sıralamada işaretle
                                                   görünür, ödül listelerine, CSV'ye ve ödül anlarına girmez.
          odule-uygun <kullanıcı-adı>              Hesabı yeniden ödüle uygun yapar.
          duzenleyici-ekle <ad>                    Yönetim sayfası (/yonetim) için düzenleyici hesabı ekler ya da parolasını
                                                   değiştirir; parola standart girdiden okunur (en az 10 karakter).
          yedekle <dosya>                          SQLite veritabanının, sunucu çalışırken, tek dosyalık bir yedeğini alır
                                                   (dosya var olmamalı). PostgreSQL için pg_dump gibi kendi araçlarını kullanın.
          yardim                                   Bu yardımı gösterir.
        """ + "\n" + RunCommands.Help + "\n" + """

        Veritabanı sunucu ile aynı ayarlardan okunur: appsettings.json, VEDOZUROD_ önekli ortam değişkenleri
        (ör. VEDOZUROD_Storage__Provider=postgresql, VEDOZUROD_Storage__PostgresConnection=...) ve
        komut satırı (ör. --Storage:SqlitePath=/yol/vedozurod.db). Ayar verilmezse oyunun kendi sunucusunun
        veritabanı açılır (Linux'ta ~/.local/share/Vedozurod/sunucu/vedozurod.db). Araç açtığı veritabanını
        ilk satırda yazar; olmayan bir veritabanını açmaz, yalnız --olustur verilirse yeni ve boş olarak yaratır.
        """;

    /// <summary>Asks the tool to make the database when it does not exist yet.</summary>
    public const string CreateFlag = "--olustur";

    /// <summary>
    /// The match is exact and case-sensitive, so "Siralama" is not a command.
    /// </summary>
    public static bool IsCommand(string arg) => Commands.Contains(arg) || arg is "--help" or "-h";

    /// <summary>
    /// Only the organiser account command reads input; null means the console's standard input, and
    /// a caller can pass its own reader instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, TextReader? input = null)
    {
        // Both flags may stand anywhere among the arguments. The verified flag changes only
        // "siralama"; the other commands take no notice of it.
        var verifiedOnly = args.Contains(RunCommands.VerifiedFlag);
        var create = args.Contains(CreateFlag);
        // The flags come out before the split below, since they start with "--" and would
        // otherwise be handed to the configuration as settings.
        args = args.Where(a => a != RunCommands.VerifiedFlag && a != CreateFlag).ToArray();
        // Whatever starts with "--" is a setting, except --help, which is a command; -h has one
        // dash and needs no exception. So "siralama 5 --Storage:SqlitePath=x" gives the positional
        // values siralama and 5, and one setting. A setting must be written with "=", because a
        // value after a space would be counted as positional.
        var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal) || a == "--help").ToArray();
        var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--help").ToArray();
        // At least one positional argument must be left after the split, as the first one is the
        // command.
        var command = positional[0];
        var values = positional[1..];
        // Answered before any storage setting is read, so help works without a database.
        if (command is "yardim" or "--help" or "-h")
        {
            await output.WriteLineAsync(Help);
            return 0;
        }

        // Values the configuration does not name keep the defaults of StorageOptions.
        var storage = new StorageOptions();
        ServerConfiguration.ForTool(settings).GetSection(StorageOptions.Section).Bind(storage);
        try
        {
            // Disposed on every way out of the try block, the early return for a missing file
            // included.
            await using var store = StoreFactory.Create(storage, TimeProvider.System);
            // PostgreSQL has no file to look for, and --olustur skips the test. It has to come
            // before InitializeAsync, so that a missing file is reported and not made. The "is var
            // path" part matches whatever the path is and only names it for the message.
            if (!storage.IsPostgres && !create && Path.GetFullPath(storage.ResolveSqlitePath()) is var path && !File.Exists(path))
            {
                // A mistyped path or another folder than the game's must not quietly become a second, empty database.
                await error.WriteLineAsync($"Veritabanı bulunamadı: {path}");
                await error.WriteLineAsync("Oyunun ya da sunucunun veritabanı başka bir yerdeyse --Storage:DataFolder=<klasör> ya da " +
                    $"--Storage:SqlitePath=<dosya> ile gösterin; yeni, boş bir veritabanı açmak için komuta {CreateFlag} ekleyin.");
                return 2;
            }
            // With --olustur a missing SQLite database gets past the test above and reaches this
            // call.
            await store.InitializeAsync(CancellationToken.None);
            // On standard error, so that what a command writes to standard output (a CSV) stays as it is.
            await error.WriteLineAsync("Veritabanı: " + store.Describe());
            // Only a hint: with the default location in use and another database found, the
            // organiser is told how to open that one, while the command still runs on the store
            // already opened.
            if (storage.IsDefaultSqlite && DataFolders.OtherDatabase() is { } other)
            {
                await error.WriteLineAsync($"Not: {other} de var; onu açmak için --Storage:DataFolder={Path.GetDirectoryName(other)}");
            }
            // The arms are awaited here, not returned as tasks, so the store outlives the handler
            // and a handler's exception reaches the catch below. The guarded "siralama" arm has to
            // stand before the plain one, which takes the name without looking at the flag.
            return command switch
            {
                "duyuru-ekle" => await AddAnnouncement(store, values, FestivalZone(settings), output, error),
                "duyuru-listele" => await ListAnnouncements(store, output),
                "duyuru-sil" => await RemoveAnnouncement(store, values, output, error),
                "siralama" when verifiedOnly => await RunCommands.VerifiedRanking(store, values, output, error),
                "siralama" => await ShowRanking(store, values, output, error),
                "uyusmazliklar" => await RunCommands.Mismatches(store, output),
                "supheliler" => await RunCommands.Suspects(store, values, output, error),
                "kosu-yaz" => await RunCommands.WriteBest(store, values, output, error),
                "siralama-csv" => await ExportRanking(store, values, output, error),
                "oyuncu-sil" => await RemovePlayer(store, values, output, error),
                "oyuncu-disa-aktar" => await ExportPlayer(store, values, output, error),
                "odul-disi" => await SetEligible(store, values, false, output, error),
                "odule-uygun" => await SetEligible(store, values, true, output, error),
                "reddedilenler" => await ShowRefused(store, values, output, error),
                "yedekle" => await Backup(store, values, output, error),
                Web.OrganiserAccounts.Command => await Web.OrganiserAccounts.AddAsync(store, Limits(settings), values, input ?? Console.In, output, error),
                _ => await Fail(error, "Bilinmeyen komut: " + command),
            };
        }
        catch (Exception e) when (e is System.Data.Common.DbException or StorageStartException or InvalidOperationException or IOException
            or UnauthorizedAccessException)
        {
            // Reached from opening, initialising and the handlers alike. Line breaks in the
            // message become spaces, so the report stays one line; exception types outside the
            // filter go on to the caller.
            await error.WriteLineAsync("Veritabanına ulaşılamadı: " + e.Message.ReplaceLineEndings(" "));
            return 2;
        }
    }

    // The festival's zone as the server counts it, so a date the tool writes is the festival's as the console's is.
    private static TimeZoneInfo FestivalZone(string[] settings) =>
        CourseOfDay.ZoneOrDefault(ServerConfiguration.ForTool(settings)[FestivalDay.Setting]?.Trim());

    /// <summary>
    /// Takes two or three values. Without the third, the date is today in the festival's zone, not
    /// the machine's, so shortly after midnight there the new day is already used.
    /// </summary>
    private static async Task<int> AddAnnouncement(IGameStore store, string[] values, TimeZoneInfo zone, TextWriter output, TextWriter error)
    {
        if (values.Length is < 2 or > 3)
        {
            return await Fail(error, "Kullanım: duyuru-ekle <başlık> <açıklama> [tarih]");
        }
        // The row is filled before it is checked, so the default date passes through the same
        // length check as a typed one.
        var row = new Duyurular
        {
            duyuruAdi = values[0],
            duyuruAciklama = values[1],
            tarih = values.Length == 3 ? values[2] : TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, zone).ToString("d MMMM yyyy", Turkish),
        };
        // Null means that all three texts passed; otherwise the reason is shown and nothing is
        // stored. Only the title is marked as required.
        var reason = Check.First(
            Check.Text("başlık", row.duyuruAdi, Check.AnnouncementTitle, required: true),
            Check.Text("açıklama", row.duyuruAciklama, Check.AnnouncementText),
            Check.Text("tarih", row.tarih, Check.DateText));
        if (reason != null)
        {
            return await Fail(error, "Duyuru eklenmedi: " + reason);
        }
        var id = await store.AddAnnouncementAsync(row, CancellationToken.None);
        await output.WriteLineAsync($"Duyuru eklendi (no {id}).");
        return 0;
    }

    /// <summary>
    /// Prints the rows in the order the store returns them. A tab inside a title is written as \t,
    /// so it cannot add a column.
    /// </summary>
    private static async Task<int> ListAnnouncements(IGameStore store, TextWriter output)
    {
        var rows = await store.ReadAnnouncementsAsync(CancellationToken.None);
        // An empty list is not a failure: the message is written, the loop does nothing and the
        // result is 0.
        if (rows.Count == 0)
        {
            await output.WriteLineAsync("Duyuru yok.");
        }
        foreach (var d in rows)
        {
            await output.WriteLineAsync($"{d.id}\t{Printable.Escape(d.tarih)}\t{Printable.Escape(d.duyuruAdi)}\t{Printable.Escape(d.duyuruAciklama)}");
        }
        return 0;
    }

    private static async Task<int> RemoveAnnouncement(IGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        // NumberStyles.None takes digits alone, so "-3", "+3" and " 3" get the usage text, as does
        // a number too large for a long.
        if (values.Length != 1 || !long.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return await Fail(error, "Kullanım: duyuru-sil <no>");
        }
        // A well-formed number that no announcement has gets its own message, but the same exit
        // code as wrong usage.
        if (!await store.RemoveAnnouncementAsync(id, CancellationToken.None))
        {
            return await Fail(error, $"{id} numaralı duyuru bulunamadı.");
        }
        await output.WriteLineAsync($"Duyuru silindi (no {id}).");
        return 0;
    }

    private static async Task<int> ShowRanking(IGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        var count = 10;
        // With no value the parse is never reached and the default of 10 stays. With one, TryParse
        // overwrites count: "5" gives 5, "0" parses but is refused by the lower bound, and "abc"
        // or a number beyond int is refused by the parse.
        if (values.Length > 1 || (values.Length == 1 && (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
        {
            return await Fail(error, "Kullanım: siralama [N]  (N: 1 veya daha büyük bir sayı)");
        }
        // The whole ranking is read and the loop stops at count or at the end, whichever comes
        // first: "siralama 3" with two players prints two rows.
        var rows = await store.ReadRankingAsync(CancellationToken.None);
        await output.WriteLineAsync("Sıra\tKullanıcı adı\tToplam puan\tPuan rekoru\tSon koşu süresi");
        for (var i = 0; i < rows.Count && i < count; i++)
        {
            // The rank is the position in the list, so players with equal points still get
            // different numbers.
            var r = rows[i];
            await output.WriteLineAsync($"{i + 1}\t{Printable.Escape(r.kadi)}\t{r.toplamPuan}\t{r.puanRekoru}\t{Printable.Escape(r.kosuSuresi)}");
        }
        return 0;
    }

    private static async Task<int> ShowRefused(IGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        var count = 20;
        // The same rule as in ShowRanking, with 20 as the default that stays when no value is
        // given.
        if (values.Length > 1 || (values.Length == 1 && (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
        {
            return await Fail(error, "Kullanım: reddedilenler [N]  (N: 1 veya daha büyük bir sayı)");
        }
        // Here the store gets the limit, so the loop below prints all it returns.
        var rows = await store.ReadRefusedUpdatesAsync(count, CancellationToken.None);
        if (rows.Count == 0)
        {
            await output.WriteLineAsync("Reddedilen güncelleme yok.");
            return 0;
        }
        // The nine headings must keep the order of the fields written in the loop.
        await output.WriteLineAsync("No\tZaman (UTC)\tKullanıcı adı\tGönderilen toplam\tGönderilen rekor\tKoşu süresi\tKayıtlı toplam\tKayıtlı rekor\tNeden");
        foreach (var r in rows)
        {
            await output.WriteLineAsync($"{r.No}\t{Printable.Escape(r.At)}\t{Printable.Escape(r.Name)}\t{r.Total}\t{r.Best}\t{Printable.Escape(r.Duration)}\t" +
                $"{r.StoredTotal}\t{r.StoredBest}\t{Printable.Escape(r.Reason)}");
        }
        return 0;
    }

    /// <summary>
    /// Needs SqlGameStore rather than IGameStore, because WebStore is built on its Database.
    /// </summary>
    private static async Task<int> ExportRanking(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        if (values.Length > 1)
        {
            return await Fail(error, "Kullanım: siralama-csv [dosya]");
        }
        // Asks for at most 100,000 eligible players and copies them into the row type
        // RankingCsv.Write takes. The order must be kept, as the CSV's rank is the row's position
        // in this list.
        var rows = (await new Web.WebStore(store.Database).EligibleRankingAsync(100_000, CancellationToken.None))
            .Select(p => new Siralama { kadi = p.Name, toplamPuan = p.Total, puanRekoru = p.Best, kosuSuresi = p.Duration }).ToList();
        var csv = RankingCsv.Write(rows);
        // No value or "-" sends the CSV to standard output with no message after it, so it can be
        // piped on as it is.
        if (values.Length == 0 || values[0] == "-")
        {
            await output.WriteAsync(csv);
            return 0;
        }
        // The byte order mark lets spreadsheet programs recognise UTF-8, so that letters such as ş
        // and ğ come out right. An existing file is overwritten.
        await File.WriteAllTextAsync(values[0], csv, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        await output.WriteLineAsync($"{rows.Count} oyuncu {values[0]} dosyasına yazıldı.");
        return 0;
    }

    private static async Task<int> RemovePlayer(IGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        // An empty name is refused before the store is asked to look up or remove anything.
        if (values.Length != 1 || values[0].Length == 0)
        {
            return await Fail(error, "Kullanım: oyuncu-sil <kullanıcı-adı>");
        }
        // The account the name finds as the game finds it (any letter case), else the name as typed.
        var name = (await store.FindAccountAsync(values[0], CancellationToken.None))?.Name ?? values[0];
        // Called even when no account was found, so "not found" rests on what the removal reports,
        // not on the lookup.
        if (!await store.RemovePlayerAsync(name, CancellationToken.None))
        {
            return await Fail(error, $"'{Printable.Escape(values[0])}' adlı oyuncu bulunamadı.");
        }
        // Shows the name as typed: if "ALI" finds the account "Ali", the rows of "Ali" are removed
        // and the message says 'ALI'.
        await output.WriteLineAsync($"'{Printable.Escape(values[0])}' silindi; oyun bir sonraki denetimde oturumunu kapatacak.");
        return 0;
    }

    private static async Task<int> ExportPlayer(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        if (values.Length is < 1 or > 2 || values[0].Length == 0)
        {
            return await Fail(error, "Kullanım: oyuncu-disa-aktar <kullanıcı-adı> [dosya]");
        }
        // The lookup gives the stored spelling, and the typed name serves when there is no
        // account, so data kept without one can still be asked for.
        var name = (await store.FindAccountAsync(values[0], CancellationToken.None))?.Name ?? values[0];
        var data = await store.ExportPlayerAsync(name, CancellationToken.None);
        // A missing, empty or differently shaped "tablolar" counts as nothing held: the command
        // fails and no file is written.
        if (data["tablolar"] is not System.Text.Json.Nodes.JsonObject { Count: > 0 })
        {
            return await Fail(error, $"'{Printable.Escape(values[0])}' adlı oyuncu hakkında tutulan bir şey yok.");
        }
        var json = data.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
        if (values.Length == 1 || values[1] == "-")
        {
            await output.WriteLineAsync(json);
            return 0;
        }
        // Written without a byte order mark, which some JSON readers refuse, unlike the CSV, where
        // it helps.
        await File.WriteAllTextAsync(values[1], json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        await output.WriteLineAsync($"'{Printable.Escape(name)}' hakkında tutulanlar {values[1]} dosyasına yazıldı.");
        return 0;
    }

    /// <summary>
    /// Serves both odul-disi and odule-uygun; eligible picks the usage text, the mark and the
    /// answer.
    /// </summary>
    private static async Task<int> SetEligible(IGameStore store, string[] values, bool eligible, TextWriter output, TextWriter error)
    {
        if (values.Length != 1 || values[0].Length == 0)
        {
            return await Fail(error, $"Kullanım: {(eligible ? "odule-uygun" : "odul-disi")} <kullanıcı-adı>");
        }
        // The mark stored is the opposite of eligible: odul-disi passes true. It is set under the
        // account's stored name, and only if the lookup found one; no account and a refused update
        // give the same message.
        if (await store.FindAccountAsync(values[0], CancellationToken.None) is not { } account
            || !await store.SetMarksAsync(account.Name, !eligible, null, null, CancellationToken.None))
        {
            return await Fail(error, $"'{Printable.Escape(values[0])}' adlı oyuncu bulunamadı.");
        }
        await output.WriteLineAsync(eligible ? $"'{Printable.Escape(account.Name)}' ödüle uygun." : $"'{Printable.Escape(account.Name)}' ödül dışı.");
        return 0;
    }

    private static async Task<int> Backup(SqlGameStore store, string[] values, TextWriter output, TextWriter error)
    {
        if (values.Length != 1 || values[0].Length == 0)
        {
            return await Fail(error, "Kullanım: yedekle <dosya>");
        }
        // Null in place of a task means that this database has no file backup, so the result is
        // tested before it is awaited.
        if (store.BackupAsync(values[0], CancellationToken.None) is not { } backup)
        {
            return await Fail(error, "Veritabanı PostgreSQL: yedeği PostgreSQL'in kendi araçlarıyla alın (ör. pg_dump -Fc -f yedek.dump <veritabanı>).");
        }
        long bytes;
        try
        {
            // Awaited inside its own try, so an IO failure is told as a failed backup with exit
            // code 1 and does not reach RunAsync's catch, which would blame the database and
            // return 2.
            bytes = await backup;
        }
        catch (IOException e)
        {
            return await Fail(error, "Yedek alınamadı: " + e.Message);
        }
        // The size is rounded to whole KiB: 1,700 bytes are shown as 2.
        await output.WriteLineAsync($"Yedek {values[0]} dosyasına yazıldı ({bytes / 1024.0:F0} KiB).");
        return 0;
    }

    /// <summary>
    /// Used only by the organiser account command. Limits the settings do not name keep the
    /// defaults of LimitOptions.
    /// </summary>
    private static LimitOptions Limits(string[] settings)
    {
        var limits = new LimitOptions();
        ServerConfiguration.ForTool(settings).GetSection(LimitOptions.Section).Bind(limits);
        return limits;
    }

    /// <summary>
    /// Returns the exit code with the message, so a handler can refuse in one statement; 1 keeps
    /// these refusals apart from the 2 of a storage failure.
    /// </summary>
    private static async Task<int> Fail(TextWriter error, string message)
    {
        await error.WriteLineAsync(message);
        return 1;
    }
}
