/*
 * Gives the web tests one headless browser, shared through an xUnit collection fixture, and a
 * fresh page for each OpenAsync call. InitializeAsync launches it before the collection's tests
 * run and quietly does nothing if the binary is missing; Require, called by OpenAsync, then skips
 * or fails the test. DisposeAsync closes what was started.
 */
using Microsoft.Playwright;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Web.Tests;

/// <summary>
/// Debian's Chromium driven through Playwright; nothing is downloaded. VEDOZUROD_CHROMIUM names
/// another binary. Without one the tests are skipped, except under CI=true, where they fail.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    /// <summary>
    /// A variable that is set but empty counts as unset and gives the default path.
    /// </summary>
    public static string Executable => Environment.GetEnvironmentVariable("VEDOZUROD_CHROMIUM") is { Length: > 0 } s ? s : "/usr/bin/chromium";

    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public IBrowser Chromium => _browser ?? throw new InvalidOperationException("no browser");

    public static void Require()
    {
        if (File.Exists(Executable)) return;
        // Ends the method by throwing under CI, so the skip below is reached on other machines.
        // Skipping works by an exception too, so callers must be skippable tests.
        Assert.False(Backends.InCi, $"CI=true but {Executable} is missing: tools/setup-machine installs Debian's chromium");
        Skip.If(true, $"{Executable} is missing");
    }

    public async Task InitializeAsync()
    {
        // Returns instead of throwing, because a failing fixture would fail every test in the
        // collection where a skip is wanted.
        if (!File.Exists(Executable)) return;
        _playwright = await Playwright.CreateAsync();
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Executable,
            Headless = true,
            // Root in a container has no user namespaces for the sandbox.
            Args = ["--no-sandbox", "--disable-dev-shm-usage"],
        });
    }

    public async Task<IPage> OpenAsync(string url, int width, int height, bool phone = false)
    {
        Require();
        // A new context per call keeps cookies and storage apart between tests. It is not closed
        // here and lives until the caller or DisposeAsync closes it.
        var context = await Chromium.NewContextAsync(new BrowserNewContextOptions
        {
            ViewportSize = new ViewportSize { Width = width, Height = height },
            IsMobile = phone,
            HasTouch = phone,
            DeviceScaleFactor = phone ? 2 : 1,
            AcceptDownloads = true,
            Locale = "tr-TR",
        });
        var page = await context.NewPageAsync();
        // Set before the navigation, so the 15 seconds cover loading the page as well as later
        // waits.
        page.SetDefaultTimeout(15_000);
        await page.GotoAsync(url);
        return page;
    }

    /// <summary>Where screenshots go: VEDOZUROD_SCREENSHOTS, or a folder under the system's temporary folder.</summary>
    public static string ShotPath(string name)
    {
        var folder = Environment.GetEnvironmentVariable("VEDOZUROD_SCREENSHOTS") is { Length: > 0 } s ? s : Path.Combine(Path.GetTempPath(), "vedozurod-shots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    public async Task DisposeAsync()
    {
        // Both fields are null when no binary was found, hence the checks. The browser goes first
        // because it is driven through the Playwright object.
        if (_browser != null) await _browser.CloseAsync();
        _playwright?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class BrowserCollection : ICollectionFixture<Browser>
{
    public const string Name = "browser";
}
