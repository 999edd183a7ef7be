/*
 * Drives the real backend client the way the game would and turns its callbacks into tasks that a
 * test can await. Most methods pass a lambda to Loop.Call, which hands it a `done` callback; the
 * client is given Loop.Post to hand its work back to that same loop, and its log lines gather in
 * Loop.Log for tests to search. The registration, record, event and ranking helpers are thin
 * layers over Read, ReadOne, Write and Update, differing in endpoint and row. Requests need
 * ServiceLogin first, and the instance must be disposed because it owns the client.
 */
using System.Globalization;
using System.Text;
using Vedozurod.Backend;

namespace Vedozurod.Server.Tests.Support;

/// <summary>One copy of the game: a real client, its frame-loop queue and its stored token, with the game's steps in small.</summary>
public sealed class TestPlayer : IDisposable
{
    public TestPlayer(BackendSettings settings, string storedToken = "")
    {
        // Loop is set by a property initializer, which runs before this body, so Loop.Post and
        // Loop.Log already exist here.
        Client = new BackendClient(settings, Loop.Post, (k, t) => Loop.Log.Add((k, t))) { DebugLogging = true, PlayerToken = storedToken };
        StoredToken = storedToken;
        // Attached after PlayerToken was given its starting value, which is why StoredToken is
        // first filled by hand; from here on the event keeps it in step with the client.
        Client.PlayerTokenChanged += t => StoredToken = t;
    }

    public GameLoop Loop { get; } = new();

    public BackendClient Client { get; }

    /// <summary>What the game would keep in its preferences.</summary>
    public string StoredToken { get; private set; }

    /// <summary>The game's cleaning: culture lower-case, then Cf and Cc characters removed.</summary>
    public static string Clean(string text, CultureInfo? culture = null)
    {
        // The culture changes the result: "ALI" becomes "ali" under the invariant culture but
        // "alı" under tr-TR, so a test of Turkish devices has to pass its culture.
        var lower = text.ToLower(culture ?? CultureInfo.InvariantCulture);
        var sb = new StringBuilder(lower.Length);
        foreach (var ch in lower)
        {
            // The category is looked up per UTF-16 unit. Both halves of a surrogate pair are in
            // the Surrogate category, so an emoji passes through whole, while a zero-width joiner
            // (Format) or a tab (Control) is dropped.
            var cat = char.GetUnicodeCategory(ch);
            if (cat is not (UnicodeCategory.Format or UnicodeCategory.Control))
            {
                sb.Append(ch);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Null falls back to the account the test server was started with, while an empty string is
    /// sent as it is, so a test can try a wrong login.
    /// </summary>
    public Task<bool> ServiceLogin(string? user = null, string? password = null) =>
        Loop.Call<bool>(done => Client.Login(user ?? TestServer.ServiceUser, password ?? TestServer.ServicePassword, done));

    public Task<List<T>> Read<T>(string path, T filter) where T : class => Loop.Call<List<T>>(done => Client.Read(path, filter, done));

    public Task<(T? Row, bool HasData)> ReadOne<T>(string path, T filter) where T : class =>
        Loop.Call<(T?, bool)>(done => Client.ReadOne<T>(path, filter, (r, h) => done((r, h))));

    public Task ReadOneExpectingNoAnswer<T>(string path, T filter) where T : class =>
        Loop.CallExpectingNoAnswer(done => Client.ReadOne<T>(path, filter, (_, _) => done()));

    public Task<bool> Write<T>(string path, T row) where T : class => Loop.Call<bool>(done => Client.Write(path, row, done));

    public Task<bool> Update<T>(string path, T row, params string[] fields) where T : class =>
        Loop.Call<bool>(done => Client.Update(path, row, fields, done));

    /// <summary>The account write of a registration, fields cleaned as the game cleans them.</summary>
    public Task<bool> RegisterAccount(string name, string password, string email = "a@b.c", string phone = "555") =>
        Write(Endpoints.userLogin_firstLogin, new Kullanicilar
        {
            id = Client.ServiceAccountId,
            KullaniciAdi = Clean(name),
            Sifre = Clean(password),
            Eposta = Clean(email),
            TelNo = Clean(phone),
        });

    /// <summary>The record write that follows a successful account write.</summary>
    public Task<bool> RegisterRecord(string name) =>
        Write(Endpoints.rekorAPi_rekorislemleri, new Siralama
        {
            id = Client.ServiceAccountId,
            kadi = Clean(name),
            kosuSuresi = "0 saniye",
            telefonAdi = "Telefon",
            telefonModel = "Model X",
            cihazTuru = "Handheld",
        });

    /// <summary>
    /// The order matters, and &amp;&amp; stops at the first false: when the account write is
    /// refused, no record write is sent and the result is false.
    /// </summary>
    public async Task<bool> Register(string name, string password)
    {
        return await RegisterAccount(name, password) && await RegisterRecord(name);
    }

    /// <summary>The manual login's read: at least one row means logged in.</summary>
    public async Task<bool> Login(string name, string password) =>
        (await Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = name, Sifre = password })).Count > 0;

    public Task<(Siralama? Row, bool HasData)> Record(string name) =>
        ReadOne(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = name });

    /// <summary>
    /// The name goes out as given, whereas RegisterRecord cleans it. After Register("AYSE", ...)
    /// the record was written under "ayse", so that is the form to pass here. No field names are
    /// passed, so Update gets an empty array.
    /// </summary>
    public Task<bool> SaveRecord(string name, string duration, int total, int best) =>
        Update(Endpoints.rekorAPi_rekorislemleri, new Siralama { kadi = name, kosuSuresi = duration, toplamPuan = total, puanRekoru = best });

    public Task<bool> Event(string name, string title = "Oyun Başladi", string text = "Oyunda Koşma Başladı") =>
        Write(Endpoints.eventApi_eventTrigger, new Events { kAdi = name, eventBaslik = title, eventIcerik = text, eventTarih = "1 Ocak 2026 10:00" });

    public Task<List<Siralama>> Ranking() => Read(Endpoints.siralama_siraapi, new Siralama());

    public void Dispose() => Client.Dispose();
}
