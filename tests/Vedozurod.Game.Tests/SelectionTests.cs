/*
 * Checks that the menu's preview arrows, its caption and the stored "Characters" number agree, and
 * that the run brings the matching runner to life. Menu seeds the preferences and opens the menu;
 * the tests then drive the selection screen by method calls or real clicks, load the run where
 * needed, and read the outcome from the loader that FindLoader digs out. The stored number is
 * zero-based: 0 is the first character, 1 the second.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>Character selection in the menu and the character the run then brings to life.</summary>
public class SelectionTests
{
    /// <summary>
    /// Preferences are written before the scene loads, so the screen starts up with them already in
    /// place. A null choice leaves "Characters" unset, which is how a first visit looks.
    /// </summary>
    private static (HeadlessHost Host, CanvasCharacter Screen) Menu(int? stored)
    {
        var host = new HeadlessHost(GameSetup.DefineScenes);
        if (stored is int s) host.Runtime.Prefs.SetInt("Characters", s);
        host.Runtime.Prefs.SetInt("KVKK", 1); // the consent panel would hold the menu behind its backdrop
        host.LoadScene(MenuScene.Index);
        host.Step();
        var list = new List<CanvasCharacter>();
        host.Runtime.Scenes.Find("MenuCanvas")!.GetComponentsInChildren(list, true);
        return (host, list[0]);
    }

    [Theory]
    // stored, start caption, caption on the second character, caption back on the first
    [InlineData(null, "Karakter Seçildi", "Karakter Seç", "Karakter Seçildi")]
    [InlineData(0, "Karakter Seçildi", "Karakter Seç", "Karakter Seçildi")]
    [InlineData(1, "Karakter Seç", "Karakter Seçildi", "Karakter Seç")]
    [InlineData(7, "Karakter Seç", "Karakter Seç", "Karakter Seç")]
    public void TheCaptionSaysWhetherThePreviewOnShowIsTheStoredChoice(int? stored, string atStart, string second, string first)
    {
        // The stored 7 matches neither character, so the caption offers selection on both
        // previews. The other rows flip between chosen and not chosen as the preview moves.
        var (_, screen) = Menu(stored);
        Assert.Equal(atStart, screen.karakterSeciMi!.Text);
        Assert.False(screen.leftArrowBtn!.ActiveSelf);
        screen.ChooseLeftCharacter();
        // Mind the naming: ChooseLeftCharacter activates LeftCharacter yet leaves isLeft false,
        // and this is the second character, stored as 1.
        Assert.Equal((second, false, true, false), (screen.karakterSeciMi.Text, screen.isLeft, screen.LeftCharacter!.ActiveSelf, screen.RightCharacter!.ActiveSelf));
        Assert.True(screen.leftArrowBtn.ActiveSelf);
        screen.ChooseRightCharacter();
        Assert.Equal((first, true, false, true), (screen.karakterSeciMi.Text, screen.isLeft, screen.LeftCharacter.ActiveSelf, screen.RightCharacter.ActiveSelf));
    }

    [Fact]
    public void SelectingTheSecondCharacterHopsItsPreviewAndTheRunUsesIt()
    {
        var (host, screen) = Menu(null);
        screen.ChooseLeftCharacter();
        screen.KarakterSec();
        Assert.Equal((1, "Karakter Seçildi"), (host.Runtime.Prefs.GetInt("Characters"), screen.karakterSeciMi!.Text));
        Assert.True(screen.karakter2!.GetBool("isSelect"));
        // The flag is a short pulse: set by the selection, it must have dropped again within 0.2
        // s.
        host.Run(0.2f);
        Assert.False(screen.karakter2.GetBool("isSelect"));

        host.LoadScene(RunScene.Index);
        host.Step();
        var loader = FindLoader(host);
        Assert.True(loader.character2!.ActiveSelf);
        Assert.False(loader.character1!.ActiveSelf);
        // The shared instance must be the manager under the second character, or the rest of the
        // run would talk to the runner that is switched off.
        Assert.Same(InGameManager.Instance, loader.character2ingameManager2!.GetComponentInChildren<InGameManager>());

        // With the preferences wiped, a fresh load falls back to the first character. No step is
        // made before the check, so the loader has to choose during the load itself.
        host.Runtime.Prefs.DeleteAll();
        host.LoadScene(RunScene.Index);
        Assert.True(FindLoader(host).character1!.ActiveSelf);
    }

    [Theory]
    // stored choice, presses of the arrows before OYNA, the runner the run brings to life
    [InlineData(null, 1, 2)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(0, 2, 1)]
    public void PlayRunsTheRunnerOnShowWhetherOrNotItWasChosen(int? stored, int arrowPresses, int expected)
    {
        var (host, screen) = Menu(stored);
        for (int i = 0; i < arrowPresses; i++)
        {
            // One arrow is live at a time, so presses alternate between them. With stored 0 and
            // two presses, the right arrow shows the second runner, the left arrow returns to the
            // first, and runner 1 is expected.
            var arrow = screen.rightArrowBtn!.ActiveSelf ? screen.rightArrowBtn : screen.leftArrowBtn!;
            host.Click(host.Runtime.Ui.ScreenPointOf(arrow));
        }
        host.Click(host.Runtime.Ui.ScreenPointOf(host.Runtime.Scenes.Find("OynaDugmesi")!));
        Assert.Equal(RunScene.Name, host.Runtime.Scenes.Current.Name);
        var loader = FindLoader(host);
        Assert.Equal((expected == 1, expected == 2), (loader.character1!.ActiveSelf, loader.character2!.ActiveSelf));
        // Pressing play also stores the runner on show: stored 1 with no presses expects runner 1
        // and leaves 0 in the preferences.
        Assert.Equal(expected - 1, host.Runtime.Prefs.GetInt("Characters"));
    }

    private static CharacterLoad FindLoader(HeadlessHost host)
    {
        foreach (var go in host.Runtime.Scenes.Current.RootObjects)
            if (go.GetComponentInChildren<CharacterLoad>(true) is { } l) return l;
        throw new InvalidOperationException("no loader");
    }
}
