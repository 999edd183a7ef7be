using Microsoft.Extensions.Options;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Stands;

namespace Vedozurod.Server.Web;

/// <summary>
/// Who is in line for prizes (the console's ranking, its CSV and the prize moments): eligible accounts only, of equal
/// totals the one that reached it first. A prize moment freezes the list and the live page shows its winners for a while.
/// </summary>
public static class PrizeList
{
    /// <summary>The tie-break as the console and the live page state it.</summary>
    public const string TieBreak = "Eşit puanda o puana önce ulaşan önde.";

    public static async Task<List<PrizeWinner>> TopAsync(IServiceProvider services, int count, CancellationToken ct)
    {
        if (services.GetRequiredService<IOptions<StandOptions>>().Value.OnlyPairedStandsCount)
        {
            return (await services.GetRequiredService<StandStore>().PairedRankingAsync(count, ct))
                .Select(p => new PrizeWinner(p.Rank, p.Name, p.Total, p.Best, p.Duration)).ToList();
        }
        return await services.GetRequiredService<WebStore>().EligibleRankingAsync(count, ct);
    }

    /// <summary>Freezes the first <paramref name="count"/> as a prize moment, logs it and shows it on the live page.</summary>
    public static async Task<PrizeMoment> FreezeAsync(IServiceProvider services, string organiser, string title, int count, string how, CancellationToken ct) =>
        (await FreezeAsync(services, organiser, title, count, how, null, ct))!;

    /// <summary>As above, for a scheduled moment this server claimed; null when the claim passed to another server.</summary>
    public static async Task<PrizeMoment?> FreezeAsync(IServiceProvider services, string organiser, string title, int count, string how,
        (long Id, long Claim)? scheduled, CancellationToken ct)
    {
        var web = services.GetRequiredService<WebStore>();
        var winners = await TopAsync(services, count, ct);
        var id = await web.AddPrizeMomentAsync(organiser, title, winners, ct, scheduled);
        if (id == 0) return null;
        await web.AuditAsync(organiser, "ödül anı dondurdu", $"no {id}: {title}, ilk {winners.Count}{how}", ct);
        services.GetRequiredService<LiveFeed>().Refresh();
        return (await web.ReadPrizeMomentsAsync(ct)).First(m => m.Id == id);
    }
}

/// <summary>Freezes each scheduled prize moment when its time comes; of several servers on one database one takes it.</summary>
public sealed class PrizeScheduler(IServiceProvider services, WebStore web, TimeProvider time, ILogger<PrizeScheduler> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        RetryLoop.RunAsync(TurnAsync, e => log.LogError(e, "Scheduled prize moments: could not freeze"), time, stoppingToken);

    private async Task TurnAsync(CancellationToken ct)
    {
        await Task.Delay(Every, time, ct);
        await FreezeDueAsync(ct);
    }

    /// <summary>Freezes every moment whose time has come; the number frozen.</summary>
    public async Task<int> FreezeDueAsync(CancellationToken ct)
    {
        var frozen = 0;
        foreach (var due in await web.ReadScheduledPrizesAsync(ct, dueOnly: true))
        {
            var claim = await web.ClaimScheduledPrizeAsync(due.Id, ct);
            if (claim == 0) continue;
            PrizeMoment? moment;
            try
            {
                moment = await PrizeList.FreezeAsync(services, due.Organiser, due.Title, due.Count, $" (planlanmıştı: {due.Time})", (due.Id, claim), ct);
            }
            catch
            {
                // Given back, so the next turn (or another server) freezes it once the database answers again.
                await web.GiveBackScheduledPrizeAsync(due.Id, claim, CancellationToken.None);
                throw;
            }
            if (moment == null) continue;
            log.LogInformation("Scheduled prize moment {Id} frozen as moment {Moment}", due.Id, moment.Id);
            frozen++;
        }
        return frozen;
    }
}
