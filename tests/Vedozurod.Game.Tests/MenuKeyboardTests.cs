/*
 * Walks through the menu, the settings, a run, its end card and the login form using queued keys,
 * text and gamepad buttons, with no server attached. Key and Pad turn one press into two frames,
 * and Focus names the object the navigation stands on. The steps form one continuous route across
 * the real scene layout, so moving a button or dropping a press shifts every expectation after it.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The menu and the end card with keys and a gamepad only.</summary>
public class MenuKeyboardTests
{
    private static void Key(HeadlessHost host, Key k)
    {
        host.Runtime.Input.QueueKey(k, true);
        // The input takes a key press and a submit as separate events, so Enter has to queue both
        // to act like a real one.
        if (k == Engine.Key.Enter) host.Runtime.Input.QueueSubmit();
        host.Step();
        // Released in a frame of its own, so that pressing the same key twice in a row counts as
        // two presses.
        host.Runtime.Input.QueueKey(k, false);
        host.Step();
    }

    private static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Runtime.Input.QueueGamepad(b, true);
        host.Step();
        host.Runtime.Input.QueueGamepad(b, false);
        host.Step();
    }

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private static string? Focus(HeadlessHost host) => host.Runtime.Ui.NavigationFocus?.GameObject.Name;

    [Fact]
    public void KeysReachTheSettingsAndBackAndTheGamepadStartsARunAndPlaysAgainFromTheEndCard()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;

        Key(host, Engine.Key.Down);
        Assert.Equal("OynaDugmesi", Focus(host));
        // Collected and compared as a whole, so a failure shows the full route and not just the
        // first wrong stop.
        var path = new List<string?>();
        foreach (var k in new[] { Engine.Key.Up, Engine.Key.Up, Engine.Key.Right })
        {
            Key(host, k);
            path.Add(Focus(host));
        }
        Assert.Equal(["KarakterSecDugmesi", "DuyuruDugmesi", "AyarlarDugmesi"], path);
        Key(host, Engine.Key.Enter);
        host.Run(0.5f);
        Assert.Same(canvas.AyarlarPanel, canvas.panels.Top);
        Assert.Equal("SesDugmesi", Focus(host)); // focus moved into the panel that opened
        Key(host, Engine.Key.Down);
        Key(host, Engine.Key.Right);
        Assert.Equal("MuzikArttir", Focus(host));
        // Two steps left from the increase button reach the decrease button. Enter there takes the
        // music from its full starting value of VolumeSteps down by one.
        Key(host, Engine.Key.Left);
        Key(host, Engine.Key.Left);
        Key(host, Engine.Key.Enter);
        Assert.Equal(PlayerSettings.VolumeSteps - 1, PlayerSettings.Of(host.Runtime).MusicVolume);
        Key(host, Engine.Key.Escape);
        host.Run(0.3f);
        Assert.False(canvas.AyarlarPanel!.ActiveSelf);
        Assert.Equal("AyarlarDugmesi", Focus(host)); // back where it was before the panel opened

        // The exact reverse of Up, Up, Right above, now on the gamepad.
        foreach (var b in new[] { GamepadButton.DpadLeft, GamepadButton.DpadDown, GamepadButton.DpadDown }) Pad(host, b);
        Assert.Equal("OynaDugmesi", Focus(host));
        Pad(host, GamepadButton.A);
        host.Step();
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
        Pad(host, GamepadButton.DpadDown);
        Assert.StartsWith("BaslaDugmesi", Focus(host));

        // Ends the run directly instead of playing it out; the 2 s that follow give the end card
        // time to appear.
        InGameManager.Instance!.EndGame();
        host.Run(2f);
        Assert.Equal("TekrarDugmesi", Focus(host)); // the card takes the focus as it appears
        Pad(host, GamepadButton.DpadDown);
        Assert.Equal("AnaMenuDugmesi", Focus(host));
        // Back to the replay button, otherwise A would open the main menu.
        Pad(host, GamepadButton.DpadUp);
        // Read before the press, so the check proves that exactly one scene load followed.
        int loads = host.Runtime.Scenes.Generation;
        Pad(host, GamepadButton.A);
        host.Step();
        // A fresh run: the scene loaded again (its objects come back as built, so identity says nothing).
        Assert.Equal(loads + 1, host.Runtime.Scenes.Generation);
        Assert.False(InGameManager.Instance!.gameover);
    }

    [Fact]
    public void EnterInTheLoginFormSubmitsIt()
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var canvas = CanvasManager.instance!;
        canvas.GirisPanelAcKapat(true);
        host.Run(0.5f);
        // Counts real clicks of the login button. Since Key sends Enter as both a key and a
        // submit, handling both would give 2, so the check for 1 also rules out a double login.
        int submitted = 0;
        host.Runtime.Scenes.Find("GirisYapDugmesi")!.GetComponent<UIButton>()!.OnClick.AddListener(() => submitted++);
        Key(host, Engine.Key.Tab);
        Assert.Equal("GirisKullaniciAdi", Focus(host));
        host.Runtime.Input.QueueText("deniz");
        host.Step();
        Assert.Equal("deniz", canvas.kullaniciAdi!.Text);
        // Down must leave a text field while it is being edited, or the password would end up in
        // the name.
        Key(host, Engine.Key.Down);
        Assert.True(canvas.sifre!.IsFocused);
        host.Runtime.Input.QueueText("parola");
        host.Step();
        Key(host, Engine.Key.Enter);
        Assert.Equal(1, submitted);
    }
}
