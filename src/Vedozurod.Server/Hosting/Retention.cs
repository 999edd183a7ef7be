using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Web;

namespace Vedozurod.Server.Hosting;

/// <summary>How long players' contact data is kept: <c>Saklama:Gun</c> days after their last run (0: kept).</summary>
public sealed class RetentionOptions
{
    public const string Section = "Saklama";

    [ConfigurationKeyName("Gun")] public int Days { get; set; }
    /// <summary>How often the erasure runs.</summary>
    [ConfigurationKeyName("Aralik")] public TimeSpan Every { get; set; } = TimeSpan.FromHours(1);
}

/// <summary>
/// Erases e-mail and phone of players whose last run is older than the set days, on its own schedule (at start and then
/// every <see cref="RetentionOptions.Every"/>), keeping their scores under the name; the console shows its last run.
/// </summary>
public sealed class Retention(IGameStore store, WebStore web, IOptions<RetentionOptions> options, TimeProvider time, ILogger<Retention> log)
    : BackgroundService
{
    /// <summary>The server state key of the last run: its time, the days and how many accounts it erased.</summary>
    public const string LastRunKey = "saklamaSonCalisma";

    private static readonly TimeSpan DefaultEvery = new RetentionOptions().Every;

    /// <summary>How often it runs: the set interval, or an hour for none, a negative one or one longer than a timer waits.</summary>
    public TimeSpan Every => options.Value.Every > TimeSpan.Zero && options.Value.Every.TotalMilliseconds < uint.MaxValue - 1
        ? options.Value.Every : DefaultEvery;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Value.Days <= 0) return;
        if (Every != options.Value.Every)
        {
            log.LogError("Saklama:Aralik {Set} is not an interval a timer can wait; {Every} is used", options.Value.Every, Every);
        }
        log.LogInformation("Retention: e-mail and phone are erased {Days} days after a player's last run, checked every {Every}",
            options.Value.Days, Every);
        await RetryLoop.RunAsync(async ct =>
        {
            await RunOnceAsync(ct);
            await Task.Delay(Every, time, ct);
        }, e => log.LogError(e, "Retention: the erasure failed"), time, stoppingToken);
    }

    /// <summary>One erasure; the number of accounts whose contact it erased (0 when retention is off).</summary>
    public async Task<int> RunOnceAsync(CancellationToken ct)
    {
        var days = options.Value.Days;
        if (days <= 0) return 0;
        var now = time.GetUtcNow();
        // More days than have passed since 1970 keep everything (and would not fit in a date).
        var before = days >= (now - DateTimeOffset.UnixEpoch).TotalDays ? DateTimeOffset.UnixEpoch : now - TimeSpan.FromDays(days);
        var erased = await store.EraseContactAsync(before, ct);
        await web.WriteStateAsync(LastRunKey, $"{GameDatabase.Stamp(now)} {days} {erased}", ct);
        if (erased > 0)
        {
            log.LogInformation("Retention: erased the e-mail and phone of {Count} players", erased);
        }
        return erased;
    }
}
