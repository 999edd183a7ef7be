using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Vedozurod.Backend;
using Vedozurod.Server.Ranking;

namespace Vedozurod.Server.Web;

/// <summary>The public screen: its page and files, the compact ranking read, the events stream and the QR code.</summary>
public static class LiveApi
{
    public const int MaxTop = 100;
    private static readonly CultureInfo Turkish = CultureInfo.GetCultureInfo("tr-TR");

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page).ExcludeFromDescription();
        app.MapGet("/canli", Page).ExcludeFromDescription();
        app.MapGet("/statik/{name}", (string name, HttpContext context, WebAssets assets) => assets.Serve(context, name)).ExcludeFromDescription();

        var g = app.MapGroup("/canli").WithTags("Canli");
        g.MapGet("/siralama", Compact)
            .WithSummary("The top N (ilk, 1–100, default 20) and, with kadi, that player's place: names and scores only. Served from memory, at most a second behind the database.");
        g.MapGet("/olaylar", Stream).ExcludeFromDescription();
        g.MapGet("/qr.svg", Qr).ExcludeFromDescription();
    }

    private static IResult Page(HttpContext context, WebAssets assets) => assets.Serve(context, "canli.html");

    private static Results<Ok<CompactRanking>, ProblemHttpResult> Compact(int? ilk, string? kadi, RankingBoard board)
    {
        var count = ilk ?? LiveFeed.TopCount;
        if (count is < 1 or > MaxTop)
        {
            return TypedResults.Problem($"ilk must be between 1 and {MaxTop}", statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
        }
        if (kadi is { Length: > Api.Check.Name * 2 })
        {
            return TypedResults.Problem("kadi is too long", statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
        }
        var name = string.IsNullOrWhiteSpace(kadi) ? null : EntryText.CleanUserName(kadi.Trim(), Turkish);
        var (top, player, players) = board.Top(count, name);
        if (player == null && name != null && kadi != null)
        {
            // A phone set to another language lower-cases I differently; the game stored the device's form.
            var other = EntryText.CleanUserName(kadi.Trim(), CultureInfo.InvariantCulture);
            if (other != name) player = board.Top(0, other).Player;
        }
        return TypedResults.Ok(new CompactRanking(top.Select(LiveRow.Of).ToList(), players, player is { } p ? LiveRow.Of(p) : null));
    }

    private static async Task Stream(HttpContext context, LiveFeed feed)
    {
        var address = Api.RateLimits.AddressOf(context);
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
            var r = context.Response;
            r.ContentType = "text/event-stream";
            r.Headers.CacheControl = "no-store";
            r.Headers["X-Accel-Buffering"] = "no";
            // The browser comes back by itself after a drop; tell it not to wait long.
            await r.Body.WriteAsync("retry: 2000\n\n"u8.ToArray(), ct);
            await r.Body.FlushAsync(ct);
            while (await reader.WaitToReadAsync(ct))
            {
                while (reader.TryRead(out var message))
                {
                    await r.Body.WriteAsync(message, ct);
                }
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
            feed.Unsubscribe(channel, address);
        }
    }

    private static IResult Qr(HttpContext context, IOptions<WebOptions> options, QrImage qr)
    {
        var address = options.Value.PublicAddress is { Length: > 0 } a ? a : $"{context.Request.Scheme}://{context.Request.Host}/canli";
        context.Response.Headers.CacheControl = "no-cache";
        return TypedResults.Bytes(qr.Svg(address), "image/svg+xml");
    }
}
