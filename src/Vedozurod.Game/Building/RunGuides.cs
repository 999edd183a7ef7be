using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// What the run's overlay tells the player besides the score: the first-run hints, the level's
/// banner, the power-up icons with their rings and the line that names what ended the run.
/// </summary>
public static class RunGuides
{
    public static readonly Color SpeedColour = Color.FromHex(0x3aa0ff);
    public static readonly Color MagnetColour = Color.FromHex(0xe8243a);
    public static readonly Color CarColour = Color.FromHex(0x2fc46b);

    public sealed record Parts(FirstRunHints Hints, LevelBanner Banner, PowerUpIcons PowerUps, CrashCause Cause);

    public static Parts Build(GameRuntime rt, InGameCanvas hud)
    {
        var t = hud.Transform;
        var top = new Vector2(0.5f, 1f);
        var centre = new Vector2(0.5f, 0.5f);

        var powers = t.GameObject.AddComponent<PowerUpIcons>();
        powers.Icons[(int)PowerUpKind.Speed] = Icon(rt, t, "HizSimgesi", SpeedColour, powers, PowerUpKind.Speed, icon => Glyph(rt, icon, "»", 46f));
        powers.Icons[(int)PowerUpKind.Magnet] = Icon(rt, t, "MiknatisSimgesi", MagnetColour, powers, PowerUpKind.Magnet, icon => Glyph(rt, icon, "U", 38f));
        powers.Icons[(int)PowerUpKind.Car] = Icon(rt, t, "ArabaSimgesi", CarColour, powers, PowerUpKind.Car, icon => CarGlyph(rt, icon));
        foreach (var icon in powers.Icons) icon!.SetActive(false);

        var bannerPanel = UiKit.Panel(rt, "SeviyeAfisi", t, top, new Vector2(0, -235), new Vector2(380, 130), UiKit.Ink.WithAlpha(215), 26f);
        UiKit.Panel(rt, "AfisSeridi", bannerPanel.Transform, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(300, 6), UiKit.Gold, 3f);
        var banner = t.GameObject.AddComponent<LevelBanner>();
        banner.Panel = bannerPanel;
        banner.TitleText = UiKit.Text(rt, "AfisBaslik", bannerPanel.Transform, "", top, new Vector2(0, -24), new Vector2(360, 32), 24f, UiKit.Gold);
        banner.NameText = UiKit.Text(rt, "AfisAdi", bannerPanel.Transform, "", centre, new Vector2(0, -12), new Vector2(360, 70), 56f, UiKit.Cream);
        bannerPanel.SetActive(false);

        // Low on the screen, under the runner: the obstacle it is about stays in sight.
        var hintPanel = RunHud.Panel(rt, "Ipucu", t, HintLayout.Panel, UiKit.Ink.WithAlpha(225), HintLayout.CornerRadius);
        var hints = t.GameObject.AddComponent<FirstRunHints>();
        hints.Panel = hintPanel;
        hints.ArrowText = RunHud.Text(rt, "IpucuOku", hintPanel.Transform, "", HintLayout.Arrows, UiKit.Gold);
        hints.HintText = RunHud.Text(rt, "IpucuYazisi", hintPanel.Transform, "", HintLayout.Line, UiKit.Cream);
        hintPanel.SetActive(false);

        // Near the bottom, below the end card, so it still reads when the card is up.
        // Dark like the counters, not red like a button: it is read, not pressed.
        var causePanel = UiKit.Panel(rt, "CarpmaSebebi", t, new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(440, 66), UiKit.Ink.WithAlpha(225), 22f);
        UiKit.Panel(rt, "CarpmaIsareti", causePanel.Transform, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(10, 46), UiKit.Festival, 5f);
        var cause = t.GameObject.AddComponent<CrashCause>();
        cause.Panel = causePanel;
        cause.LineText = UiKit.Text(rt, "CarpmaYazisi", causePanel.Transform, "", centre, new Vector2(6, 0), new Vector2(410, 60), 34f, UiKit.Cream);
        causePanel.SetActive(false);

        return new Parts(hints, banner, powers, cause);
    }

    private static GameObject Icon(GameRuntime rt, Transform parent, string name, Color colour, PowerUpIcons owner, PowerUpKind kind, Action<Transform> glyph)
    {
        const float size = 76f, dot = 9f, ring = 33f;
        var icon = UiKit.Rect(rt, name, parent, new Vector2(0f, 1f), owner.FirstPosition, new Vector2(size, size));
        UiKit.Panel(rt, "Zemin", icon.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), UiKit.Ink.WithAlpha(200), size / 2f);
        var segments = new UIImage[PowerUpIcons.SegmentCount];
        for (int i = 0; i < segments.Length; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / segments.Length;
            var at = new Vector2(MathF.Sin(a), MathF.Cos(a)) * ring;
            var seg = UiKit.Panel(rt, "Dilim" + i, icon.Transform, new Vector2(0.5f, 0.5f), at, new Vector2(dot, dot), owner.RingColour, dot / 2f);
            segments[i] = seg.GetComponent<UIImage>()!;
        }
        owner.Rings[(int)kind] = segments;
        var face = UiKit.Panel(rt, "Yuz", icon.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), colour, 25f);
        glyph(face.Transform);
        return icon;
    }

    private static void Glyph(GameRuntime rt, Transform face, string text, float size)
        => UiKit.Text(rt, "Isaret", face, text, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(50, 50), size, Color.White);

    private static void CarGlyph(GameRuntime rt, Transform face)
    {
        var c = new Vector2(0.5f, 0.5f);
        UiKit.Panel(rt, "Kasa", face, c, new Vector2(0, -1), new Vector2(34, 12), Color.White, 4f);
        UiKit.Panel(rt, "Kabin", face, c, new Vector2(-2, 9), new Vector2(18, 10), Color.White, 4f);
        UiKit.Panel(rt, "TekerSol", face, c, new Vector2(-10, -9), new Vector2(9, 9), UiKit.Ink, 4.5f);
        UiKit.Panel(rt, "TekerSag", face, c, new Vector2(10, -9), new Vector2(9, 9), UiKit.Ink, 4.5f);
    }
}
