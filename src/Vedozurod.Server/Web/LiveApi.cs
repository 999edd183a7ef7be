/*
 * Maps the public screen's routes and answers them by two paths. The ranking read checks its
 * query, takes rows from the in-memory boards and returns one JSON snapshot. The events route
 * subscribes to LiveFeed and copies whatever bytes the feed queues to the response until the
 * client leaves or the feed ends the channel. Both build rows through LiveRow, so names follow the
 * same AnonymousScreen setting. The QR image and the address route share PhoneAddress.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>The public screen: its page and files, the compact ranking read, the events stream and the QR code.</summary>
public static class LiveApi
{
    public const int MaxTop = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page).ExcludeFromDescription();
        app.MapGet("/canli", Page).ExcludeFromDescription();
        app.MapGet("/statik/{name}", (string name, HttpContext context, WebAssets assets) => assets.Serve(context, name)).ExcludeFromDescription();

        var g = app.MapGroup("/canli").WithTags("Canli");
        g.MapGet("/siralama", Compact)
            .WithSummary("The top N (ilk, 1–100, default 20) of a board (tablo: toplam, the default; rekor, best single run; bugun, best run of " +
                "the festival's day) and, with kadi (in any letter case), that player's row on it and places on every board (yerler): names, " +
                "scores and whether the run was verified. Served from memory, at most a second behind the database.");
        g.MapGet("/olaylar", Stream).ExcludeFromDescription();
        g.MapGet("/qr.svg", Qr).ExcludeFromDescription();
        g.MapGet("/adres", (HttpContext context, PhoneAddress phone) => TypedResults.Ok(new PageAddress(phone.For(context.Request))))
            .ExcludeFromDescription();
    }

    private static IResult Page(HttpContext context, WebAssets assets) => assets.Serve(context, "canli.html");

    private static async Task<Results<Ok<CompactRanking>, ProblemHttpResult>> Compact(int? ilk, string? kadi, string? tablo, RankingBoard board,
        DayBoard day, VerifiedMarks marks, Microsoft.Extensions.Options.IOptions<WebOptions> options, CancellationToken ct)
    {
        // Boards match exactly and in lower case. "donen" is a choice for screens only, so here it
        // gets a 400.
        var shown = string.IsNullOrEmpty(tablo) ? Boards.Total : tablo;
        if (!Boards.IsBoard(shown))
        {
            return TypedResults.Problem("tablo must be toplam, rekor or bugun", statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
        }
        // Only an absent ilk becomes 20; an explicit 0 is refused, not defaulted.
        var count = ilk ?? LiveFeed.TopCount;
        if (count is < 1 or > MaxTop)
        {
            return TypedResults.Problem($"ilk must be between 1 and {MaxTop}", statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
        }
        if (kadi is { Length: > Api.Check.Name * 2 })
        {
            return TypedResults.Problem("kadi is too long", statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
        }
        // Needed for bugun too, though its top and players go unused there: the player found
        // supplies the stored spelling of the name for the day's lookup.
        var (top, player, players) = board.Top(count, string.IsNullOrWhiteSpace(kadi) ? null : kadi, byBest: shown == Boards.Best);
        var places = player is { } found ? BoardReads.Places(found.Entry.Name, board, day) : null;
        var anonymous = options.Value.AnonymousScreen;
        if (shown == Boards.Today)
        {
            var (dayTop, mine, dayPlayers) = day.Top(count, player?.Entry.Name);
            // The day's entries hold only the run, so totals and marks are joined from the main
            // board; a name it lacks shows 0 for both scores. A player without a run today gets a
            // null row but still has places.
            return TypedResults.Ok(new CompactRanking(dayTop.Select(d => LiveRow.PublicToday(d.Rank, d.Entry, board.Find(d.Entry.Name), anonymous)).ToList(), dayPlayers,
                mine is { } m ? LiveRow.PublicToday(m.Rank, m.Entry, player?.Entry, anonymous) : null, places));
        }
        // The same marks as the screen's ✓.
        var verified = await marks.BestAsync(top.Select(p => p.Entry.Name).Concat(player is { } me ? [me.Entry.Name] : []).ToList(), ct);
        // A row is marked verified only if the verified score reaches the best: best 900 with 850
        // verified stays unmarked.
        return TypedResults.Ok(new CompactRanking(top.Select(p => LiveRow.Public(p, verified, anonymous)).ToList(), players,
            player is { } p ? LiveRow.Public(p, verified, anonymous) : null, places));
    }

    private static async Task Stream(HttpContext context, LiveFeed feed)
    {
        var address = Api.RateLimits.AddressOf(context);
        // A non-null channel has been counted against this address, so it must be given back with
        // the same address string.
        var channel = feed.Subscribe(address);
        if (channel == null)
        {
            // The page's script comes back by itself; the game's routes are not behind these caps.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "10";
            return;
        }
        var ct = context.RequestAborted;
        var reader = channel.Reader;
        try
        {
            // Headers must be set before the first write, which starts the response.
            var r = context.Response;
            r.ContentType = "text/event-stream";
            r.Headers.CacheControl = "no-store";
            r.Headers["X-Accel-Buffering"] = "no";
            // The browser comes back by itself after a drop; tell it not to wait long.
            await r.Body.WriteAsync("retry: 2000\n\n"u8.ToArray(), ct);
            await r.Body.FlushAsync(ct);
            // Turns false when the feed completes the channel at shutdown, ending the request
            // normally; a client leaving cancels the wait instead.
            while (await reader.WaitToReadAsync(ct))
            {
                while (reader.TryRead(out var message))
                {
                    await r.Body.WriteAsync(message, ct);
                }
                // Without a flush, a small event could sit in the buffer while the loop waits for
                // the next.
                await r.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            // Runs on every exit, or the address would keep its slot and reach its cap. It does
            // nothing if the feed has already cleared its subscribers.
            feed.Unsubscribe(channel, address);
        }
    }

    private static IResult Qr(HttpContext context, PhoneAddress phone, QrImage qr)
    {
        context.Response.Headers.CacheControl = "no-cache";
        // No address gives 404 here, while /adres answers 200 with a null the page can read.
        return phone.For(context.Request) is { } address ? TypedResults.Bytes(qr.Svg(address), "image/svg+xml") : TypedResults.NotFound();
    }
}

/// <summary>The address phones should open, or null when there is none (the page says so instead of showing a QR code).</summary>
public sealed record PageAddress([property: JsonPropertyName("adres")] string? Address);
