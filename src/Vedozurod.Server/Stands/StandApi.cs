/*
 * Handles the calls a stand makes, from first contact to regular operation. A stand asks for a
 * code, shows it, and polls with its secret until an organiser has approved the code and the poll
 * returns a credential. From then on it sends that credential in a header, which OfRequestAsync
 * resolves to a stand for heartbeats and for noting runs. Handlers validate input and choose the
 * HTTP answer; the state lies in StandStore's tables, so nothing is kept here between calls.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Api;

namespace Vedozurod.Server.Stands;

/// <summary>
/// What a stand asks the server: a pairing code, whether it was approved (the credential, once), and its heartbeat.
/// All behind the service session like every game route; the heartbeat also needs the stand's credential.
/// </summary>
public static class StandApi
{
    /// <summary>
    /// A round-trip time with seven decimals and an offset takes 33 characters, which fits in
    /// StampLength.
    /// </summary>
    private const int BuildLength = 64, DetailLength = 64, StampLength = 40;

    public static void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/").WithTags("Stantlar");
        g.MapPost(StandWire.PairingPath, NewCode)
            .WithSummary("A stand without a credential asks for a pairing code ({surum} → {kod,istek,saniye}); an organiser approves the code in the console.");
        g.MapPost(StandWire.PairingStatePath, State)
            .WithSummary("{istek} → {durum: bekliyor|eslesti|gecersiz, anahtar, ad}; the credential comes once, in the answer that says eslesti.");
        g.MapPost(StandWire.HeartbeatPath, Heartbeat)
            .WithSummary("A paired stand's heartbeat every 30 s, with its credential in X-Stand-Token: build, waiting runs, last run, frame rate, " +
                "detail. 403 with X-Auth-Problem 'stand-unpaired' when the stand is not (or no longer) paired.");
    }

    /// <summary>The paired stand whose credential the request carries, or null.</summary>
    public static async Task<(long No, string Name)?> OfRequestAsync(HttpContext context, StandStore stands, CancellationToken ct)
    {
        // A missing header reads as an empty string. Credentials from Tokens.New are 43 characters
        // (32 bytes in unpadded Base64), so the bound spares hashing and a query for values that
        // cannot match.
        var credential = context.Request.Headers[StandWire.CredentialHeader].ToString();
        return credential.Length is > 0 and <= 128 ? await stands.FindAsync(credential, ct) : null;
    }

    /// <summary>After a run was added: notes the stand that played it, when a paired one did.</summary>
    public static async Task NoteRunAsync(HttpContext context, string name, string runNumber, int gold, CancellationToken ct)
    {
        var stands = context.RequestServices.GetRequiredService<StandStore>();
        // A request without a paired stand's credential is no error, the run just goes unnoted.
        // Repeats are harmless: the table is keyed by player and run number, and the first stand
        // noted stays.
        if (await OfRequestAsync(context, stands, ct) is { } stand)
        {
            await stands.NoteRunAsync(stand.No, name, runNumber, gold, ct);
        }
    }

    private static async Task<Results<Ok<StandPairingReply>, ProblemHttpResult>> NewCode(StandPairingRequest body, StandStore stands,
        IOptions<StandOptions> options, CancellationToken ct)
    {
        if (Check.Text("surum", body.Build, BuildLength) is { } reason)
        {
            return Check.Bad(reason);
        }
        var o = options.Value;
        // Null when the cap is reached or when twenty drawn codes were all in use; both become a
        // 503. Approved codes not yet collected count towards the cap too.
        if (await stands.NewCodeAsync(o.CodeLifetime, o.WaitingCodes, ct) is not { } made)
        {
            return TypedResults.Problem("too many pairing codes wait for an organiser", statusCode: StatusCodes.Status503ServiceUnavailable,
                title: "Service unavailable");
        }
        // The lifetime goes out in whole seconds: the default 15 minutes become 900.
        return TypedResults.Ok(new StandPairingReply { Code = made.Code, Request = made.Request, Seconds = (int)o.CodeLifetime.TotalSeconds });
    }

    private static async Task<Results<Ok<StandPairingState>, ProblemHttpResult>> State(StandPairingCheck body, StandStore stands, CancellationToken ct)
    {
        if (Check.Text("istek", body.Request, 128, required: true) is { } reason)
        {
            return Check.Bad(reason);
        }
        // This read has an effect: the poll that finds an approval deletes the code and creates
        // the credential, so the next poll with the same secret answers gone. Waiting and gone are
        // also 200, with an empty credential and name.
        var (state, credential, name) = await stands.CollectAsync(body.Request, ct);
        return TypedResults.Ok(new StandPairingState { State = state, Credential = credential, Name = name });
    }

    private static async Task<Results<Ok<StandHeartbeatReply>, ProblemHttpResult>> Heartbeat(StandHeartbeat body, HttpContext context,
        StandStore stands, CancellationToken ct)
    {
        // An empty sonKosu passes without being parsed. The frame rate must be finite and at most
        // 10,000, which keeps the later rounding to int in range: 59.94 is stored as 60.
        var reason = Check.First(
            Check.Text("surum", body.Build, BuildLength),
            Check.Text("detay", body.Detail, DetailLength),
            Check.Text("sonKosu", body.LastRun, StampLength),
            body.LastRun is { Length: > 0 } last && !DateTimeOffset.TryParse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _)
                ? "sonKosu must be a time (ISO 8601)" : null,
            body.WaitingRuns is < 0 or > 1_000_000 ? "bekleyenKosu must be between 0 and 1000000" : null,
            double.IsFinite(body.FrameRate) && body.FrameRate is >= 0 and <= 10_000 ? null : "fps must be between 0 and 10000");
        if (reason != null)
        {
            return Check.Bad(reason);
        }
        // Looked up after the body checks, so a malformed heartbeat gets 400 without a query, even
        // from an unpaired stand.
        if (await OfRequestAsync(context, stands, ct) is not { } stand)
        {
            context.Response.Headers[Wire.AuthProblemHeader] = StandWire.AuthStandUnpaired;
            return Check.Forbidden("this stand is not paired (or no longer)");
        }
        // Overwrites the previous heartbeat in the stand's row; no history is kept.
        await stands.HeartbeatAsync(stand.No, body, ct);
        return TypedResults.Ok(new StandHeartbeatReply { Name = stand.Name });
    }
}
