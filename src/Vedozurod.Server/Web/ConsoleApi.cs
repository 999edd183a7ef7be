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
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/yonetim", ConsolePage).ExcludeFromDescription();
        app.MapGet("/yonetim/giris", (HttpContext c, WebAssets a) => a.Serve(c, "giris.html")).ExcludeFromDescription();
        Stands.StandConsole.MapPage(app);

        var open = app.MapGroup("/yonetim/api").WithTags("Yonetim");
        open.MapPost("/giris", SignIn);

        var g = app.MapGroup("/yonetim/api").WithTags("Yonetim").AddEndpointFilter(RequireOrganiser);
        g.MapGet("/ben", (HttpContext c) => TypedResults.Ok(new SignedIn(Organiser(c).Name, Organiser(c).FormKey)));
        g.MapPost("/cikis", SignOut);
        g.MapGet("/duyurular", async (IGameStore store, CancellationToken ct) => TypedResults.Ok(await store.ReadAnnouncementsAsync(ct)));
        g.MapPost("/duyurular", AddAnnouncement);
        g.MapDelete("/duyurular/{no:long}", RemoveAnnouncement);
        g.MapGet("/siralama", async (int? ilk, RankingBoard board, HttpContext c, CancellationToken ct) =>
            TypedResults.Ok(await Stands.StandConsole.PrizeRowsAsync(c, Math.Clamp(ilk ?? 50, 1, 10_000), ct) is { } paired
                ? paired.Select(p => new LiveRow(p.Rank, p.Name, p.Total, p.Best, p.Duration)).ToList()
                : board.Top(Math.Clamp(ilk ?? 50, 1, 10_000), null).Top.Select(LiveRow.Of).ToList()));
        g.MapGet("/siralama.csv", Csv);
        g.MapGet("/canli-gosterim", async (LiveFeed feed, WebStore web, CancellationToken ct) => TypedResults.Ok(await web.ReadDisplayAsync(ct) ?? feed.Configured));
        g.MapPost("/canli-gosterim", SetDisplay);
        g.MapDelete("/oyuncular/{kadi}", RemovePlayer);
        g.MapGet("/islemler", Audit);
        g.MapGet("/odul", async (WebStore web, CancellationToken ct) => TypedResults.Ok(await web.ReadPrizeMomentsAsync(ct)));
        g.MapPost("/odul", FreezePrizeMoment);
        g.MapGet("/reddedilenler", Refused);
        g.MapGet("/uyusmazliklar", Mismatches);
        g.MapGet("/supheliler", Suspects);
        Stands.StandConsole.Map(g);
    }

    // Stored times are UTC text; organisers read the server's local time.
    private static string Local(string stamp, TimeProvider time) =>
        DateTimeOffset.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? TimeZoneInfo.ConvertTime(t, time.LocalTimeZone).ToString("dd.MM.yyyy HH:mm:ss", Turkish)
            : stamp;

    private static async Task<Ok<PendingList>> Refused(IGameStore store, TimeProvider time, CancellationToken ct)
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

    private static async Task<Ok<PendingList>> Mismatches(RunStore runs, TimeProvider time, CancellationToken ct)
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

    private static async Task<Ok<PendingList>> Suspects(RunStore runs, TimeProvider time, CancellationToken ct)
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

    private static OrganiserSession Organiser(HttpContext c) => (OrganiserSession)c.Items["organiser"]!;

    private static async ValueTask<object?> RequireOrganiser(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var http = ctx.HttpContext;
        var auth = http.RequestServices.GetRequiredService<OrganiserAuth>();
        var session = await auth.CurrentAsync(http);
        if (session == null)
        {
            return TypedResults.Problem("organiser sign-in required", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
        }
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
        context.Response.Headers.CacheControl = "no-store";
        return assets.Serve(context, "yonetim.html");
    }

    private static async Task<Results<Ok<SignedIn>, ProblemHttpResult>> SignIn(SignInRequest body, HttpContext context, OrganiserAuth auth, WebStore web,
        SignInLimit limit, CancellationToken ct)
    {
        if (limit.Refuse(context) is { } tooMany)
        {
            return tooMany;
        }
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
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        var granted = await auth.SignInAsync(name, password, address, ct);
        if (granted == null)
        {
            limit.Failed(name);
            await web.AuditRefusedSignInAsync(name, address, ct);
            return TypedResults.Problem("Kullanıcı adı veya parola yanlış.", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
        }
        limit.Succeeded(name);
        auth.GiveCookie(context, granted.Value.Cookie);
        context.Response.Headers.CacheControl = "no-store";
        await web.AuditAsync(name, WebStore.SignedIn, "adres " + address, ct);
        return TypedResults.Ok(new SignedIn(name, granted.Value.FormKey));
    }

    private static async Task<NoContent> SignOut(HttpContext context, OrganiserAuth auth, WebStore web, CancellationToken ct)
    {
        var who = Organiser(context).Name;
        await auth.SignOutAsync(context);
        await web.AuditAsync(who, WebStore.SignedOut, "", ct);
        return TypedResults.NoContent();
    }

    private static async Task<Results<Created<Duyurular>, ProblemHttpResult>> AddAnnouncement(AnnouncementRequest body, HttpContext context,
        IGameStore store, WebStore web, LiveFeed feed, TimeProvider time, CancellationToken ct)
    {
        var row = new Duyurular
        {
            duyuruAdi = (body.Title ?? "").Trim(),
            duyuruAciklama = (body.Text ?? "").Trim(),
            tarih = string.IsNullOrWhiteSpace(body.Date) ? time.GetLocalNow().ToString("d MMMM yyyy", Turkish) : body.Date.Trim(),
        };
        var reason = Check.First(
            Check.Text("başlık", row.duyuruAdi, Check.AnnouncementTitle, required: true),
            Check.Text("açıklama", row.duyuruAciklama, Check.AnnouncementText),
            Check.Text("tarih", row.tarih, Check.DateText));
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        row.id = (int)await store.AddAnnouncementAsync(row, ct);
        await web.AuditAsync(Organiser(context).Name, "duyuru ekledi", $"no {row.id}: {row.duyuruAdi}", ct);
        feed.Refresh();
        return TypedResults.Created((string?)null, row);
    }

    private static async Task<Results<NoContent, NotFound<string>>> RemoveAnnouncement(long no, HttpContext context, IGameStore store, WebStore web,
        LiveFeed feed, CancellationToken ct)
    {
        if (!await store.RemoveAnnouncementAsync(no, ct))
        {
            return TypedResults.NotFound($"{no} numaralı duyuru yok.");
        }
        await web.AuditAsync(Organiser(context).Name, "duyuru sildi", $"no {no}", ct);
        feed.Refresh();
        return TypedResults.NoContent();
    }

    private static async Task<FileContentHttpResult> Csv(HttpContext context, RankingBoard board, WebStore web, CancellationToken ct)
    {
        var rows = await Stands.StandConsole.PrizeRowsAsync(context, 100_000, ct) is { } paired
            ? paired.Select(p => new Siralama { kadi = p.Name, toplamPuan = p.Total, puanRekoru = p.Best, kosuSuresi = p.Duration }).ToList()
            : board.All().Select(e => e.ToRecord()).ToList();
        await web.AuditAsync(Organiser(context).Name, "sıralama CSV indirdi", $"{rows.Count} oyuncu", ct);
        context.Response.Headers.CacheControl = "no-store";
        var bytes = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true).GetPreamble()
            .Concat(System.Text.Encoding.UTF8.GetBytes(RankingCsv.Write(rows))).ToArray();
        return TypedResults.File(bytes, "text/csv; charset=utf-8", "siralama.csv");
    }

    private static async Task<Results<NoContent, NotFound<string>, ProblemHttpResult>> RemovePlayer(string kadi, HttpContext context, IGameStore store,
        WebStore web, CancellationToken ct)
    {
        var name = kadi.Trim();
        var reason = Check.Text("kadi", name, Check.Name, required: true);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        var removed = await store.RemovePlayerAsync(name, ct);
        var cleaned = EntryText.CleanUserName(name, Turkish);
        if (!removed && cleaned != name)
        {
            removed = await store.RemovePlayerAsync(name = cleaned, ct);
        }
        if (!removed)
        {
            return TypedResults.NotFound($"'{kadi}' adlı oyuncu yok.");
        }
        await web.AuditAsync(Organiser(context).Name, "oyuncu sildi", name, ct);
        return TypedResults.NoContent();
    }

    // The board every live screen shows, or donen to turn through them every saniye seconds.
    private static async Task<Results<Ok<LiveDisplay>, ProblemHttpResult>> SetDisplay(DisplayRequest body, HttpContext context, WebStore web,
        LiveFeed feed, CancellationToken ct)
    {
        var board = (body.Board ?? "").Trim();
        var seconds = body.Seconds ?? feed.Display.Seconds;
        var reason = Check.First(Boards.IsChoice(board) ? null : "tablo must be toplam, rekor, bugun or donen",
            seconds is < LiveDisplay.MinSeconds or > LiveDisplay.MaxSeconds ? $"saniye must be between {LiveDisplay.MinSeconds} and {LiveDisplay.MaxSeconds}" : null);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        var display = new LiveDisplay(board, seconds);
        await web.WriteDisplayAsync(display, ct);
        await web.AuditAsync(Organiser(context).Name, "canlı ekranı ayarladı", board == Boards.Rotate ? $"donen, {seconds} sn" : board, ct);
        feed.Show(display);
        return TypedResults.Ok(display);
    }

    private static async Task<Results<Created<PrizeMoment>, ProblemHttpResult>> FreezePrizeMoment(PrizeRequest body, HttpContext context,
        RankingBoard board, WebStore web, IGameStore store, RankingSync sync, CancellationToken ct)
    {
        var title = (body.Title ?? "").Trim();
        var reason = Check.First(Check.Text("başlık", title, Check.AnnouncementTitle, required: true),
            body.Count is < 1 or > 100 ? "ilk must be between 1 and 100" : null);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        // Frozen from a board that holds every change the database had at this moment.
        await sync.WaitForAsync(await store.GetRankingVersionAsync(ct), ct);
        var winners = await Stands.StandConsole.PrizeRowsAsync(context, body.Count, ct) is { } paired
            ? paired.Select(p => new PrizeWinner(p.Rank, p.Name, p.Total, p.Best, p.Duration)).ToList()
            : board.Top(body.Count, null).Top.Select(p => new PrizeWinner(p.Rank, p.Entry.Name, p.Entry.Total, p.Entry.Best, p.Entry.Duration)).ToList();
        var who = Organiser(context).Name;
        var id = await web.AddPrizeMomentAsync(who, title, winners, ct);
        await web.AuditAsync(who, "ödül anı dondurdu", $"no {id}: {title}, ilk {winners.Count}", ct);
        var moment = (await web.ReadPrizeMomentsAsync(ct)).First(m => m.Id == id);
        return TypedResults.Created((string?)null, moment);
    }
}
