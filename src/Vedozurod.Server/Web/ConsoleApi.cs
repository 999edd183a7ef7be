/*
 * Serves the organisers' console: Map binds its pages and two route groups under one prefix, an
 * open one for the sign-in and a guarded one whose filter, RequireOrganiser, settles session and
 * form key before a handler runs. Handlers behind the filter take the acting organiser from the
 * request's items through Organiser. A typical change trims its input, gathers the first refusal
 * from Check, writes to the store, records the action in the audit log and only then refreshes the
 * live feed where screens are affected. Times pass through the festival's zone on their way in and
 * out, so the server machine's own zone plays no part in what organisers read.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;
using Vedozurod.Server.Cli;
using Vedozurod.Server.Ranking;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Verification;

namespace Vedozurod.Server.Web;

/// <summary>
/// The organisers' console: its pages and one route group of JSON calls. Every call but the sign-in
/// needs a signed-in organiser (401 otherwise); every change also needs the session's form key.
/// Every action is written to the audit log.
/// </summary>
public static class ConsoleApi
{
    /// <summary>
    /// For dates organisers read and for cleaning names by Turkish letter rules; numbers in the
    /// JSON lists are written with the invariant culture instead.
    /// </summary>
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static void Map(IEndpointRouteBuilder app)
    {
        // The pages are mapped outside the guarded group: a browser without a session should be
        // sent to the sign-in page, not be given the filter's 401 problem body.
        app.MapGet("/yonetim", ConsolePage).ExcludeFromDescription();
        app.MapGet("/yonetim/giris", (HttpContext c, WebAssets a) => a.Serve(c, "giris.html")).ExcludeFromDescription();
        Stands.StandConsole.MapPage(app);

        // Shares the guarded group's prefix but carries no filter, because a caller signing in has
        // no session yet. A route added here is reachable without one.
        var open = app.MapGroup("/yonetim/api").WithTags("Yonetim");
        open.MapPost("/giris", SignIn);

        // The filter covers whatever is mapped on this group, so a new organiser call belongs on g
        // and needs no session check of its own.
        var g = app.MapGroup("/yonetim/api").WithTags("Yonetim").AddEndpointFilter(RequireOrganiser);
        // Gives the form key again after the sign-in's reply, so a page that was reloaded can
        // still send changes.
        g.MapGet("/ben", (HttpContext c, Hosting.FestivalDay festival) =>
            TypedResults.Ok(new SignedIn(Organiser(c).Name, Organiser(c).FormKey, ZoneId(festival), ZoneText(festival))));
        g.MapPost("/cikis", SignOut);
        g.MapGet("/duyurular", async (IGameStore store, CancellationToken ct) => TypedResults.Ok(await store.ReadAnnouncementsAsync(ct)));
        g.MapPost("/duyurular", AddAnnouncement);
        // The long constraint keeps a number that isn't one from matching the route at all, so the
        // handler only sees parsed values.
        g.MapDelete("/duyurular/{no:long}", RemoveAnnouncement);
        // The prize list: eligible accounts only, of equal totals the one that reached it first.
        g.MapGet("/siralama", async (int? ilk, HttpContext c, CancellationToken ct) =>
            TypedResults.Ok((await PrizeList.TopAsync(c.RequestServices, Math.Clamp(ilk ?? 50, 1, 10_000), ct))
                .Select(p => new LiveRow(p.Rank, p.Name, p.Total, p.Best, p.Duration)).ToList()));
        g.MapGet("/siralama.csv", Csv);
        // The stored choice wins; until one has been stored, the answer is the feed's configured
        // display.
        g.MapGet("/canli-gosterim", async (LiveFeed feed, WebStore web, CancellationToken ct) => TypedResults.Ok(await web.ReadDisplayAsync(ct) ?? feed.Configured));
        g.MapPost("/canli-gosterim", SetDisplay);
        g.MapDelete("/oyuncular/{kadi}", RemovePlayer);
        g.MapGet("/oyuncular/{kadi}/veriler", ExportPlayer);
        g.MapPost("/oyuncular/{kadi}/isaret", MarkPlayer);
        g.MapGet("/isaretliler", Marked);
        g.MapGet("/saklama", Retention);
        // Scheduled moments are stored with a UTC stamp, so each is turned to the festival's clock
        // before it is listed.
        g.MapGet("/odul/planli", async (WebStore web, Hosting.FestivalDay time, CancellationToken ct) =>
            TypedResults.Ok((await web.ReadScheduledPrizesAsync(ct)).Select(p => new ScheduledPrizeView(p.Id, Local(p.Time, time), p.Organiser, p.Title,
                p.Count, p.MomentId)).ToList()));
        g.MapDelete("/odul/planli/{no:long}", CancelScheduledPrize);
        g.MapGet("/islemler", Audit);
        g.MapGet("/odul", async (WebStore web, CancellationToken ct) => TypedResults.Ok(await web.ReadPrizeMomentsAsync(ct)));
        g.MapPost("/odul", FreezePrizeMoment);
        g.MapGet("/reddedilenler", Refused);
        g.MapGet("/uyusmazliklar", Mismatches);
        g.MapGet("/supheliler", Suspects);
        // The stand console's calls join the same group and so inherit its prefix, session check
        // and form key check.
        Stands.StandConsole.Map(g);
    }

    // Stored times are UTC text; organisers read the festival's clock, whatever zone the server's machine keeps.
    private static string Local(string stamp, Hosting.FestivalDay festival) =>
        DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? TimeZoneInfo.ConvertTime(t, festival.Zone).ToString("dd.MM.yyyy HH:mm:ss", Turkish)
            : stamp;

    // The zone as the page's clock formats take it: an IANA id where the machine names zones otherwise.
    private static string ZoneId(Hosting.FestivalDay festival) =>
        festival.Zone.HasIanaId ? festival.Zone.Id
        : TimeZoneInfo.TryConvertWindowsIdToIanaId(festival.Zone.Id, out var iana) ? iana : festival.Zone.Id;

    // "Europe/Istanbul, UTC+03:00 (şu an)": the offset now, which a clock change moves.
    private static string ZoneText(Hosting.FestivalDay festival)
    {
        // The custom TimeSpan format writes no sign, hence the sign chosen by hand: an offset of
        // minus three and a half hours gives "-" and then "03:30", where the format alone would
        // read as a positive offset.
        var offset = festival.Zone.GetUtcOffset(festival.Clock.GetUtcNow());
        return $"{ZoneId(festival)}, UTC{(offset < TimeSpan.Zero ? "-" : "+")}{offset:hh':'mm}";
    }

    /// <summary>
    /// Lists up to 200 refused score updates, setting what was sent beside what is stored. The
    /// dictionary keys go out in the JSON as they stand, so renaming one changes the response the
    /// page receives.
    /// </summary>
    private static async Task<Ok<PendingList>> Refused(IGameStore store, Hosting.FestivalDay time, CancellationToken ct)
    {
        var rows = (await store.ReadRefusedUpdatesAsync(200, ct)).Select(r => new Dictionary<string, string>
        {
            ["Zaman"] = Local(r.At, time),
            ["Oyuncu"] = r.Name,
            ["Gönderilen toplam"] = r.Total.ToString(CultureInfo.InvariantCulture),
            ["Gönderilen rekor"] = r.Best.ToString(CultureInfo.InvariantCulture),
            ["Kayıtlı toplam"] = r.StoredTotal.ToString(CultureInfo.InvariantCulture),
            ["Kayıtlı rekor"] = r.StoredBest.ToString(CultureInfo.InvariantCulture),
            ["Neden"] = r.Reason,
            ["Sayı"] = r.Count.ToString(CultureInfo.InvariantCulture),
        }).ToList();
        return TypedResults.Ok(new PendingList(true, rows));
    }

    // ?tur=islemler (the organisers' actions), girisler (sign-ins and sign-outs), reddedilen-girisler; anything else: all.
    private static async Task<Ok<List<AuditRow>>> Audit(string? tur, WebStore web, CancellationToken ct) =>
        TypedResults.Ok(await web.ReadAuditAsync(200, ct, tur switch
        {
            "islemler" => AuditKind.Actions,
            "girisler" => AuditKind.SignIns,
            "reddedilen-girisler" => AuditKind.Refused,
            _ => AuditKind.All,
        }));

    /// <summary>
    /// Asks the store for mismatched runs without a row limit, unlike Refused and Suspects, which
    /// ask for 200. The row's number is the run's id, the same one the verification queue logs.
    /// </summary>
    private static async Task<Ok<PendingList>> Mismatches(RunStore runs, Hosting.FestivalDay time, CancellationToken ct)
    {
        var rows = (await runs.MismatchesAsync(ct)).Select(r => new Dictionary<string, string>
        {
            ["No"] = r.Id.ToString(CultureInfo.InvariantCulture),
            ["Oyuncu"] = r.Kadi,
            ["Puan"] = r.Puan.ToString(CultureInfo.InvariantCulture),
            ["Süre"] = r.KosuSuresi,
            ["Neden"] = r.Neden,
            ["Alınma"] = Local(r.Alinma, time),
        }).ToList();
        return TypedResults.Ok(new PendingList(true, rows));
    }

    /// <summary>
    /// Suspicion is kept apart from the check's outcome: the verifier returns both, so a run can be
    /// suspect in whatever state it ended. That is why Durum is shown here and why Neden holds the
    /// suspicion text rather than the check's reason.
    /// </summary>
    private static async Task<Ok<PendingList>> Suspects(RunStore runs, Hosting.FestivalDay time, CancellationToken ct)
    {
        var rows = (await runs.SuspectsAsync(200, ct)).Select(r => new Dictionary<string, string>
        {
            ["No"] = r.Id.ToString(CultureInfo.InvariantCulture),
            ["Oyuncu"] = r.Kadi,
            ["Puan"] = r.Puan.ToString(CultureInfo.InvariantCulture),
            ["Durum"] = r.Durum,
            ["Neden"] = r.Supheli,
            ["Alınma"] = Local(r.Alinma, time),
        }).ToList();
        return TypedResults.Ok(new PendingList(true, rows));
    }

    /// <summary>
    /// Only for handlers behind RequireOrganiser. It reads the session from the request's items and
    /// does no check itself, so on a route without the filter the item may be missing and using the
    /// result would fail.
    /// </summary>
    private static OrganiserSession Organiser(HttpContext c) => (OrganiserSession)c.Items["organiser"]!;

    /// <summary>
    /// Runs before each handler of the guarded group. The session is settled first, since the form
    /// key can only be compared against a known session: no session gives 401, a session with a bad
    /// key gives 403.
    /// </summary>
    private static async ValueTask<object?> RequireOrganiser(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var http = ctx.HttpContext;
        var auth = http.RequestServices.GetRequiredService<OrganiserAuth>();
        var session = await auth.CurrentAsync(http);
        if (session == null)
        {
            return TypedResults.Problem("organiser sign-in required", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
        }
        // Each method other than GET counts as a change, so POST and DELETE routes need nothing
        // more. A handler that alters data must therefore not be mapped as GET, or it would run
        // without the key.
        if (!HttpMethods.IsGet(http.Request.Method) && !OrganiserAuth.IsOwnChange(http, session))
        {
            return TypedResults.Problem("the console's form key is missing or wrong", statusCode: StatusCodes.Status403Forbidden, title: "Forbidden");
        }
        return await next(ctx);
    }

    private static async Task<IResult> ConsolePage(HttpContext context, OrganiserAuth auth, WebAssets assets)
    {
        if (await auth.CurrentAsync(context) == null)
        {
            return TypedResults.Redirect("/yonetim/giris");
        }
        // Keeps the browser from storing the page, so going back after a sign-out asks the server
        // again and meets the redirect above.
        context.Response.Headers.CacheControl = "no-store";
        return assets.Serve(context, "yonetim.html");
    }

    /// <summary>
    /// The order of the steps matters: the limit on the request comes before any work on the body,
    /// the limit on the name only after the name has passed its check, and the password is tried
    /// last, so a refused attempt never reaches SignInAsync.
    /// </summary>
    private static async Task<Results<Ok<SignedIn>, ProblemHttpResult>> SignIn(SignInRequest body, HttpContext context, OrganiserAuth auth, WebStore web,
        SignInLimit limit, CancellationToken ct)
    {
        if (limit.Refuse(context) is { } tooMany)
        {
            return tooMany;
        }
        // A missing field becomes empty text, which the required checks below refuse instead of a
        // null failing later. The name is trimmed but the password is not, so spaces around a
        // password count.
        var name = (body.Name ?? "").Trim();
        var password = body.Password ?? "";
        var reason = Check.First(Check.Text("ad", name, Check.Name, required: true), Check.Text("parola", password, Check.Password, required: true));
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        if (limit.RefuseName(context, name) is { } waiting)
        {
            return waiting;
        }
        // The connection may carry no remote address; the log then holds "?" in its place.
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        var granted = await auth.SignInAsync(name, password, address, ct);
        if (granted == null)
        {
            // Counts the failure against the name before answering, which is what RefuseName draws
            // on at the next attempt. The reply doesn't tell whether the name or the password was
            // wrong.
            limit.Failed(name);
            await web.AuditRefusedSignInAsync(name, address, ct);
            return TypedResults.Problem("Kullanıcı adı veya parola yanlış.", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
        }
        limit.Succeeded(name);
        auth.GiveCookie(context, granted.Value.Cookie);
        // The body carries the session's form key, so no cache may keep it.
        context.Response.Headers.CacheControl = "no-store";
        await web.AuditAsync(name, WebStore.SignedIn, "adres " + address, ct);
        return TypedResults.Ok(new SignedIn(name, granted.Value.FormKey));
    }

    private static async Task<NoContent> SignOut(HttpContext context, OrganiserAuth auth, WebStore web, CancellationToken ct)
    {
        // The name is read before the session ends, so the audit entry can still say who signed
        // out.
        var who = Organiser(context).Name;
        await auth.SignOutAsync(context);
        await web.AuditAsync(who, WebStore.SignedOut, "", ct);
        return TypedResults.NoContent();
    }

    private static async Task<Results<Created<Duyurular>, ProblemHttpResult>> AddAnnouncement(AnnouncementRequest body, HttpContext context,
        IGameStore store, WebStore web, LiveFeed feed, Hosting.FestivalDay festival, CancellationToken ct)
    {
        // The row is built first so that the checks see exactly the trimmed text that will be
        // stored. A blank date becomes the festival's today in Turkish, such as "1 Temmuz 2026",
        // not the machine's date.
        var row = new Duyurular
        {
            duyuruAdi = (body.Title ?? "").Trim(),
            duyuruAciklama = (body.Text ?? "").Trim(),
            tarih = string.IsNullOrWhiteSpace(body.Date) ? festival.Today().Date.ToString("d MMMM yyyy", Turkish) : body.Date.Trim(),
        };
        // Only the title is required; an empty description passes.
        var reason = Check.First(
            Check.Text("başlık", row.duyuruAdi, Check.AnnouncementTitle, required: true),
            Check.Text("açıklama", row.duyuruAciklama, Check.AnnouncementText),
            Check.Text("tarih", row.tarih, Check.DateText));
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        // The store assigns the number, so it is set on the row before the audit entry and the
        // reply use it.
        row.id = (int)await store.AddAnnouncementAsync(row, ct);
        // Logged after the write, so an insert that throws leaves no entry for an announcement
        // that doesn't exist. The feed is refreshed last, when the new row can be read.
        await web.AuditAsync(Organiser(context).Name, "duyuru ekledi", $"no {row.id}: {row.duyuruAdi}", ct);
        feed.Refresh();
        return TypedResults.Created((string?)null, row);
    }

    private static async Task<Results<NoContent, NotFound<string>>> RemoveAnnouncement(long no, HttpContext context, IGameStore store, WebStore web,
        LiveFeed feed, CancellationToken ct)
    {
        // False means nothing was removed, so the log gets no entry and the screens aren't
        // refreshed.
        if (!await store.RemoveAnnouncementAsync(no, ct))
        {
            return TypedResults.NotFound($"{no} numaralı duyuru yok.");
        }
        await web.AuditAsync(Organiser(context).Name, "duyuru sildi", $"no {no}", ct);
        feed.Refresh();
        return TypedResults.NoContent();
    }

    private static async Task<FileContentHttpResult> Csv(HttpContext context, WebStore web, CancellationToken ct)
    {
        // Takes the same prize list as the console's standings, so eligibility and tie order
        // agree, but asks for up to 100,000 rows where that call stops at 10,000.
        var rows = (await PrizeList.TopAsync(context.RequestServices, 100_000, ct))
            .Select(p => new Siralama { kadi = p.Name, toplamPuan = p.Total, puanRekoru = p.Best, kosuSuresi = p.Duration }).ToList();
        await web.AuditAsync(Organiser(context).Name, "sıralama CSV indirdi", $"{rows.Count} oyuncu", ct);
        context.Response.Headers.CacheControl = "no-store";
        // GetBytes never writes a byte order mark, even from an encoding that has one, so the
        // preamble is put in front by hand. Spreadsheet programs use it to recognise UTF-8;
        // without it Turkish letters may come out garbled.
        var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true).GetPreamble()
            .Concat(System.Text.Encoding.UTF8.GetBytes(RankingCsv.Write(rows))).ToArray();
        return TypedResults.File(bytes, "text/csv; charset=utf-8", "siralama.csv");
    }

    // The stored name of the account a typed name finds (as the game finds it), else the name as typed and as the game cleans it.
    private static async Task<IReadOnlyList<string>> NamesOfAsync(string typed, IGameStore store, CancellationToken ct)
    {
        var name = typed.Trim();
        // A found account settles the name alone. Without one, callers try the returned names in
        // order, the typed form before the cleaned one; when cleaning changes nothing there is
        // just one, which saves a second identical lookup.
        if (await store.FindAccountAsync(name, ct) is { } account) return [account.Name];
        var cleaned = EntryText.CleanUserName(name, Turkish);
        return cleaned == name ? [name] : [name, cleaned];
    }

    private static async Task<Results<NoContent, NotFound<string>, ProblemHttpResult>> RemovePlayer(string kadi, HttpContext context, IGameStore store,
        WebStore web, CancellationToken ct)
    {
        var reason = Check.Text("kadi", kadi.Trim(), Check.Name, required: true);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        var removed = false;
        foreach (var name in await NamesOfAsync(kadi, store, ct))
        {
            // The assignment is intended: the loop stops at the first name under which something
            // was deleted, so one request never goes on to delete under the second spelling as
            // well.
            if (removed = await store.RemovePlayerAsync(name, ct)) break;
        }
        if (!removed)
        {
            return TypedResults.NotFound($"'{kadi}' adlı oyuncu yok.");
        }
        // The log keeps that a player was deleted, never who.
        await web.AuditAsync(Organiser(context).Name, "oyuncu sildi", "bir oyuncunun tüm verileri silindi", ct);
        return TypedResults.NoContent();
    }

    // The board every live screen shows, or donen to turn through them every saniye seconds.
    private static async Task<Results<Ok<LiveDisplay>, ProblemHttpResult>> SetDisplay(DisplayRequest body, HttpContext context, WebStore web,
        LiveFeed feed, CancellationToken ct)
    {
        var board = (body.Board ?? "").Trim();
        // Leaving out the seconds keeps the pace the feed shows now, so an organiser can switch
        // the board alone. The kept value goes through the same range check as a sent one.
        var seconds = body.Seconds ?? feed.Display.Seconds;
        var reason = Check.First(Boards.IsChoice(board) ? null : "tablo must be toplam, rekor, bugun or donen",
            seconds is < LiveDisplay.MinSeconds or > LiveDisplay.MaxSeconds ? $"saniye must be between {LiveDisplay.MinSeconds} and {LiveDisplay.MaxSeconds}" : null);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        var display = new LiveDisplay(board, seconds);
        // Stored before it is shown: if the write throws, the screens keep their old display and
        // still agree with what the console reads back.
        await web.WriteDisplayAsync(display, ct);
        await web.AuditAsync(Organiser(context).Name, "canlı ekranı ayarladı", board == Boards.Rotate ? $"donen, {seconds} sn" : board, ct);
        feed.Show(display);
        return TypedResults.Ok(display);
    }

    private static async Task<Results<FileContentHttpResult, NotFound<string>, ProblemHttpResult>> ExportPlayer(string kadi, HttpContext context,
        IGameStore store, WebStore web, CancellationToken ct)
    {
        var reason = Check.Text("kadi", kadi.Trim(), Check.Name, required: true);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        foreach (var name in await NamesOfAsync(kadi, store, ct))
        {
            var data = await store.ExportPlayerAsync(name, ct);
            // An export without any table content counts as no such player, so the loop moves on
            // to the next spelling and ends in the 404 if none holds data.
            if (data["tablolar"] is System.Text.Json.Nodes.JsonObject { Count: > 0 })
            {
                // Reading out a player's data is logged like a change, and before the file is
                // handed over.
                await web.AuditAsync(Organiser(context).Name, "oyuncu verilerini indirdi", name, ct);
                context.Response.Headers.CacheControl = "no-store";
                var bytes = System.Text.Encoding.UTF8.GetBytes(data.ToJsonString(ExportJson));
                return TypedResults.File(bytes, "application/json; charset=utf-8", "oyuncu-verileri.json");
            }
        }
        return TypedResults.NotFound($"'{kadi}' adlı oyuncu yok.");
    }

    private static readonly System.Text.Json.JsonSerializerOptions ExportJson = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Changes only the marks that were sent: a null field leaves its mark alone. For the
    /// replacement name, null means no change, empty text gives the player's own name back, and
    /// other text is shown in its place.
    /// </summary>
    private static async Task<Results<Ok<MarkedView>, NotFound<string>, ProblemHttpResult>> MarkPlayer(string kadi, MarksRequest body,
        HttpContext context, IGameStore store, WebStore web, BlockedNames blocked, IOptions<WebOptions> options, CancellationToken ct)
    {
        // The upper bound is exclusive, so neutral names run from "Oyuncu 1000" to "Oyuncu 9999".
        // Asking for one overrides a replacement sent in the same request.
        var replacement = body.NeutralName == true ? "Oyuncu " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 10_000)
            : body.Replacement?.Trim();
        // The name rules and the blocked list apply only to a replacement with text, so the empty
        // one that takes a replacement back isn't refused. A body that sets nothing is refused
        // rather than logged as an action.
        var reason = Check.First(Check.Text("kadi", kadi.Trim(), Check.Name, required: true),
            replacement is { Length: > 0 } ? Check.PlayerName("yerineAd", replacement) : null,
            replacement is { Length: > 0 } && blocked.Refuses(replacement) ? "yerineAd is on the list of blocked names" : null,
            body.NotEligible == null && body.NameHidden == null && replacement == null ? "nothing to change" : null);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        // The marks are set under the account's stored name, not the typed one. The second call
        // can still return false after the account was found, and both cases end in the same 404.
        if (await store.FindAccountAsync(kadi.Trim(), ct) is not { } account
            || !await store.SetMarksAsync(account.Name, body.NotEligible, body.NameHidden, replacement, ct))
        {
            return TypedResults.NotFound($"'{kadi}' adlı oyuncu yok.");
        }
        var who = Organiser(context).Name;
        // Each detail begins with the name, so a later deletion takes the name out of it.
        if (body.NotEligible is { } notEligible)
        {
            await web.AuditAsync(who, notEligible ? "ödül dışı bıraktı" : "ödüle uygun yaptı", account.Name, ct);
        }
        if (body.NameHidden is { } hidden)
        {
            await web.AuditAsync(who, hidden ? "adı gizledi" : "adı gösterdi", account.Name, ct);
        }
        // Tests for null rather than for empty, because empty text is an action of its own: it is
        // logged as giving the name back.
        if (replacement != null)
        {
            await web.AuditAsync(who, replacement.Length > 0 ? "adı değiştirdi" : "adı geri verdi",
                replacement.Length > 0 ? $"{account.Name}: ekranda {replacement}" : account.Name, ct);
        }
        // Read back so the reply shows what is stored now. An account whose last mark was just
        // cleared may no longer be in the list; the fallback then describes one with no marks and
        // its full name allowed.
        var marked = (await store.ReadMarkedAccountsAsync(ct)).FirstOrDefault(m => m.Name == account.Name)
            ?? new MarkedAccount(account.Name, false, false, "", true);
        return TypedResults.Ok(View(marked, options.Value));
    }

    /// <summary>
    /// Adds the name the public pages would show to the stored marks. PublicMarks takes the
    /// full-name permission the other way round, hence the negation.
    /// </summary>
    private static MarkedView View(MarkedAccount m, WebOptions options) =>
        new(m.Name, m.NotEligible, m.NameHidden, m.Replacement, m.FullNameAllowed,
            PublicNames.Shown(m.Name, new PublicMarks(m.NotEligible, m.NameHidden, m.Replacement, !m.FullNameAllowed), options.AnonymousScreen));

    private static async Task<Ok<List<MarkedView>>> Marked(IGameStore store, IOptions<WebOptions> options, CancellationToken ct) =>
        TypedResults.Ok((await store.ReadMarkedAccountsAsync(ct)).Select(m => View(m, options.Value)).ToList());

    private static async Task<Ok<RetentionView>> Retention(WebStore web, IOptions<Hosting.RetentionOptions> options, Hosting.FestivalDay time,
        CancellationToken ct)
    {
        // The stored state is text of three parts split by single spaces, the run's time first and
        // its count last. With no run stored the split gives one part, and the view gets an empty
        // time and a count of 0.
        var last = (await web.ReadStateAsync(Hosting.Retention.LastRunKey, ct) ?? "").Split(' ');
        return TypedResults.Ok(new RetentionView(options.Value.Days, last.Length == 3 ? Local(last[0], time) : "",
            last.Length == 3 && int.TryParse(last[2], CultureInfo.InvariantCulture, out var n) ? n : 0));
    }

    private static async Task<Results<NoContent, NotFound<string>>> CancelScheduledPrize(long no, HttpContext context, WebStore web, CancellationToken ct)
    {
        // False means no waiting moment has that number, and then nothing is logged.
        if (!await web.CancelScheduledPrizeAsync(no, ct))
        {
            return TypedResults.NotFound($"{no} numaralı bekleyen ödül anı yok.");
        }
        await web.AuditAsync(Organiser(context).Name, "planlı ödül anını kaldırdı", $"no {no}", ct);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Without a time the prize moment is frozen at once and answered 201; with one it is only
    /// scheduled and answered 202. Both paths share the checks on title and count.
    /// </summary>
    private static async Task<Results<Created<PrizeMoment>, Accepted<ScheduledPrizeView>, ProblemHttpResult>> FreezePrizeMoment(PrizeRequest body,
        HttpContext context, WebStore web, Hosting.FestivalDay time, CancellationToken ct)
    {
        var title = (body.Title ?? "").Trim();
        DateTimeOffset? at = null;
        // A bad time is kept rather than returned at once, so it goes through Check.First with the
        // other reasons and comes after those for the title and the count.
        string? badTime = null;
        if (!string.IsNullOrWhiteSpace(body.At))
        {
            if (DateTime.TryParse(body.At.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.None, out var local) && local.Kind != DateTimeKind.Utc)
            {
                // The organiser's time is the festival's clock; of the hour a clock change repeats, the first.
                var zone = time.Zone;
                // With an unspecified kind the zone's methods read the value as that zone's own
                // clock, and DateTimeOffset accepts the festival's offset even where the machine's
                // differs.
                local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
                // When clocks jump from 02:00 to 03:00, 02:30 never occurs and has no offset to
                // give it, so it is refused instead of being moved.
                if (zone.IsInvalidTime(local))
                {
                    badTime = "zaman falls in the hour the festival's clock skips";
                }
                else
                {
                    // The larger offset is the earlier instant: where 02:30 occurs at both +03:00
                    // and +02:00, the first is 23:30 UTC of the day before and the second 00:30
                    // UTC.
                    at = new DateTimeOffset(local, zone.IsAmbiguousTime(local) ? zone.GetAmbiguousTimeOffsets(local).Max() : zone.GetUtcOffset(local));
                    // A time equal to now is refused too.
                    if (at <= time.Clock.GetUtcNow()) badTime = "zaman must be in the future";
                }
            }
            else
            {
                badTime = "zaman must be a date and time of the festival's clock such as 2026-07-01T18:00";
            }
        }
        var reason = Check.First(Check.Text("başlık", title, Check.AnnouncementTitle, required: true),
            body.Count is < 1 or > 100 ? "ilk must be between 1 and 100" : null, badTime);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        var who = Organiser(context).Name;
        if (at is { } when)
        {
            var id = await web.SchedulePrizeMomentAsync(who, title, body.Count, when, ct);
            // Goes through the stored stamp and back, so the log and the reply show the time in
            // the same form as the list of scheduled moments.
            var shown = Local(GameDatabase.Stamp(when), time);
            await web.AuditAsync(who, "ödül anı planladı", $"no {id}: {title}, ilk {body.Count}, {shown}", ct);
            // The last value is the moment's id, 0 here because nothing has been frozen yet.
            return TypedResults.Accepted((string?)null, new ScheduledPrizeView(id, shown, who, title, body.Count, 0));
        }
        var moment = await PrizeList.FreezeAsync(context.RequestServices, who, title, body.Count, "", ct);
        return TypedResults.Created((string?)null, moment);
    }
}
