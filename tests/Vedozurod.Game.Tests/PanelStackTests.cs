using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The menu's panels as one stack: order opened, backdrop under the top, popup above what it answers.</summary>
public class PanelStackTests
{
    private static (HeadlessHost Host, CanvasManager Canvas) Menu()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        return (host, CanvasManager.instance!);
    }

    // Index in the UI's drawing order of the first element on the object (later draws on top).
    private static int DrawnAt(GameRuntime rt, GameObject go)
    {
        var items = rt.Ui.BuildDrawList();
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i].Element.GameObject, go)) return i;
        return -1;
    }

    [Fact]
    public void PanelsDrawInTheOrderOpenedOverABackdropThatFollowsTheTop()
    {
        var (host, c) = Menu();
        var dim = c.panels.Backdrop!;
        Assert.False(dim.ActiveSelf);

        c.GirisPanelAcKapat(true);
        c.AyarlarPopupAcKapat(true);
        c.KayitPanelAcKapat(true);
        host.Run(0.5f);
        Assert.Equal([c.GirisPanel!, c.AyarlarPanel!, c.KayitPanel!], c.panels.Open);
        var rt = host.Runtime;
        Assert.True(DrawnAt(rt, c.GirisPanel!) < DrawnAt(rt, c.AyarlarPanel!));
        Assert.True(DrawnAt(rt, c.AyarlarPanel!) < DrawnAt(rt, dim));
        Assert.True(DrawnAt(rt, dim) < DrawnAt(rt, c.KayitPanel!));

        // Opening again brings a panel to the top; closing the top hands the backdrop down.
        c.GirisPanelAcKapat(true);
        Assert.Same(c.GirisPanel, c.panels.Top);
        c.GirisPanelAcKapat(false);
        Assert.Same(c.KayitPanel, c.panels.Top);
        Assert.True(DrawnAt(rt, dim) < DrawnAt(rt, c.KayitPanel!) && DrawnAt(rt, c.AyarlarPanel!) < DrawnAt(rt, dim));
        c.KayitPanelAcKapat(false);
        c.AyarlarPopupAcKapat(false);
        host.Run(0.3f);
        Assert.Empty(c.panels.Open);
        Assert.False(dim.ActiveSelf);
        Assert.False(c.GirisPanel!.ActiveSelf);
    }

    [Fact]
    public void ThePopupStaysAboveAPanelOpenedWhileItShowsAndClicksFollowTheStack()
    {
        var (host, c) = Menu();
        int answered = 0;
        c.SetPopupInfo("Uyarı", "metin", "Tamam", () => { answered++; c.PopupKapat(); });
        c.PopupAc();
        c.GirisPanelAcKapat(true); // an answer that opens the login panel behind its message
        host.Run(0.5f);
        Assert.Same(c.PopupPanel, c.panels.Top);
        Assert.True(DrawnAt(host.Runtime, c.GirisPanel!) < DrawnAt(host.Runtime, c.PopupPanel!));

        // The login panel's button lies under the popup and the backdrop: a click there reaches neither.
        int logins = 0;
        var go = host.Runtime.Scenes.Find("KayitaGecDugmesi")!.GetComponent<UIButton>()!;
        go.OnClick.AddListener(() => logins++);
        host.Click(host.Runtime.Ui.ScreenPointOf(go.GameObject));
        Assert.Equal(0, logins);
        host.Click(host.Runtime.Ui.ScreenPointOf(c.PopupButton!.GameObject));
        Assert.Equal(1, answered);
        host.Run(0.3f);
        Assert.Same(c.GirisPanel, c.panels.Top);
        host.Click(host.Runtime.Ui.ScreenPointOf(go.GameObject));
        Assert.Equal(1, logins);
    }

    [Fact]
    public void ARegistrationAskedForFromTheEndCardWaitsForTheConsent()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes); // a fresh store: no consent yet
        AppSession.Of(host.Runtime).OpenRegistration = true;
        host.LoadScene(MenuScene.Index);
        host.Run(0.5f);
        var c = CanvasManager.instance!;
        Assert.Equal([c.kvkk!], c.panels.Open);
        c.KVKKTamam();
        host.Run(0.5f);
        Assert.Equal([c.KayitPanel!], c.panels.Open);
    }

    [Fact]
    public void ReopeningAPanelWhileItClosesKeepsItOpen()
    {
        var (host, c) = Menu();
        c.AyarlarPopupAcKapat(true);
        host.Run(0.5f);
        c.AyarlarPopupAcKapat(false);
        host.Step(2);
        c.AyarlarPopupAcKapat(true);
        host.Run(0.5f);
        Assert.True(c.AyarlarPanel!.ActiveSelf);
        Assert.Equal(new Vector3(c.AyarlarPaneliScale), c.AyarlarPanel.Transform.LocalScale);
        Assert.Same(c.AyarlarPanel, c.panels.Top);
    }

    [Fact]
    public void ALinkTheSystemCannotOpenIsShownInThePopup()
    {
        var (host, c) = Menu();
        host.Shell.Refuses = true;
        c.puanla();
        Assert.True(c.PopupPanel!.ActiveSelf);
        Assert.Contains(c.androidURL, c.PopupBilgi!.Text);
        host.Shell.Refuses = false;
        c.PopupKapat();
        host.Run(0.3f);
        c.KVKKMetni();
        host.Run(0.3f);
        Assert.False(c.PopupPanel.ActiveSelf);
        Assert.Single(host.Shell.Opened);

        // An opener that starts and then finds nothing to open with reports it a little later.
        host.Shell.FailsLater = true;
        c.KVKKMetni();
        host.Step();
        Assert.True(c.PopupPanel.ActiveSelf);
        Assert.Contains(c.kvkkUrl, c.PopupBilgi.Text);
    }
}
