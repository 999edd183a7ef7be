/*
 * Follows a player token from login until the server refuses it, and checks what stays on the
 * device. The login lives in several places that must be cleared together: the OtoGiris, name and
 * token preferences, and the client's PlayerToken. Each test logs in through the menu, has the
 * token replaced, revoked or logged out, and then lets a request or a direct check on the server
 * show the refusal.
 */
using Vedozurod.Backend;

namespace Vedozurod.Game.Tests;

/// <summary>A player token the server no longer takes ends the login on this device, with a word; logout revokes it. Real server over HTTP.</summary>
public class RefusedCredentialTests
{
    [Fact]
    public async Task LoginsElsewhereThatReplaceThisDevicesTokenEndItsLoginAndTheRunWaitsForTheNextLogin()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("deniz", "parola77", total: 10);
        f.Prefs.SetInt("KVKK", 1);
        f.OpenMenu();
        f.LogIn("deniz", "parola77");
        Assert.True(f.WaitFor(() => f.User.toplamPuan == 10));

        await f.LoginsElsewhere("deniz", 10);
        // Writing this run is the request that meets the refusal; until then the device still
        // holds the replaced token as if it were good.
        f.EndRun(gold: 8, seconds: 2.5f);
        Assert.True(f.WaitFor(() => f.Prefs.GetInt("OtoGiris") == 0), "login ended on this device");
        Assert.Equal(("", ""), (f.Prefs.GetString("KullaniciAdi"), f.Prefs.GetString(GameBackend.TokenKey)));
        Assert.Equal("", f.Client.PlayerToken);
        Assert.Equal(1, f.Prefs.GetInt("KVKK")); // only the login goes

        // The run could not be written; the menu says why and asks for the login again.
        f.Host.LoadScene(MenuScene.Index);
        f.Host.Step();
        Assert.True(f.WaitFor(() => f.PopupOpen && f.PopupText == SessionEnd.OtherDeviceMessage), f.PopupText);
        Assert.Equal(SessionEnd.Title, f.Canvas.PopupBaslik!.Text);
        f.Canvas.PopupButton!.OnClick.Invoke();
        // Still the seeded 10, so the run's 8 gold has not reached the server and must be waiting
        // on the device.
        Assert.Equal(10, (await f.RecordOf("deniz")).Row!.toplamPuan);

        Assert.True(f.WaitFor(() => f.Login.loginCheck));
        f.LogIn("deniz", "parola77");
        Assert.True(f.WaitForRecorder(), "the waiting run is written after the new login");
        var (row, _) = await f.RecordOf("deniz");
        // The total becomes 10 + 8 = 18, while the record stays at 10 because a run of 8 doesn't
        // beat it. A run written twice would show as 26.
        Assert.Equal((18, 10), (row!.toplamPuan, row.puanRekoru));
    }

    [Fact]
    public async Task ARevokedTokenEndsTheLoginOnTheMenuAtOnceAndOpensTheLoginPanel()
    {
        await using var f = await MenuFixture.StartAsync();
        await f.SeedAccount("ece", "parola88");
        f.OpenMenu();
        f.LogIn("ece", "parola88");
        // Revoked on the server only, so the client learns of it from its next request that
        // carries the token.
        await f.RevokeToken(f.Client.PlayerToken);

        // The next menu start writes the player's start event with the token.
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.PopupOpen && f.PopupText == SessionEnd.EndedMessage), f.PopupText);
        Assert.True(f.Canvas.GirisPanel!.ActiveSelf);
        Assert.Equal((0, ""), (f.Prefs.GetInt("OtoGiris"), f.Client.PlayerToken));
        // One step lets the account line take up the ended login before its text is read.
        f.Host.Step();
        Assert.Equal(AccountLine.GuestLine, f.Canvas.GetComponent<AccountLine>()!.StatusText!.Text);
    }

    [Fact]
    public async Task LogoutRevokesTheTokenOnTheServerAndNeverWaitsForIt()
    {
        await using var f = await MenuFixture.StartAsync(proxied: true);
        await f.SeedAccount("can", "parola99");
        f.OpenMenu();
        f.LogIn("can", "parola99");
        // Copied before the logout, which clears it from the client; it is needed to recognise the
        // request and to try the token again.
        var token = f.Client.PlayerToken;

        f.Canvas.CikisYap();
        // Asserted with no step or wait in between, which proves that the local logout doesn't
        // depend on the server's answer.
        Assert.Equal((0, ""), (f.Prefs.GetInt("OtoGiris"), f.Client.PlayerToken));
        Assert.True(f.WaitFor(() => f.Proxy!.Seen.Any(r => r.Method == "POST" && r.Path == Wire.PlayerLogoutPath && r.PlayerToken == token)));
        f.Host.Run(0.5f);
        // A separate client presents the old token. The write is started from the service login's
        // callback because it needs that login first, and the TaskCompletionSource turns the
        // write's callback into something the test can await.
        using var other = new BackendClient(f.Server.ClientSettings, a => a(), null) { PlayerToken = token };
        var ok = new TaskCompletionSource<bool>();
        other.LoginAsServiceAccount(_ => other.Write(Endpoints.eventApi_eventTrigger,
            new Events { kAdi = "can", eventBaslik = "Oyun Başladi", eventIcerik = "x", eventTarih = "1" }, ok.SetResult));
        Assert.False(await ok.Task, "the old token is refused");

        // With the network gone the logout still happens at once.
        f.LogIn("can", "parola99");
        // Drops each request from here on, so the revoking call can't succeed and the cleared
        // state must come from the device alone.
        f.Proxy!.Plan = (_, _) => new Fault(DropRequest: true);
        f.Canvas.CikisYap();
        Assert.Equal((0, "", "çıkış İşleminiz Yapılmıştır"), (f.Prefs.GetInt("OtoGiris"), f.Client.PlayerToken, f.PopupText));
    }
}
