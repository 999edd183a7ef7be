using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Desktop.Tests;

/// <summary>
/// Full-screen translucent panels are not drawn but mixed into what lies under them: the picture must
/// be the one blending would give, and only what lies under a dimmer may take its tint.
/// </summary>
public class DimmerFoldTests
{
    // What the framebuffer does for a colour of alpha a drawn over dst.
    private static Vector3 Blend(Vector3 dst, Color c)
        => Vector3.Lerp(dst, new Vector3(c.R, c.G, c.B), c.A / 255f);

    [Fact]
    public void FoldedTintsGiveWhatBlendingTheDimmersInTurnGives()
    {
        var random = new System.Random(3);
        Color Any(byte alpha) => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), alpha);
        for (int i = 0; i < 200; i++)
        {
            var scene = Any(255);
            var item = Any((byte)random.Next(1, 256)); // a translucent panel or text drawn between the dimmers
            var first = Any((byte)random.Next(1, 255));
            var second = Any((byte)random.Next(1, 255));

            var blended = Blend(Blend(Blend(Vec(scene), first), item), second);
            // Folded: the scene takes both tints, the item the second only; the item is then blended as usual.
            var sceneTinted = Vec(Tint.Of(first).Then(Tint.Of(second)).Over(scene));
            var folded = Blend(sceneTinted, Tint.Of(second).Over(item));
            Assert.True(Vector3.Distance(blended, folded) < 2.5f, $"{scene} {first} {item} {second}: {blended} against {folded}");
        }

        static Vector3 Vec(Color c) => new(c.R, c.G, c.B);
    }

    [Fact]
    public void OnlyTranslucentPlainImagesOverTheWholeScreenAreFolded()
    {
        GameObject? dimA = null, panel = null, dimB = null, rounded = null, opaque = null, button = null, small = null;
        var host = new HeadlessHost(rt => rt.Scenes.Define(new SceneDefinition(0, "ui", r =>
        {
            var canvas = new GameObject(r, "Tuval");
            canvas.AddComponent<Canvas>();
            dimA = Full(r, canvas.Transform, "KarartmaA", new Color(10, 20, 30, 150));
            panel = new GameObject(r, "Panel", canvas.Transform);
            var rect = panel.AddComponent<RectTransform>();
            rect.Size = new Vector2(200, 100);
            panel.AddComponent<UIImage>().Color = new Color(250, 240, 220, 255);
            dimB = Full(r, canvas.Transform, "KarartmaB", new Color(0, 0, 0, 100));
            rounded = Full(r, canvas.Transform, "Yuvarlak", new Color(0, 0, 0, 100));
            rounded.GetComponent<UIImage>()!.CornerRadius = 20f;
            opaque = Full(r, canvas.Transform, "Opak", new Color(0, 0, 0, 255));
            opaque.SetActive(false);
            button = Full(r, canvas.Transform, "Dugme", new Color(0, 0, 0, 90));
            button.AddComponent<UIButton>();
            small = Full(r, canvas.Transform, "Kucuk", new Color(0, 0, 0, 90));
            small.Transform.LocalScale = new Vector3(0.5f);
        })));
        host.Runtime.Input.ScreenSize = new Vector2(540, 960);
        host.LoadScene(0);
        host.Step();

        var painter = new UiPainter(new TextPainter(default));
        var items = host.Runtime.Ui.BuildDrawList();
        var sceneTint = painter.FoldDimmers(items, host.Runtime.Input.ScreenSize);
        var names = new List<string>();
        for (int i = 0; i < items.Length; i++) names.Add(items[i].Element.GameObject.Name);
        // A button's image comes with the button itself in the list.
        Assert.Equal(new[] { "KarartmaA", "Panel", "KarartmaB", "Yuvarlak", "Dugme", "Dugme", "Kucuk" }, names);
        Assert.Equal(new[] { true, false, true, false, false, false, false }, names.Select((_, i) => painter.IsFolded(i)));
        Assert.Equal(Tint.Of(new Color(0, 0, 0, 100)), painter.TintAfter(1)); // the panel: under B only
        Assert.Equal(Tint.Of(new Color(10, 20, 30, 150)).Then(Tint.Of(new Color(0, 0, 0, 100))), sceneTint);
        Assert.True(painter.TintAfter(3).IsNone);

        // A scene drawn without its lit shader cannot take a tint: then every dimmer is drawn.
        Assert.True(painter.FoldDimmers(items, host.Runtime.Input.ScreenSize, fold: false).IsNone);
        Assert.False(painter.IsFolded(0));
    }

    private static GameObject Full(GameRuntime rt, Transform parent, string name, Color colour)
    {
        var go = new GameObject(rt, name, parent);
        go.AddComponent<RectTransform>().StretchToParent = true;
        go.AddComponent<UIImage>().Color = colour;
        return go;
    }
}
