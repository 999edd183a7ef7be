using Vedozurod.Backend;
using Vedozurod.Server.Security;
using Vedozurod.Server.Storage;
using Vedozurod.Server.Tests.Support;

namespace Vedozurod.Server.Tests;

public class AccountTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ServiceLoginAnswersTheAccountIdAndRefusesWrongCredentials(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = server.NewPlayer();

        Assert.False(await game.ServiceLogin(TestServer.ServiceUser, "wrong"));
        Assert.False(await game.ServiceLogin("someone", TestServer.ServicePassword));
        Assert.False(game.Client.IsLoggedIn);
        Assert.True(await game.ServiceLogin());
        Assert.Equal(TestServer.ServiceAccountId, game.Client.ServiceAccountId);

        var otherApp = server.ClientSettings();
        otherApp.ApplicationId = "XXXX";
        using var stranger = new TestPlayer(otherApp);
        Assert.False(await stranger.ServiceLogin());
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RegistrationThenRunsAreRecordedAndSurviveARestartOfTheGame(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();

        Assert.False((await game.Record("ayse")).HasData);
        Assert.True(await game.RegisterAccount("Ayşe", "Parola1"));
        Assert.True(game.Client.LastWrittenId > 0);
        Assert.NotEqual("", game.StoredToken);
        // The account write made the record row too, so a lost second write leaves no account without a row.
        Assert.True((await game.Record("ayşe")).HasData);
        Assert.True(await game.RegisterRecord("Ayşe"));

        var (row, has) = await game.Record("ayşe");
        Assert.True(has);
        Assert.Equal(("ayşe", "0 saniye", 0, 0), (row!.kadi, row.kosuSuresi, row.toplamPuan, row.puanRekoru));
        Assert.Equal(("", "", "", 0), (row.telefonAdi, row.telefonModel, row.cihazTuru, row.id));

        Assert.True(await game.Event("ayşe"));
        Assert.True(await game.SaveRecord("ayşe", "01:05 Saniye", 12, 12));

        // The game restarts: a new client, the token from the stored preferences, the automatic login.
        using var restarted = await server.LoggedInPlayer(game.StoredToken);
        Assert.Equal(12, (await restarted.Record("ayşe")).Row!.toplamPuan);
        Assert.True(await restarted.Event("ayşe", "Oyun Bitti", "Oyun Bitiş Ekranı Açıldı"));
        Assert.True(await restarted.SaveRecord("ayşe", "00:40 Saniye", 20, 12));
        Assert.Equal(2, await server.Store.CountEventsAsync(default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ManualLoginNeedsNameAndPasswordAndReturnsNoContactData(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using (var registering = await server.LoggedInPlayer())
        {
            Assert.True(await registering.Register("mehmet", "sifre9"));
        }
        using var game = await server.LoggedInPlayer();

        foreach (var (name, password) in new[] { ("mehmet", "yanlis"), ("mehmet", ""), ("", "sifre9"), ("", ""), ("kimse", "sifre9") })
        {
            Assert.Empty(await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = name, Sifre = password }));
        }
        Assert.Equal("", game.StoredToken);

        var rows = await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = "mehmet", Sifre = "sifre9" });
        var account = Assert.Single(rows);
        Assert.Equal(("mehmet", "", "", "", TestServer.ServiceAccountId), (account.KullaniciAdi, account.Sifre, account.Eposta, account.TelNo, account.id));
        Assert.NotEqual("", game.StoredToken);

        // The token of a manual login records runs like the one of a registration.
        Assert.True(await game.SaveRecord("mehmet", "00:10 Saniye", 3, 3));
        Assert.True(await game.Event("mehmet"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task RecordsAndEventsOfANameNeedThatNamesToken(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ali = await server.LoggedInPlayer();
        using var veli = await server.LoggedInPlayer();
        Assert.True(await ali.Register("ali", "a1"));
        Assert.True(await veli.Register("veli", "v1"));

        using var noToken = await server.LoggedInPlayer();
        Assert.False(await noToken.SaveRecord("ali", "00:01 Saniye", 999, 999));
        Assert.False(await noToken.Event("ali"));
        Assert.False(await noToken.RegisterRecord("ali"));
        Assert.False(await veli.SaveRecord("ali", "00:01 Saniye", 999, 999));
        Assert.False(await veli.Event("ali"));
        using var forged = await server.LoggedInPlayer("not-a-real-token");
        Assert.False(await forged.SaveRecord("ali", "00:01 Saniye", 999, 999));

        Assert.Equal(0, (await ali.Record("ali")).Row!.toplamPuan);
        Assert.Equal(0, await server.Store.CountEventsAsync(default));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ANameIsRegisteredOnceWhateverItsLetterCaseAndEvenWhenTwoRegisterAtOnce(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var first = await server.LoggedInPlayer();
        Assert.True(await first.Register("Deniz", "d1"));

        // The game's name test reads the record row of the cleaned name and finds it taken.
        using var second = await server.LoggedInPlayer();
        Assert.True((await second.Record(TestPlayer.Clean("DENIZ"))).HasData);
        // Had it skipped the test, the server still refuses the second account.
        Assert.False(await second.RegisterAccount("DENIZ", "other"));
        Assert.Equal("", second.StoredToken);

        var players = Enumerable.Range(0, 8).Select(_ => server.NewPlayer()).ToList();
        foreach (var p in players)
        {
            Assert.True(await p.ServiceLogin());
        }
        var results = await Task.WhenAll(players.Select(p => p.RegisterAccount("ayni", "x")));
        Assert.Single(results, r => r);
        Assert.Single(await first.Ranking(), r => r.kadi == "ayni");
        foreach (var p in players)
        {
            p.Dispose();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task APasswordTypedWithCapitalsLogsInWhenTheLoginCleansItLikeRegistration(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();
        Assert.True(await game.RegisterAccount("Selin\u200B", "GizLi\u200BParola"));

        // Registration stored the cleaned forms; the login cleans name and password the same way.
        Assert.True(await game.Login(TestPlayer.Clean("Selin\u200B"), TestPlayer.Clean("GizLi\u200BParola")));
        // The server folds the password by the same rule, so a client that kept the capitals logs in too; another does not.
        Assert.True(await game.Login("selin", "GizLiParola"));
        Assert.False(await game.Login("selin", "GizLiParol"));
    }

    // What a device sent for "KIRMIZI" / "KIRMIZI99" before the rule was fixed: a Turkish one lower-cased I to ı, others to i.
    private static readonly (string Name, string Password)[] OldForms = [("kırmızı", "kırmızı99"), ("kirmizi", "kirmizi99")];

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AnAccountMadeOnAStandOfEitherCultureLogsInFromTheOtherAndKeepsItsName(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var game = await server.LoggedInPlayer();
        var typed = (Name: EntryText.CleanUserName("KIRMIZI"), Password: EntryText.CleanPassword("KIRMIZI99"));
        foreach (var (stored, password) in OldForms)
        {
            // Hashed as an older server did: exactly what the device sent.
            Assert.NotNull(await server.Store.RegisterAsync(new NewAccount(1, stored, "", "", PasswordHasher.Hash(password, 1000), Tokens.Digest("t-" + stored)), default));
            // The old forms of either culture and today's rule all find it, each answered with the name as it is kept;
            // the first login makes the hash again in the key form, and every form keeps working after it.
            foreach (var attempt in (IEnumerable<(string, string)>)[.. OldForms, typed, .. OldForms])
            {
                var rows = await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = attempt.Item1, Sifre = attempt.Item2 });
                Assert.True(rows.Count == 1, $"{stored}/{password} by {attempt}");
                Assert.Equal(stored, rows[0].KullaniciAdi);
            }
            Assert.Empty(await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = typed.Name, Sifre = "kirmizi98" }));
            Assert.True(await server.Store.RemovePlayerAsync(stored, default));
        }
        // A registration of today's rule, and a login from a device that still sends the English form.
        Assert.True(await game.RegisterAccount(typed.Name, typed.Password));
        Assert.Equal(["kırmızı"], (await game.Read(Endpoints.userLogin_firstLogin, new Kullanicilar { KullaniciAdi = "kirmizi", Sifre = "kirmizi99" })).Select(r => r.KullaniciAdi));
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AWeakerStoredHashStillLogsInAndIsReplaced(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var old = PasswordHasher.Hash("eski", 100_000);
        Assert.NotNull(await server.Store.RegisterAsync(new NewAccount(1, "eskioyuncu", "", "", old, Tokens.Digest("t")), default));

        using var game = await server.LoggedInPlayer();
        Assert.True(await game.Login("eskioyuncu", "eski"));

        var stored = (await server.Store.FindAccountAsync("eskioyuncu", default))!.PasswordHash;
        Assert.NotEqual(old, stored);
        Assert.StartsWith("pbkdf2-sha512$210000$", stored);
        Assert.DoesNotContain("eski", stored);
        Assert.True(await game.Login("eskioyuncu", "eski"));
    }
}
