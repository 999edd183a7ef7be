/*
 * Builds the run's canvas in one pass: the gold and time boxes, the flying gold icons, the start
 * panel, the road prompt and the end card. Nothing is animated here; the parts are handed as
 * references to InGameCanvas, StartPrompt and EndCard, which sit on objects of the same canvas.
 * RunScene calls Build first and passes the two start buttons on to RunnerFactory. It then
 * collects the icons for both character groups through GoldIcons, and calls WireStart last,
 * because the buttons need the TouchController that the factory creates.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The run's overlay: start panel (one start control per character), gold, timer, end screen.</summary>
public static class RunHud
{
    /// <summary>
    /// Both buttons come back without click listeners, since no TouchController exists yet; a
    /// button does nothing until WireStart has run for it.
    /// </summary>
    public static InGameCanvas Build(GameRuntime rt, out GameObject startButton1, out GameObject startButton2)
    {
        var canvas = UiKit.Canvas(rt, "Canvas");
        var hud = canvas.AddComponent<InGameCanvas>();
        var t = canvas.Transform;
        // Anchors have their origin at the bottom left, so this is the top centre and a negative y
        // moves down from it. The start panel and the end card both use it.
        var top = new Vector2(0.5f, 1f);

        // Gold and time sit in the frame's top corners, over the scene rather than the bars beside it.
        var frame = UiKit.Frame(rt, t).Transform;
        var goldBox = UiKit.Panel(rt, "AltinKutusu", frame, new Vector2(0f, 1f), new Vector2(110, -50), new Vector2(190, 64), UiKit.Ink.WithAlpha(200), 30f);
        // A radius of half the side, 21 of 42, makes the square a disc. The object is kept because
        // the flying icons below take it as their target.
        var goldIcon = UiKit.Panel(rt, "AltinSimge", goldBox.Transform, new Vector2(0f, 0.5f), new Vector2(34, 0), new Vector2(42, 42), UiKit.Gold, 21f);
        hud.gold = UiKit.Text(rt, "AltinSayaci", goldBox.Transform, "0", new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(120, 56), 34f, UiKit.Cream);
        var timerBox = UiKit.Panel(rt, "SureKutusu", frame, new Vector2(1f, 1f), new Vector2(-130, -50), new Vector2(230, 64), UiKit.Ink.WithAlpha(200), 30f);
        hud.timerText = UiKit.Text(rt, "Sure", timerBox.Transform, "00:00 Saniye", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 56), 28f, UiKit.Cream);

        // The icons hang directly from the canvas, not from the frame, because GoldIcons searches
        // only the canvas's own children. Their name prefix must stay equal to the one tested
        // there, or the run gets no icons.
        for (int i = 0; i < 10; i++)
        {
            var icon = UiKit.Panel(rt, "UcanAltin" + i, t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), UiKit.Gold, 17f);
            icon.Transform.LocalScale = Vector3.Zero;
            icon.SetActive(false); // switched on, it flies
            var fly = icon.AddComponent<GoTargetGold>();
            fly.targetGold = goldIcon;
            fly.refScale = Vector3.One;
        }

        var start = UiKit.FullScreen(rt, "BaslaPaneli", t, Color.FromHex(0x101633, 150));
        hud.startGame = start;
        UiKit.Text(rt, "Baslik", start.Transform, "VEDOZUROD", top, new Vector2(0, -200), new Vector2(520, 90), 64f, UiKit.Gold);
        UiKit.Text(rt, "AltBaslik", start.Transform, "Festival Koşusu", top, new Vector2(0, -270), new Vector2(520, 50), 32f, UiKit.Cream);
        var prompt = canvas.AddComponent<StartPrompt>();
        prompt.StartPanel = start;
        prompt.Help = Text(rt, "Ipucu", start.Transform, ControlTexts.StartHelp(InputDevice.Touch), StartPanelLayout.Help, UiKit.Cream);
        Text(rt, "BaslamaYolu", start.Transform, ControlTexts.StartLine, StartPanelLayout.StartLine, UiKit.Gold);
        // Both buttons share one place and size, so they cover each other exactly and only one may
        // be on at a time. RunnerFactory switches both off, and CharacterLoad receives one per
        // character.
        startButton1 = UiKit.Button(rt, "BaslaDugmesi1", start.Transform, "BAŞLA", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(300, 96), UiKit.Festival, Color.White, 40f).GameObject;
        startButton2 = UiKit.Button(rt, "BaslaDugmesi2", start.Transform, "BAŞLA", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(300, 96), UiKit.Festival, Color.White, 40f).GameObject;

        // A child of the canvas rather than of the start panel, so it can show while that panel is
        // switched off.
        var road = Panel(rt, "BaslamaIstemi", t, StartPromptLayout.Panel, UiKit.Ink.WithAlpha(225), StartPromptLayout.CornerRadius);
        Text(rt, "BaslamaIstemiYazi", road.Transform, ControlTexts.StartLine, StartPromptLayout.Text, UiKit.Cream);
        road.SetActive(false);
        prompt.RoadPanel = road;

        var end = UiKit.FullScreen(rt, "BitisPaneli", t, Color.FromHex(0x101633, 170));
        // Hidden in two ways, by zero scale and by being inactive; showing the panel means undoing
        // both.
        end.Transform.LocalScale = Vector3.Zero;
        end.SetActive(false);
        hud.endGame = end;
        // Hangs from the end panel, outside the card, so scaling or moving the card leaves it
        // alone. EndCard still gets the reference, further down.
        var returnLine = Text(rt, "MenuyeDonus", end.Transform, "", EndCardLayout.ReturnLine, UiKit.Cream);
        returnLine.GameObject.SetActive(false);
        var card = UiKit.Panel(rt, "BitisKarti", end.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(460, 660), UiKit.Cream, 32f);
        var ct = card.Transform;
        var bottom = new Vector2(0.5f, 0f);
        var figures = card.AddComponent<EndCard>();
        // Must be set before Build returns: RunScene puts the stand cover on hud.endCard straight
        // afterwards, without a null check.
        hud.endCard = figures;
        figures.ReturnText = returnLine;
        UiKit.Text(rt, "BitisBaslik", ct, "Oyun Bitti", top, new Vector2(0, -55), new Vector2(420, 66), 48f, UiKit.Festival);
        var record = UiKit.Panel(rt, "YeniRekor", ct, top, new Vector2(0, -110), new Vector2(220, 40), UiKit.Gold, 20f);
        UiKit.Text(rt, "YeniRekorYazi", record.Transform, "Yeni rekor!", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 40), 26f, UiKit.Ink);
        record.SetActive(false);
        figures.NewRecordBadge = record;
        UiKit.Text(rt, "BuTur", ct, "Bu turda toplanan altın", top, new Vector2(0, -158), new Vector2(420, 36), 24f, UiKit.Ink);
        hud.FinalGold = UiKit.Text(rt, "SonAltin", ct, "0 Puan", top, new Vector2(0, -210), new Vector2(420, 66), 54f, Color.FromHex(0xc98a00));
        figures.BestText = UiKit.Text(rt, "EnIyi", ct, "", top, new Vector2(0, -272), new Vector2(420, 38), 26f, UiKit.Ink);
        figures.RankText = UiKit.Text(rt, "Siralaman", ct, "", top, new Vector2(0, -312), new Vector2(420, 38), 26f, UiKit.Sea);
        figures.CheckText = UiKit.Text(rt, "Dogrulama", ct, "", top, new Vector2(0, -350), new Vector2(420, 32), 22f, UiKit.Ink);
        figures.CheckText.GameObject.SetActive(false);

        // From here down, places are measured from the card's bottom edge, while the rows above
        // hang from its top. On a card 660 high, 262 from the bottom is 398 from the top, so
        // another card height changes the gap between the two groups.
        var guest = UiKit.Panel(rt, "MisafirKutusu", ct, bottom, new Vector2(0, 262), new Vector2(420, 92), Color.FromHex(0xffe2a8), 18f);
        var gt = guest.Transform;
        UiKit.Text(rt, "KaydedilmediYazi", gt, "Bu koşu kaydedilmedi. Kayıt ol, puanın sıralamaya girsin.", new Vector2(0f, 0.5f), new Vector2(128, 0), new Vector2(240, 84), 19f, UiKit.Ink, TextAlign.Left);
        var register = UiKit.Button(rt, "KayitOlDugmesi", gt, "Kayıt Ol", new Vector2(1f, 0.5f), new Vector2(-82, 0), new Vector2(144, 60), MenuPanels.Orange, Color.White, 26f);
        register.OnClick.AddListener(figures.GoToRegistration);
        guest.SetActive(false);
        figures.GuestBox = guest;

        var again = UiKit.Button(rt, "TekrarDugmesi", ct, "Tekrar Oyna", bottom, new Vector2(0, 150), new Vector2(320, 80), UiKit.Festival, Color.White);
        var menu = UiKit.Button(rt, "AnaMenuDugmesi", ct, "Ana Menü", bottom, new Vector2(0, 58), new Vector2(320, 80), UiKit.Sea, Color.White);
        // Of the end panel's three buttons, replay is the one marked for first focus.
        again.FocusFirst = true;
        menu.OnClick.AddListener(hud.LevelAnamenu);
        again.OnClick.AddListener(hud.LevelRestart);
        return hud;
    }

    /// <summary>
    /// Unpacks a UiPlace from the layout classes into UiKit's separate arguments. It passes no
    /// alignment, so the text is centred; left-aligned text has to call UiKit.Text directly.
    /// </summary>
    public static UIText Text(GameRuntime rt, string name, Transform parent, string text, in UiPlace place, Color colour)
        => UiKit.Text(rt, name, parent, text, place.Anchor, place.Position, place.Size, place.FontSize, colour);

    /// <summary>
    /// The place's FontSize is ignored here, and the corner radius comes separately because it is
    /// not taken from the place.
    /// </summary>
    public static GameObject Panel(GameRuntime rt, string name, Transform parent, in UiPlace place, Color colour, float radius)
        => UiKit.Panel(rt, name, parent, place.Anchor, place.Position, place.Size, colour, radius);

    /// <summary>
    /// Runs lazily and walks the children anew on each enumeration. It goes by name and not by
    /// active state, so icons that are still switched off are found. RunScene enumerates it once
    /// per group, so both groups hold the same icon objects.
    /// </summary>
    public static IEnumerable<GameObject> GoldIcons(InGameCanvas hud)
    {
        var t = hud.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name.StartsWith("UcanAltin", StringComparison.Ordinal)) yield return t.GetChild(i).GameObject;
    }

    /// <summary>
    /// Call it after RunnerFactory.Build, with the touch controller of the group this button
    /// belongs to; swapped controllers would start the other character's controls. The object must
    /// carry a UIButton, otherwise the first use of it throws.
    /// </summary>
    public static void WireStart(GameObject startButton, InGameCanvas hud, TouchController touch)
    {
        var b = startButton.GetComponent<UIButton>()!;
        b.FocusFirst = true;
        b.OnClick.AddListener(hud.StartGameClose);
        b.OnClick.AddListener(touch.UIStart);
    }
}
