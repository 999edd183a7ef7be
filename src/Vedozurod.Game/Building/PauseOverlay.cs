using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The pause screen of the run and its small pause button, on a canvas above the HUD.</summary>
public static class PauseOverlay
{
    public const int SortOrder = 50;

    public static PauseMenu Build(GameRuntime rt)
    {
        var canvas = UiKit.Canvas(rt, "DuraklatmaKatmani", SortOrder);
        var menu = canvas.AddComponent<PauseMenu>();
        var t = canvas.Transform;

        // In the gap between the gold and the timer boxes.
        var button = UiKit.Button(rt, "DuraklatDugmesi", t, "II", new Vector2(0.5f, 1f), new Vector2(-20, -50), new Vector2(60, 60), UiKit.Ink.WithAlpha(200), UiKit.Cream, 30f);
        button.OnClick.AddListener(menu.Pause);
        button.Navigable = false;
        button.GameObject.SetActive(false);
        menu.PauseButton = button.GameObject;

        var panel = UiKit.FullScreen(rt, "DuraklatPaneli", t, Color.FromHex(0x101633, 180));
        var card = UiKit.Panel(rt, "DuraklatKarti", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 420), UiKit.Cream, 32f);
        var ct = card.Transform;
        menu.Title = UiKit.Text(rt, "DuraklatBaslik", ct, "Duraklatıldı", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(400, 70), 48f, UiKit.Festival);
        var buttons = UiKit.Rect(rt, "DuraklatDugmeleri", ct, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(400, 220));
        menu.ContinueButton = UiKit.Button(rt, "DevamDugmesi", buttons.Transform, "Devam", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(320, 80), UiKit.Festival, Color.White);
        menu.MenuButton = UiKit.Button(rt, "DuraklatAnaMenuDugmesi", buttons.Transform, "Ana Menü", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(320, 80), UiKit.Sea, Color.White);
        menu.ContinueButton.OnClick.AddListener(menu.Continue);
        menu.MenuButton.OnClick.AddListener(menu.BackToMenu);
        menu.Buttons = buttons;
        menu.Card = card;
        menu.Shade = panel.GetComponent<UIImage>();

        var badge = RunHud.Panel(rt, "GeriSayimKutusu", panel.Transform, CountdownLayout.Badge, UiKit.Ink.WithAlpha(225), CountdownLayout.CornerRadius);
        RunHud.Text(rt, "HazirOl", badge.Transform, "Hazır ol", CountdownLayout.Caption, UiKit.Cream);
        menu.Countdown = RunHud.Text(rt, "GeriSayim", badge.Transform, "3", CountdownLayout.Count, UiKit.Gold);
        badge.SetActive(false);
        menu.CountdownBadge = badge;
        menu.Panel = panel;
        panel.SetActive(false);
        return menu;
    }
}
