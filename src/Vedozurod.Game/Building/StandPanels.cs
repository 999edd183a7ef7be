/*
 * Builds two panels for the menu, a scrolling reader for the consent text and a card with a QR
 * code, and connects them to a StandLinks component. Build creates that component first, then each
 * builder makes its panel, wires the close button to a StandLinks method, stores the parts in its
 * fields and hides the panel. The variable texts start empty, so a panel has to be filled as well
 * as shown.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The festival stand's panels on the menu (see <see cref="StandLinks"/>); built on every menu, used on the stand.</summary>
public static class StandPanels
{
    /// <summary>
    /// StandLinks goes on the canvas manager's object and not on a panel, so hiding a panel does
    /// not switch it off. The panels themselves hang from t.
    /// </summary>
    public static StandLinks Build(GameRuntime rt, Transform t, CanvasManager canvas)
    {
        var links = canvas.GameObject.AddComponent<StandLinks>();
        ConsentReader(rt, t, links);
        LinkCode(rt, t, links);
        return links;
    }

    private static void ConsentReader(GameRuntime rt, Transform t, StandLinks links)
    {
        var p = Panel(rt, "ConsentReader", t, ConsentReaderLayout.Panel, MenuPanels.Paper, 28f);
        // Blocks the pointer over the whole panel, margins included, so a press beside the text
        // does not reach the menu behind.
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        Panel(rt, "ConsentReaderBand", pt, ConsentReaderLayout.Band, MenuPanels.Plum, 28f);
        Text(rt, "ConsentReaderTitle", pt, "Kişisel Verilerin Korunması", ConsentReaderLayout.Title, Color.White);

        var at = ConsentReaderLayout.Window;
        var window = Panel(rt, "ConsentReaderWindow", pt, at, Color.White, 14f);
        window.GetComponent<UIImage>()!.BlocksPointer = true; // a drag over the text reaches nothing beneath
        // Nested as window, content, text: the content hangs from the window's top and starts at
        // the window's size, and the text stretches with the content.
        var content = UiKit.Rect(rt, "ConsentReaderContent", window.Transform, UiAnchor.Top, Vector2.Zero, at.Size);
        var body = UiKit.Text(rt, "ConsentReaderText", content.Transform, "", UiAnchor.Middle, Vector2.Zero, at.Size, at.FontSize, UiKit.Ink, TextAlign.Left);
        var bodyRect = body.GetComponent<RectTransform>()!;
        bodyRect.StretchToParent = true;
        bodyRect.StretchInset = new Vector2(ConsentReaderLayout.TextInset);
        body.VerticalAlignment = TextVerticalAlign.Top;
        var view = window.AddComponent<UIScrollView>();
        view.Content = content.GetComponent<RectTransform>();
        view.ContentText = body;
        // The same constant as the text's inset above; change both together, or the view reckons
        // with another margin than the text has.
        view.TextPadding = ConsentReaderLayout.TextInset;

        // A child of the window rather than of the content, so the track stays put while the text
        // scrolls.
        var track = Panel(rt, "ConsentReaderScrollTrack", window.Transform, ConsentReaderLayout.ScrollTrack, Color.FromHex(0xe6dcc8), 3f);
        var thumb = UiKit.Panel(rt, "ConsentReaderScrollThumb", track.Transform, UiAnchor.Top, Vector2.Zero, ConsentReaderLayout.ScrollTrack.Size, MenuPanels.Plum, 3f);
        // With the pivot on the top edge, a change of height moves only the thumb's lower end. It
        // starts as long as the track.
        thumb.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);

        var close = Button(rt, "ConsentReaderClose", pt, "Kapat", ConsentReaderLayout.CloseButton, MenuPanels.Mint, Color.White);
        close.OnClick.AddListener(links.CloseConsentText);
        close.FocusFirst = true;

        links.ConsentReader = p;
        links.ConsentReaderText = body;
        links.ConsentReaderView = view;
        links.ScrollTrack = track;
        links.ScrollThumb = thumb.GetComponent<RectTransform>();
        Hide(p);
    }

    /// <summary>
    /// Title, code and address have no content yet; only the hint and the button caption are fixed
    /// here.
    /// </summary>
    private static void LinkCode(GameRuntime rt, Transform t, StandLinks links)
    {
        var p = Panel(rt, "LinkCode", t, LinkCodeLayout.Panel, MenuPanels.Paper, 28f);
        p.GetComponent<UIImage>()!.BlocksPointer = true;
        var pt = p.Transform;
        Panel(rt, "LinkCodeBand", pt, LinkCodeLayout.Band, UiKit.Gold, 28f);
        links.LinkTitle = Text(rt, "LinkCodeTitle", pt, "", LinkCodeLayout.Title, UiKit.Ink);
        // A bare rectangle without a UIImage, so the panel's paper colour lies behind the code.
        var code = UiKit.Rect(rt, "LinkCodeQr", pt, LinkCodeLayout.Code.Anchor, LinkCodeLayout.Code.Position, LinkCodeLayout.Code.Size);
        links.LinkCode = code.AddComponent<UIQrCode>();
        links.LinkCode.Dark = UiKit.Ink;
        Text(rt, "LinkCodeHint", pt, "Telefonunun kamerasıyla okut", LinkCodeLayout.Hint, MenuPanels.Plum);
        links.LinkAddress = Text(rt, "LinkCodeAddress", pt, "", LinkCodeLayout.Address, UiKit.Ink);
        // The address can be of any length while its place is fixed, so a long one is cut with an
        // ellipsis.
        links.LinkAddress.Ellipsis = true;
        var close = Button(rt, "LinkCodeClose", pt, "Tamam", LinkCodeLayout.CloseButton, MenuPanels.Mint, Color.White);
        close.OnClick.AddListener(links.CloseLink);
        close.FocusFirst = true;
        links.LinkPanel = p;
        Hide(p);
    }

    /// <summary>
    /// Takes anchor, position and size from the place; its FontSize plays no part.
    /// </summary>
    private static GameObject Panel(GameRuntime rt, string name, Transform parent, UiPlace at, Color colour, float radius)
        => UiKit.Panel(rt, name, parent, at.Anchor, at.Position, at.Size, colour, radius);

    /// <summary>
    /// Always centred, which is why the reader's left-aligned body is made with UiKit.Text
    /// directly.
    /// </summary>
    private static UIText Text(GameRuntime rt, string name, Transform parent, string text, UiPlace at, Color colour)
        => UiKit.Text(rt, name, parent, text, at.Anchor, at.Position, at.Size, at.FontSize, colour);

    /// <summary>
    /// The place's FontSize sets the caption size, in place of UiKit's default of 30.
    /// </summary>
    private static UIButton Button(GameRuntime rt, string name, Transform parent, string caption, UiPlace at, Color colour, Color textColour)
        => UiKit.Button(rt, name, parent, caption, at.Anchor, at.Position, at.Size, colour, textColour, at.FontSize);

    /// <summary>
    /// Sets zero scale and switches the object off, so whatever opens the panel must restore both.
    /// </summary>
    private static void Hide(GameObject p)
    {
        p.Transform.LocalScale = Vector3.Zero;
        p.SetActive(false);
    }
}
