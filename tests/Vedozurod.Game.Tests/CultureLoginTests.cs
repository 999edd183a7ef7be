using System.Globalization;

namespace Vedozurod.Game.Tests;

/// <summary>Stands of different languages: a name and password typed the same way find the same account.</summary>
public class CultureLoginTests
{
    public static TheoryData<string, string> Stands => new() { { "tr-TR", "en-US" }, { "en-US", "tr-TR" } };

    [Theory]
    [MemberData(nameof(Stands))]
    public async Task AnAccountRegisteredOnOneStandLogsInWithTheSameCapitalsOnAStandOfAnotherLanguage(string registeredOn, string loggedInOn)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            await using var f = await MenuFixture.StartAsync();
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(registeredOn);
            f.OpenMenu();
            f.Register("KIRMIZI", "KIRMIZI99");
            f.ExpectPopup("Kayıt İşleminiz Başarılı");
            var kept = f.Prefs.GetString("KullaniciAdi");
            f.Canvas.CikisYap();

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(loggedInOn);
            f.RestartGame();
            f.OpenMenu();
            f.LogIn("KIRMIZI", "KIRMIZI99");
            Assert.Equal(kept, f.Prefs.GetString("KullaniciAdi"));
            Assert.True(f.WaitFor(() => f.User.DegerlerinSahibi == kept), "the record of the account is loaded");
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    // As the server stored them before the rule was fixed: exactly what the device sent for "KIRMIZI" / "KIRMIZI99".
    public static TheoryData<string, string, string> OldAccounts => new()
    {
        { "kirmizi", "kirmizi99", "tr-TR" }, // made on an English-locale stand
        { "kırmızı", "kırmızı99", "en-US" }, // made on a Turkish-locale stand
    };

    [Theory]
    [MemberData(nameof(OldAccounts))]
    public async Task AnAccountAnOlderStandMadeLogsInFromAStandOfTheOtherLanguage(string name, string password, string loggedInOn)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            await using var f = await MenuFixture.StartAsync();
            await f.SeedAccount(name, password, total: 30);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(loggedInOn);
            f.OpenMenu();
            f.LogIn("KIRMIZI", "KIRMIZI99");
            // The device keeps the name as the server does, so its record and its runs find the account.
            Assert.Equal(name, f.Prefs.GetString("KullaniciAdi"));
            Assert.True(f.WaitFor(() => f.User.toplamPuan == 30), f.User.toplamPuan.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
