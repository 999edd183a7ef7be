using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Game;
using Vedozurod.Server.Tests.Support;
using Vedozurod.Testing;

namespace Vedozurod.Server.Tests;

/// <summary>The course of the day: the server counts the festival's day in its time zone, and stands that reach it or not play one course.</summary>
public class CourseOfDayTests
{
    private static readonly DateTimeOffset ClockStart = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    // Europe/Berlin moves to summer time at 01:00 UTC on 29 March 2026: 22:30 UTC that day is already 30 March there.
    [Theory]
    [InlineData(null, "2026-03-29T20:59:00Z", "2026-03-29", "Europe/Istanbul")]
    [InlineData(null, "2026-03-29T21:00:00Z", "2026-03-30", "Europe/Istanbul")]
    [InlineData("Europe/Berlin", "2026-03-29T00:30:00Z", "2026-03-29", "Europe/Berlin")]
    [InlineData("Europe/Berlin", "2026-03-29T22:30:00Z", "2026-03-30", "Europe/Berlin")]
    [InlineData("Europe/Berlin", "2026-10-25T22:30:00Z", "2026-10-25", "Europe/Berlin")]
    [InlineData("Mars/Olympus", "2026-03-29T21:00:00Z", "2026-03-30", "Europe/Istanbul")]
    public async Task TheServerNamesTheFestivalsDayInItsTimeZone(string? zone, string utc, string day, string named)
    {
        var clock = new TestClock();
        clock.Advance(DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture) - ClockStart);
        var settings = zone == null ? null : new Dictionary<string, string?> { ["Festival:TimeZone"] = zone };
        await using var server = await TestServer.StartAsync(Backends.Sqlite, settings, clock);
        using var player = await server.LoggedInPlayer();
        var answer = await player.Loop.Call<GununParkuru?>(done => player.Client.ReadCourseOfDay(done));
        Assert.NotNull(answer);
        Assert.Equal((day, CourseOfDay.SeedOf(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture)), named),
            (answer.Tarih, answer.Tohum, answer.SaatDilimi));
    }

    // The attract show's day's best is of the festival's day: at Istanbul (UTC+3) it turns at 21:00 UTC, not at 00:00 UTC.
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task TheDaysBestRunIsOfTheFestivalsDay(string backend)
    {
        var clock = new TestClock();
        clock.Advance(new DateTimeOffset(2026, 6, 1, 20, 30, 0, TimeSpan.Zero) - ClockStart); // 23:30 on 1 June at the festival
        await using var server = await TestServer.StartAsync(backend, clock: clock);
        var runs = server.Services.GetRequiredService<Vedozurod.Server.Verification.RunStore>();
        using var http = await ApiSurfaceTests.SessionClient(server);
        async Task Verified(string name, int gold)
        {
            await Seed.Player(server.Store, name);
            var id = await runs.AddAsync(name, gold, "00:30 Saniye", 100, 100, [1, 2, 3], KosuDurumu.Bekliyor, "",
                Vedozurod.Server.Security.Tokens.Digest(Seed.TokenOf(name)), default);
            await runs.SetStateAsync(id!.Value, KosuDurumu.Dogrulandi, "", default);
        }
        async Task<string?> DaysBest()
        {
            using var reply = await http.PostAsJsonAsync(RunEndpoints.kosuAPi_gununkosusu, new { });
            return (await reply.Content.ReadFromJsonAsync<FindReply<GununKosusu>>(Wire.Json))!.Row?.kadi;
        }

        await Verified("gece", 50);
        Assert.Equal("gece", await DaysBest());
        clock.Advance(TimeSpan.FromHours(1)); // 00:30 on 2 June there, still 1 June in UTC
        Assert.Null(await DaysBest());
        await Verified("sabah", 10);
        Assert.Equal("sabah", await DaysBest());
        clock.Advance(TimeSpan.FromHours(3)); // 03:30 there, 2 June in UTC too
        Assert.Equal("sabah", await DaysBest());
    }

    [Fact]
    public async Task StandsOnOneDayPlayOneCourseWhetherTheyReachTheServerOrNot()
    {
        var now = new DateTimeOffset(2026, 3, 29, 21, 30, 0, TimeSpan.Zero); // 00:30 on 30 March at the festival
        var clock = new TestClock();
        clock.Advance(now - ClockStart);
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);

        var online = await Stand(now.UtcDateTime, server.ClientSettings());
        // A stand whose clock runs a day behind takes the server's day.
        var wrongClock = await Stand(now.UtcDateTime.AddDays(-1), server.ClientSettings());
        var offline = await Stand(now.UtcDateTime, new BackendSettings { BaseAddress = "http://127.0.0.1:9/", ApplicationId = "T3st", Timeout = TimeSpan.FromSeconds(2) });
        var alone = await Stand(now.UtcDateTime, null);

        int expected = CourseOfDay.SeedOf(new DateOnly(2026, 3, 30));
        Assert.Equal([expected, expected, expected, expected], new[] { online, wrongClock, offline, alone }.Select(s => s.Course));
        Assert.True(online.FromServer && wrongClock.FromServer && !offline.FromServer);
        Assert.Single(new[] { online, wrongClock, offline, alone }.Select(s => s.Layout).Distinct());
    }

    /// <summary>A stand started at <paramref name="utc"/>: its menu opens (and asks the server when it has one), then a run loads.</summary>
    private static async Task<(int? Course, bool FromServer, string Layout)> Stand(DateTime utc, BackendSettings? settings)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, clock: new FixedClock(utc), makeCurrent: false);
        var rt = host.Runtime;
        var course = DayCourse.Follow(rt);
        using var client = settings == null ? null : new BackendClient(settings, rt.MainThread.Post, (_, _) => { });
        if (client != null) GameBackend.Attach(client, rt);
        host.LoadScene(MenuScene.Index);
        // The answer comes over real HTTP (after the menu's service login); a stand that cannot log in never asks.
        bool reaches = settings?.ServiceUserName.Length > 0;
        for (var until = DateTime.UtcNow.AddSeconds(reaches ? 15 : 1); !course.FromServer && DateTime.UtcNow < until;)
        {
            host.Step();
            await Task.Delay(5);
        }
        host.LoadScene(RunScene.Index);
        return (RunScene.CourseOf(rt), course.FromServer, CourseLayout.Of(rt));
    }
}
