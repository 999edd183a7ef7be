using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>The menu's main screen and the HUD's gold and time in windows of every shape: beside the scene, never on the bars.</summary>
public class WindowShapeLayoutTests
{
    private static readonly string[] MainScreen =
    [
        "UstSerit", "OdulDugmesi", "DuyuruDugmesi", "AyarlarDugmesi", "Baslik", "HesapSeridiZemin",
        "SagOk", "KarakterSecDugmesi", "OynaDugmesi", "GirisDugmesi", "KayitDugmesi", "RekorDugmesi",
    ];

    [Theory]
    [InlineData(1920, 1080)]  // landscape, and F11 on such a screen
    [InlineData(1280, 1024)]  // the stand's screen
    [InlineData(1024, 1024)]
    [InlineData(540, 960)]    // the window the game opens
    [InlineData(540, 1400)]   // taller than the frame
    public void TheMainScreenAndTheGoldAndTimeSitInThePortraitFrame(int width, int height)
    {
        var screen = new Vector2(width, height);
        var host = new HeadlessHost(GameSetup.DefineScenes);
        host.Runtime.Input.ScreenSize = screen;
        host.Runtime.Prefs.SetInt("KVKK", 1);
        host.LoadScene(MenuScene.Index);
        host.Step();
        var frameSize = PortraitFrame.Within(screen);
        var frameMin = (screen - frameSize) / 2;
        var frameMax = frameMin + frameSize;
        float px = host.Runtime.Ui.Canvases[0].ScaleFactor; // screen pixels per canvas pixel

        var boxes = ScreenBoxes(host);
        foreach (var name in MainScreen)
        {
            var (min, max) = boxes[name];
            Assert.True(min.X >= frameMin.X - 1 && max.X <= frameMax.X + 1 && min.Y >= frameMin.Y - 1 && max.Y <= frameMax.Y + 1,
                $"{name} at {min}..{max}, outside the frame {frameMin}..{frameMax}");
        }
        var band = boxes["UstSerit"];
        Assert.True(MathF.Abs(band.Min.X - frameMin.X) < 1 && MathF.Abs(band.Max.X - frameMax.X) < 1, "the band spans the frame");
        // The corner buttons and the arrow keep to the frame's corners and side, as in the window the game opens.
        Assert.InRange(boxes["OdulDugmesi"].Min.X - frameMin.X, 0, 20 * px);
        Assert.InRange(frameMax.X - boxes["AyarlarDugmesi"].Max.X, 0, 20 * px);
        Assert.InRange(frameMax.Y - boxes["AyarlarDugmesi"].Max.Y, 0, 20 * px);
        Assert.InRange(frameMax.X - boxes["SagOk"].Max.X, 0, 30 * px);

        host.LoadScene(RunScene.Index);
        host.Step();
        boxes = ScreenBoxes(host);
        var gold = boxes["AltinKutusu"];
        var time = boxes["SureKutusu"];
        Assert.InRange(gold.Min.X - frameMin.X, 0, 30 * px);
        Assert.InRange(frameMax.X - time.Max.X, 0, 30 * px);
        Assert.InRange(frameMax.Y - gold.Max.Y, 0, 30 * px);
        Assert.InRange(frameMax.Y - time.Max.Y, 0, 30 * px);
    }

    // Each drawn image's and text's box in screen pixels (origin bottom-left), by its object's name.
    private static Dictionary<string, (Vector2 Min, Vector2 Max)> ScreenBoxes(HeadlessHost host)
    {
        var boxes = new Dictionary<string, (Vector2 Min, Vector2 Max)>();
        var screen = host.Runtime.Input.ScreenSize;
        foreach (var item in host.Runtime.Ui.BuildDrawList())
        {
            if (item.Element is not (UIImage or UIText)) continue;
            var (min, max) = item.CanvasBounds();
            boxes[item.Element.GameObject.Name] = (item.Canvas.CanvasToScreen(min, screen), item.Canvas.CanvasToScreen(max, screen));
        }
        return boxes;
    }
}
