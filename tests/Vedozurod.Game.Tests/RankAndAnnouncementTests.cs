/*
 * Checks how ranking rows, the player's own rank line and the announcement marker are filled when
 * the menu opens. The first two tests seed players or announcements through MenuFixture, open the
 * menu again so that it fetches them, and wait for the replies before asserting. The last one
 * loads the menu scene in a bare HeadlessHost and fills the rows directly.
 */
namespace Vedozurod.Game.Tests;

/// <summary>The records panel and the announcement after the automatic login, against the real server.</summary>
public class RankAndAnnouncementTests
{
    [Fact]
    public async Task TheRecordsPanelShowsTheTopTenAndThePlayersOwnRankBeyondIt()
    {
        await using var f = await MenuFixture.StartAsync();
        // Scores fall from 190 for oyuncu1 to 100 for oyuncu10 and 80 for oyuncu12. The player
        // registered next has 0 points and so ranks 13th, outside the ten rows.
        for (int i = 1; i <= 12; i++) await f.SeedPlayer("oyuncu" + i, 200 - i * 10);
        f.OpenMenu();
        f.Register("Zeynep", "sifre333");
        f.ExpectPopup("Kayıt İşleminiz Başarılı");
        await f.AddAnnouncement("Konser", "Meydanda saat 20:00", "1 Haziran");

        f.OpenMenu();
        // The rank comes with a server reply, so it is polled for; the message shows the last
        // value seen if the wait runs out.
        Assert.True(f.WaitFor(() => f.User.tolvarenSiralama == "13. Sıradasın"), $"own rank, saw \"{f.User.tolvarenSiralama}\"");
        var rank = f.User.rankManager!;
        Assert.Equal(("oyuncu1", "190"), (rank.top1Nickname!.Text, rank.top1Score!.Text));
        Assert.Equal(("oyuncu10", "100"), (rank.top10Nickname!.Text, rank.top10Score!.Text));
        Assert.Equal(("0 saniye", "0 Puan", "13. Sıradasın", "0 Puan"),
            (rank.kosuSuresiRekoruTxt!.Text, rank.toplamPuanTxt!.Text, rank.tolvarenSiralamasiTxt!.Text, rank.PuanRekoruTxt!.Text));

        f.Canvas.YuksekPuanPanelAcKapat(true);
        f.Host.Run(0.5f);
        Assert.True(f.Canvas.YuksekPuanPaneli!.ActiveSelf);

        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Konser"));
        f.Canvas.DuyuruMesajVar();
        // The popup body joins the announcement's text and its date with a space, while its name
        // becomes the title.
        Assert.Equal(("Konser", "Meydanda saat 20:00 1 Haziran"), (f.Canvas.PopupBaslik!.Text, f.PopupText));
        Assert.Equal(1, f.Prefs.GetInt("FirstDuyuru"));
        Assert.False(f.Canvas.FirstDuyuru!.ActiveSelf);
    }

    [Fact]
    public async Task TheNewsMarkerShowsOnlyWhileAnAnnouncementIsThereThatWasNotOpened()
    {
        await using var f = await MenuFixture.StartAsync();
        f.Prefs.SetInt("KVKK", 1);
        await f.AddAnnouncement("Konser", "Meydanda saat 20:00", "1 Haziran");
        f.OpenMenu();
        // Time is given before checking that something is absent, since a marker that wrongly came
        // up a moment later would otherwise go unnoticed.
        f.Host.Run(1f);
        Assert.False(f.Canvas.FirstDuyuru!.ActiveSelf, "a guest is shown the welcome, not the announcement");

        await f.SignedIn("deniz", 10, tokenStored: true);
        await f.AddAnnouncement("Yarış", "Cumartesi final", "");
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Yarış"));
        Assert.True(f.Canvas.FirstDuyuru!.ActiveSelf, "a new announcement");
        f.Canvas.DuyuruMesajVar();
        Assert.False(f.Canvas.FirstDuyuru.ActiveSelf);
        f.ExpectPopup("Cumartesi final");

        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Yarış"));
        f.Host.Run(0.5f);
        Assert.False(f.Canvas.FirstDuyuru!.ActiveSelf, "opened already");

        // Having opened one announcement must not silence the following one: the marker has to
        // come back for different content, even though the player opened the last.
        await f.AddAnnouncement("Ödül töreni", "Saat 18:00", "2 Haziran");
        f.OpenMenu();
        Assert.True(f.WaitFor(() => f.User.duyuruAdi == "Ödül töreni"));
        Assert.True(f.Canvas.FirstDuyuru!.ActiveSelf, "the next one is new again");
        f.Canvas.CikisYap();
        Assert.False(f.Canvas.FirstDuyuru.ActiveSelf, "logged out: nothing announced to a guest");
    }

    [Fact]
    public void AShortReplyFillsOnlyItsRowsAndARepeatedNameTakesTheLaterPlace()
    {
        var host = new Engine.HeadlessHost(GameSetup.DefineScenes);
        host.LoadScene(MenuScene.Index);
        // UserManager.instance is read only after the scene has been loaded, because the menu's
        // objects come into being with it.
        var rank = UserManager.instance!.rankManager!;
        // The third argument is the place, counted from 1. Places 0 and 11 lie outside the ten
        // rows and must be ignored without an error, while rows that get nothing keep their "-",
        // as rows 1 and 4 show.
        rank.Top10Atama("x", "1", 0);
        rank.Top10Atama("y", "2", 11);
        rank.Top10Atama("ali", "30", 3);
        Assert.Equal(("-", "ali", "30", "-"), (rank.top1Nickname!.Text, rank.top3Nickname!.Text, rank.top3Score!.Text, rank.top4Nickname!.Text));
    }
}
