using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The stand's layer over a scene: its idle clock and the "Oynamak için dokun" cover of the attract run.</summary>
public static class KioskCover
{
    public const int SortOrder = 90;

    public static KioskWatch Build(GameRuntime rt, bool isMenu)
    {
        var canvas = UiKit.Canvas(rt, "StantKatmani", SortOrder);
        var watch = canvas.AddComponent<KioskWatch>();
        watch.IsMenu = isMenu;
        var cover = UiKit.FullScreen(rt, "OynamakIcinDokun", canvas.Transform, Color.FromHex(0x101633, isMenu ? (byte)150 : (byte)60));
        // On the menu the cover takes the touch that removes it; over the attract run the host's
        // autopilot presses the run's own buttons through it.
        cover.GetComponent<UIImage>()!.BlocksPointer = isMenu;
        var band = UiKit.Panel(rt, "DokunSeridi", cover.Transform, new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(480, 96), UiKit.Festival, 30f);
        UiKit.Text(rt, "DokunYazi", band.Transform, "Oynamak için dokun", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 90), 44f, Color.White);
        cover.SetActive(false);
        watch.AttractCover = cover;
        return watch;
    }
}
