using System.Diagnostics;
using Microsoft.Playwright;

namespace Vedozurod.Server.Bench;

/// <summary>
/// From a record update to the changed row on the live screen in a real browser (Debian's Chromium,
/// or VEDOZUROD_CHROMIUM): the events stream, the page's script and the next frame together.
/// </summary>
public static class PageDelayBench
{
    private const int Updates = 10;

    public static async Task RunAsync(string name, string baseAddress, HttpClient api, Func<int, int, HttpRequestMessage> update, Func<int> maxTotal)
    {
        var chromium = Environment.GetEnvironmentVariable("VEDOZUROD_CHROMIUM") is { Length: > 0 } s ? s : "/usr/bin/chromium";
        if (!File.Exists(chromium))
        {
            Console.WriteLine($"{name}.live.page: skipped ({chromium} is missing)");
            return;
        }
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--no-sandbox", "--disable-dev-shm-usage"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1920, Height = 1080 } });
        await page.GotoAsync(baseAddress + "canli");
        await page.WaitForSelectorAsync("#liste li");
        var delays = new List<double>();
        for (var u = 1; u <= Updates; u++)
        {
            var total = maxTotal() + 1000;
            var started = Stopwatch.GetTimestamp();
            using (var response = await api.SendAsync(update(200 + u, total)))
            {
                response.EnsureSuccessStatusCode();
            }
            // Polled on every animation frame, so the time is when the page showed it.
            await page.WaitForFunctionAsync("t => document.querySelector(\"#liste li[data-sira='1']\")?.dataset.puan === t", total.ToString(),
                new PageWaitForFunctionOptions { Timeout = 10_000 });
            delays.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            await Task.Delay(300);
        }
        delays.Sort();
        Console.WriteLine($"{name}.live.page.delay_p50: {delays[delays.Count / 2]:F1} ms");
        Console.WriteLine($"{name}.live.page.delay_max: {delays[^1]:F1} ms");
    }
}
