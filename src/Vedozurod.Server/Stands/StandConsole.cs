/*
 * Serves the organisers' page for stands and the JSON calls for listing, pairing and unpairing
 * them, and supplies the prize ranking limited to paired stands. The page is mapped on its own and
 * checks the login itself, while the calls sit on a group whose organiser check has to run first,
 * since Who reads the session from the request's items. Pair and Unpair change StandStore first
 * and write an audit entry only after success. Pairing merely approves a code; the stand fetches
 * its credential later through its own polling.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Api;
using Vedozurod.Server.Web;

namespace Vedozurod.Server.Stands;

/// <summary>
/// Both fields are nullable because the JSON may omit them; Pair treats null as empty text and lets
/// validation refuse it.
/// </summary>
public sealed record PairRequest([property: JsonPropertyName("kod")] string? Code, [property: JsonPropertyName("ad")] string? Name);

/// <summary>
/// Times are text, empty when there is none: UnpairedAt stays empty while the stand is paired,
/// LastBeat until its first heartbeat.
/// </summary>
public sealed record StandView(
    [property: JsonPropertyName("no")] long No,
    [property: JsonPropertyName("ad")] string Name,
    [property: JsonPropertyName("eslesik")] bool Paired,
    [property: JsonPropertyName("cevrimici")] bool Online,
    [property: JsonPropertyName("eslesme")] string PairedAt,
    [property: JsonPropertyName("kaldirma")] string UnpairedAt,
    [property: JsonPropertyName("sonNabiz")] string LastBeat,
    [property: JsonPropertyName("surum")] string Build,
    [property: JsonPropertyName("bekleyenKosu")] int WaitingRuns,
    [property: JsonPropertyName("sonKosu")] string LastRun,
    [property: JsonPropertyName("fps")] int FrameRate,
    [property: JsonPropertyName("detay")] string Detail,
    [property: JsonPropertyName("sayilanKosu")] long CountedRuns);

public sealed record StandList(
    [property: JsonPropertyName("yalnizEslesikStantlar")] bool OnlyPairedStandsCount,
    [property: JsonPropertyName("cevrimdisiSaniye")] int OfflineAfterSeconds,
    [property: JsonPropertyName("stantlar")] List<StandView> Stands);

/// <summary>The console's "Stantlar" page and its calls: the stands, pairing one by the code it shows, unpairing.</summary>
public static class StandConsole
{
    public const int NameLength = 64;

    public static void MapPage(IEndpointRouteBuilder app) => app.MapGet("/yonetim/stantlar", Page).ExcludeFromDescription();

    /// <summary>On the console's group, behind its organiser check.</summary>
    public static void Map(RouteGroupBuilder g)
    {
        g.MapGet("/stantlar", List);
        g.MapPost("/stantlar", Pair);
        g.MapDelete("/stantlar/{no:long}", Unpair);
    }

    private static async Task<IResult> Page(HttpContext context, OrganiserAuth auth, WebAssets assets)
    {
        // Redirects to the login page, as a browser opens this address directly and could do
        // little with an error status.
        if (await auth.CurrentAsync(context) == null)
        {
            return TypedResults.Redirect("/yonetim/giris");
        }
        // Keeps the page out of the browser's cache, so each visit passes the login check again.
        // Set before Serve, as headers cannot change once the body is being sent.
        context.Response.Headers.CacheControl = "no-store";
        return assets.Serve(context, "stantlar.html");
    }

    /// <summary>
    /// The prize lists' rows when only paired stands' runs count (<see cref="StandOptions.OnlyPairedStandsCount"/>); null when
    /// every client's runs count and the board is the list.
    /// </summary>
    public static async Task<List<PairedRank>?> PrizeRowsAsync(HttpContext context, int count, CancellationToken ct)
    {
        var services = context.RequestServices;
        // Null and an empty list differ: null means the setting is off and no query was made,
        // empty means it is on but no run counts yet.
        return services.GetRequiredService<IOptions<StandOptions>>().Value.OnlyPairedStandsCount
            ? await services.GetRequiredService<StandStore>().PairedRankingAsync(count, ct)
            : null;
    }

    /// <summary>
    /// Needs the session stored under this key earlier in the request; on a route without that step
    /// it throws.
    /// </summary>
    private static string Who(HttpContext c) => ((OrganiserSession)c.Items["organiser"]!).Name;

    private static async Task<Ok<StandList>> List(StandStore stands, IOptions<StandOptions> options, TimeProvider time, CancellationToken ct)
    {
        var o = options.Value;
        // Taken once, so that all rows are judged against the same moment.
        var now = time.GetUtcNow();
        var rows = (await stands.ReadAsync(ct)).Select(s =>
        {
            var paired = s.Unpaired.Length == 0;
            // An empty LastBeat does not parse and so counts as offline. With the default two
            // minutes, a beat exactly 120 seconds old is still online and one of 121 is not. An
            // unpaired stand is offline however recent its beat.
            var online = paired && DateTimeOffset.TryParse(s.LastBeat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var beat)
                && now - beat <= o.OfflineAfter;
            // Shows the ordinally greater of the stand's own report and the last run noted by the
            // server. Empty text sorts lowest, so a stand that reported none still shows its
            // counted run.
            var lastRun = string.CompareOrdinal(s.LastRun, s.LastCountedRun) >= 0 ? s.LastRun : s.LastCountedRun;
            return new StandView(s.No, s.Name, paired, online, s.Paired, s.Unpaired, s.LastBeat, s.Build, s.WaitingRuns, lastRun, s.FrameRate, s.Detail,
                s.CountedRuns);
        }).ToList();
        return TypedResults.Ok(new StandList(o.OnlyPairedStandsCount, (int)o.OfflineAfter.TotalSeconds, rows));
    }

    private static async Task<Results<Created<StandView>, NotFound<string>, ProblemHttpResult>> Pair(PairRequest body, HttpContext context,
        StandStore stands, WebStore web, IOptions<StandOptions> options, CancellationToken ct)
    {
        // Dropping everything but digits lets "123 456" or "123-456" through as 123456. The code
        // stays text because leading zeros count: 004217 is a valid code. The length of 6 must
        // match StandStore's CodeDigits.
        var code = new string((body.Code ?? "").Where(char.IsAsciiDigit).ToArray());
        var name = (body.Name ?? "").Trim();
        var reason = Check.First(code.Length == 6 ? null : "kod must be the 6 digits the stand shows",
            Check.Text("ad", name, NameLength, required: true),
            name.Any(char.IsControl) ? "ad must not hold control characters" : null);
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        // Null for an unknown, expired or already approved code. Approval restarts the lifetime,
        // so the stand has another full CodeLifetime to collect its credential.
        if (await stands.ApproveAsync(code, name, options.Value.CodeLifetime, ct) is not { } no)
        {
            return TypedResults.NotFound($"{code} kodunu gösteren bir stant yok (kodun süresi dolmuş olabilir).");
        }
        await web.AuditAsync(Who(context), "stant eşleştirdi", $"no {no}: {name}", ct);
        // Built from what is known here without reading the row back, so the pairing time is empty
        // until the next List. The null location leaves out the Location header.
        return TypedResults.Created((string?)null, new StandView(no, name, true, false, "", "", "", "", 0, "", 0, "", 0));
    }

    private static async Task<Results<NoContent, NotFound<string>>> Unpair(long no, HttpContext context, StandStore stands, WebStore web, CancellationToken ct)
    {
        // The name is read first because the update returns only whether it changed a row, and
        // both the audit entry and the 404 test need it.
        var name = (await stands.ReadAsync(ct)).FirstOrDefault(s => s.No == no)?.Name;
        // The update touches only a stand still paired, so a second request gets 404 and writes no
        // second audit entry. The row itself remains and is still listed.
        if (name == null || !await stands.UnpairAsync(no, ct))
        {
            return TypedResults.NotFound($"{no} numaralı eşleşik stant yok.");
        }
        await web.AuditAsync(Who(context), "stant eşleşmesini kaldırdı", $"no {no}: {name}", ct);
        return TypedResults.NoContent();
    }
}
