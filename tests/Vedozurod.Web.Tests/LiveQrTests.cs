/*
 * Checks the QR code from picture to text: the live page is opened in a browser, the drawn code is
 * photographed, and the zbarimg program reads the picture back. The test sets the public address
 * the server is to hand out and expects exactly that text. Zbar runs the program and fails the
 * test if it hangs or finds nothing.
 */
using System.Diagnostics;
using Microsoft.Playwright;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

[Collection(BrowserCollection.Name)]
public class LiveQrTests(Browser browser)
{
    [SkippableFact]
    public async Task TheLivePagesQrCodeAsTheBrowserDrawsItReadsBackAsAnAddressOfTheLivePage()
    {
        Browser.Require();
        // A server only this machine reaches shows no code; the festival names the address phones open.
        await using var server = await TestServer.StartAsync(Backends.Sqlite,
            new Dictionary<string, string?> { ["Web:PublicAddress"] = "https://festival.example/canli" });
        var page = await browser.OpenAsync(server.BaseAddress + "canli", 1080, 1920);
        await Assertions.Expect(page.Locator("#qr")).ToBeVisibleAsync();
        // Without a loaded image the picture would be blank and the failure would seem to lie in
        // the reading.
        Assert.True(await page.Locator("#qr").EvaluateAsync<bool>("img => img.complete && img.naturalWidth > 0"));
        var shot = Browser.ShotPath("canli-qr.png");
        await page.Locator("#qr").ScreenshotAsync(new LocatorScreenshotOptions { Path = shot });

        var read = Zbar(shot);
        Assert.Equal("https://festival.example/canli", read);
    }

    // Debian's zbarimg (zbar-tools, installed by tools/setup-machine) reads the code as a phone would.
    private static string Zbar(string file)
    {
        var start = new ProcessStartInfo("zbarimg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The order matters: all code types are switched off first, then QR alone is switched on.
        // With --raw the text comes without its type in front.
        foreach (var a in new[] { "--raw", "-q", "-Sdisable", "-Sqrcode.enable", file }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs; if one filled its pipe unread, the program
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(30_000), "zbarimg did not finish");
        Assert.True(process.ExitCode == 0, $"zbarimg found no code (exit {process.ExitCode}): {errors.GetAwaiter().GetResult()}");
        return output.GetAwaiter().GetResult().TrimEnd('\n');
    }
}
