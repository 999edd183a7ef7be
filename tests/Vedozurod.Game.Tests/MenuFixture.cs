using System.Net.Http.Json;
using Vedozurod.Backend;
using Vedozurod.Engine;
using Vedozurod.Server.Hosting;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;

namespace Vedozurod.Game.Tests;

/// <summary>The real menu in the headless host, talking over HTTP to the real server on a fresh SQLite database.</summary>
internal sealed class MenuFixture : IAsyncDisposable
{
    private readonly TimeSpan? _timeout;
    private readonly IReadOnlyDictionary<string, string?>? _serverSettings;

    private MenuFixture(string folder, EmbeddedServer server, FlakyProxy? proxy, TimeSpan? timeout, IReadOnlyDictionary<string, string?>? serverSettings)
    {
        _serverSettings = serverSettings;
        Folder = folder;
        Server = server;
        Proxy = proxy;
        _timeout = timeout;
        (Host, Client) = StartGame();
    }

    // The game as a player starts it: its own stored preferences in the folder, a client attached to it.
    private (HeadlessHost, BackendClient) StartGame()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes, preferencesPath: Path.Combine(Folder, "prefs.json"));
        var settings = Server.ClientSettings;
        if (Proxy != null) settings.BaseAddress = Proxy.BaseAddress;
        // Password hashing on a machine busy with other builds can take seconds; only tests that cut answers want less.
        settings.Timeout = _timeout ?? TimeSpan.FromSeconds(20);
        var client = new BackendClient(settings, host.Runtime.MainThread.Post,
            (kind, line) => { if (kind == BackendLogKind.Error) host.Runtime.Log.Error(line); else host.Runtime.Log.Info(line); });
        GameBackend.Attach(client, host.Runtime);
        return (host, client);
    }

    /// <summary>Quits the game and starts it again on the same stored preferences (the server stays).</summary>
    public void RestartGame()
    {
        GameBackend.Detach(Runtime);
        Client.Dispose();
        (Host, Client) = StartGame();
    }

    public string Folder { get; }
    public EmbeddedServer Server { get; private set; }
    /// <summary>Between client and server when the fixture was started with one.</summary>
    public FlakyProxy? Proxy { get; }
    public HeadlessHost Host { get; private set; }
    public BackendClient Client { get; private set; }
    public GameRuntime Runtime => Host.Runtime;
    public Preferences Prefs => Host.Runtime.Prefs;
    public CanvasManager Canvas => CanvasManager.PerRuntime.Of(Runtime)!;
    public UserManager User => UserManager.PerRuntime.Of(Runtime)!;
    public AutoLogin Login => AutoLogin.PerRuntime.Of(Runtime)!;

    /// <param name="proxied">Puts a <see cref="FlakyProxy"/> between the game and the server.</param>
    /// <param name="timeout">The client's request timeout, shorter than the game's for tests that cut answers.</param>
    /// <param name="serverSettings">Settings of the server over the embedded ones, kept across its restarts.</param>
    public static async Task<MenuFixture> StartAsync(bool proxied = false, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? serverSettings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vedozurod-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = await EmbeddedServer.StartAsync(folder, CancellationToken.None, extra: serverSettings);
        await WarmAsync(server);
        var proxy = proxied ? await FlakyProxy.StartAsync(server.BaseAddress) : null;
        return new MenuFixture(folder, server, proxy, timeout, serverSettings);
    }

    /// <summary>
    /// Stops the server and starts it again on the same database; the proxy follows it to its new port.
    /// With <paramref name="endSessions"/> the service sessions are gone as after their expiry.
    /// </summary>
    public async Task RestartServerAsync(bool endSessions = false)
    {
        if (Proxy == null) throw new InvalidOperationException("a restart needs the proxy in front of the server");
        await Server.DisposeAsync();
        if (endSessions)
        {
            await using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(Folder, "vedozurod.db") + ";Pooling=False");
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "DELETE FROM \"ServisOturumlari\"";
            await cmd.ExecuteNonQueryAsync();
        }
        Server = await EmbeddedServer.StartAsync(Folder, CancellationToken.None, extra: _serverSettings);
        await WarmAsync(Server);
        Proxy.Retarget(Server.BaseAddress);
    }

    /// <summary>Records runs as the desktop game does, so they end with their recording and ticket.</summary>
    public RunRecorder AttachRecorder()
    {
        var recorder = new RunRecorder(Runtime);
        RunRecorder.Live.Set(Runtime, recorder);
        return recorder;
    }

    // A cold server's first service login (its code compiled, its first password check) can outlast the short
    // time-outs some tests give the game on a busy machine; one login before the game starts warms it.
    private static async Task WarmAsync(EmbeddedServer server)
    {
        var s = server.ClientSettings;
        using var http = new HttpClient { BaseAddress = new Uri(s.BaseAddress), Timeout = TimeSpan.FromSeconds(60) };
        http.DefaultRequestHeaders.Add(Wire.AppIdHeader, s.ApplicationId);
        var body = System.Text.Json.JsonSerializer.Serialize(new SessionRequest { UserName = s.ServiceUserName, Password = s.ServicePassword }, Wire.Json);
        using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var reply = await http.PostAsync(Wire.SessionPath.TrimStart('/'), content);
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>Steps frames until the recorder holds no run the server has not stored.</summary>
    public bool WaitForRecorder() => WaitFor(() => RunOutbox.Find(Runtime) is not { } k || k.WaitingCount == 0);

    /// <summary>Loads the run scene, ends a run with <paramref name="gold"/> and steps <paramref name="seconds"/> of the end screen.</summary>
    public void EndRun(int gold, float seconds)
    {
        Host.LoadScene(RunScene.Index);
        Host.Step();
        InGameCanvas.instance!.GoldTextArttir(gold.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InGameManager.Instance!.EndGame();
        Host.Run(seconds);
    }

    /// <summary>Loads the menu and waits for the service login to answer.</summary>
    public void OpenMenu(bool waitForServer = true)
    {
        Host.LoadScene(MenuScene.Index);
        Host.Step();
        if (waitForServer) Assert.True(WaitFor(() => AutoLogin.Instance is { loginCheck: true }), "service login");
    }

    /// <summary>
    /// Steps frames until the condition holds. Answers come over real HTTP while the headless clock
    /// runs far faster than the wall clock, so each frame also yields a little real time.
    /// </summary>
    public bool WaitFor(Func<bool> condition)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(10);
        }
        return condition();
    }

    public string PopupText => Canvas.PopupBilgi!.Text;
    public bool PopupOpen => Canvas.PopupPanel!.ActiveSelf;

    /// <summary>Waits until the popup shows <paramref name="text"/>, then presses its button.</summary>
    public void ExpectPopup(string text)
    {
        Assert.True(WaitFor(() => PopupOpen && PopupText == text), $"popup \"{text}\", saw \"{PopupText}\"");
        Canvas.PopupButton!.OnClick.Invoke();
        Host.Run(0.3f);
    }

    /// <summary>Fills the registration form and sends it; the contact approval given unless asked otherwise, as e-mail and phone are.</summary>
    public void Register(string name, string password, string email = "a@festival.example", string phone = "5550000000", bool consent = true,
        bool contact = true, bool fullName = false)
    {
        if (consent) Prefs.SetInt("KVKK", 1);
        var choices = Canvas.KayitPanel!.GetComponent<RegistrationChoices>()!;
        if (choices.Contact != contact) choices.ToggleContact();
        if (choices.FullName != fullName) choices.ToggleFullName();
        Canvas.kayitKullaniciAdiGirdi!.Text = name;
        Canvas.kayitKullaniciAdi!.Text = name;
        Canvas.kayitSifre!.Text = password;
        Canvas.kayitEposta!.Text = email;
        Canvas.kayitTel!.Text = phone;
        User.UserRegister();
    }

    public void TypeLogin(string name, string password)
    {
        Canvas.kullaniciAdiGirdi!.Text = name;
        Canvas.kullaniciAdi!.Text = name;
        Canvas.sifre!.Text = password;
    }

    public async Task<(Siralama? Row, bool Found)> RecordOf(string name)
    {
        var store = OpenStore();
        await using var _ = store;
        var ranking = await store.ReadRankingAsync(default);
        var row = ranking.FirstOrDefault(r => r.kadi == name);
        return (row, row != null);
    }

    /// <summary>Players put straight into the server's database, as the organisers' tools could.</summary>
    public async Task SeedPlayer(string name, int total)
    {
        await using var store = OpenStore();
        Assert.NotNull(await store.RegisterAsync(new NewAccount(1, name, "", "", "pbkdf2-sha512$1$AA==$AA==", Tokens.Digest("t-" + name)), default));
        Assert.True(await store.UpdateRecordAsync(new Siralama { kadi = name, kosuSuresi = "00:10 Saniye", toplamPuan = total, puanRekoru = total },
            RecordFields.All, Tokens.Digest("t-" + name), default));
        await ServerShowsAsync(name, total);
    }

    // A write beside the server reaches its in-memory ranking with the next version poll (under a second); tests then
    // read the ranking as players would.
    private async Task ServerShowsAsync(string name, int total)
    {
        using var http = new HttpClient { BaseAddress = new Uri(Server.BaseAddress) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var read = await http.GetFromJsonAsync<System.Text.Json.Nodes.JsonObject>("canli/siralama?ilk=1&kadi=" + Uri.EscapeDataString(name));
            if (read?["oyuncu"]?["toplamPuan"]?.GetValue<int>() == total) return;
            Assert.True(DateTime.UtcNow < until, $"the server never showed the seeded player {name}");
            await Task.Delay(50);
        }
    }

    /// <summary>A seeded player this device logs in automatically, its token with the client (and in the store if asked).</summary>
    public async Task SignedIn(string name, int total, bool tokenStored = false)
    {
        await SeedPlayer(name, total);
        Prefs.SetInt("OtoGiris", 1);
        Prefs.SetString("KullaniciAdi", name);
        if (tokenStored) Prefs.SetString(GameBackend.TokenKey, "t-" + name);
        Client.PlayerToken = "t-" + name;
    }

    public async Task AddAnnouncement(string title, string text, string date)
    {
        await using var store = OpenStore();
        await store.AddAnnouncementAsync(new Duyurular { duyuruAdi = title, duyuruAciklama = text, tarih = date }, default);
    }

    /// <summary>An account with a real password hash, so the game's manual login finds it.</summary>
    public async Task SeedAccount(string name, string password, int total = 0)
    {
        await using var store = OpenStore();
        Assert.NotNull(await store.RegisterAsync(new NewAccount(1, name, "", "", PasswordHasher.Hash(password, 1000), Tokens.Digest("t-" + name)), default));
        if (total > 0)
            Assert.True(await store.UpdateRecordAsync(new Siralama { kadi = name, kosuSuresi = "00:12 Saniye", toplamPuan = total, puanRekoru = total },
                RecordFields.All, Tokens.Digest("t-" + name), default));
        if (total > 0) await ServerShowsAsync(name, total);
    }

    /// <summary>The manual login as a player does it, up to the success popup.</summary>
    public void LogIn(string name, string password)
    {
        TypeLogin(name, password);
        Login.FirstLogin();
        ExpectPopup("Giriş İşleminiz Başarılı");
    }

    /// <summary>Logins of the same name on other devices, straight into the store: each adds a token.</summary>
    public async Task LoginsElsewhere(string name, int count)
    {
        await using var store = OpenStore();
        for (int i = 0; i < count; i++) await store.AddPlayerTokenAsync(name, Tokens.Digest($"baska-{name}-{i}"), default);
    }

    /// <summary>Revokes a player token on the server, as a logout on another screen or the organisers could.</summary>
    public async Task RevokeToken(string token)
    {
        await using var store = OpenStore();
        Assert.True(await store.RevokePlayerTokenAsync(Tokens.Digest(token), default));
    }

    public async Task<long> EventCount()
    {
        await using var store = OpenStore();
        return await store.CountEventsAsync(default);
    }

    /// <summary>The stands' tables, changed as the organisers' console changes them.</summary>
    public async Task<T> Stands<T>(Func<Vedozurod.Server.Stands.StandStore, Task<T>> work)
    {
        await using var store = OpenStore();
        return await work(new Vedozurod.Server.Stands.StandStore(store.Database));
    }

    public SqlGameStore OpenStore()
    {
        var store = StoreFactory.Create(new StorageOptions
        {
            Provider = "sqlite",
            DataFolder = Folder,
            SqlitePath = Path.Combine(Folder, "vedozurod.db"),
        }, TimeProvider.System);
        return store;
    }

    public async ValueTask DisposeAsync()
    {
        GameBackend.Detach(Runtime);
        Client.Dispose();
        if (Proxy != null) await Proxy.DisposeAsync();
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
