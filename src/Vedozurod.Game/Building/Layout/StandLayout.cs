using System.Numerics;
using static Vedozurod.Game.UiAnchor;

namespace Vedozurod.Game;

// The festival stand's own panels, in the menu's canvas pixels (540 × 960, y up), like MenuLayout.cs.

/// <summary>The consent text read in the game: a titled panel, the text in a window that scrolls, a close button.</summary>
public static class ConsentReaderLayout
{
    public static readonly UiPlace Panel = new(Middle, Vector2.Zero, new(500, 860));
    public static readonly UiPlace Band = new(Top, new(0, -40), new(500, 80));
    public static readonly UiPlace Title = new(Top, new(0, -40), new(460, 70), 28);
    /// <summary>The window the text scrolls in; its font size is the text's.</summary>
    public static readonly UiPlace Window = new(Top, new(0, -420), new(452, 656), 21);
    /// <summary>Room between the window's edges and the text.</summary>
    public const float TextInset = 16f;
    /// <summary>The bar along the window's right edge that shows how far down the text is.</summary>
    public static readonly UiPlace ScrollTrack = new(Right, new(-5, 0), new(6, 640));
    public static readonly UiPlace CloseButton = new(Bottom, new(0, 52), new(260, 64), 28);
}

/// <summary>An address shown as a QR code for the visitor's phone, with the address spelt out under it.</summary>
public static class LinkCodeLayout
{
    public static readonly UiPlace Panel = new(Middle, Vector2.Zero, new(460, 660));
    public static readonly UiPlace Band = new(Top, new(0, -36), new(460, 72));
    public static readonly UiPlace Title = new(Top, new(0, -36), new(420, 64), 30);
    public static readonly UiPlace Code = new(Middle, new(0, 60), new(340, 340));
    public static readonly UiPlace Hint = new(Middle, new(0, -140), new(420, 40), 24);
    public static readonly UiPlace Address = new(Middle, new(0, -182), new(420, 30), 18);
    public static readonly UiPlace CloseButton = new(Bottom, new(0, 52), new(240, 64), 28);
}

/// <summary>What a stand shows of its link to the console: its pairing code, the offline mark and the operator panel.</summary>
public static class StandLinkLayout
{
    /// <summary>
    /// A strip along the frame's bottom edge, under the menu's bottom row, while the stand waits for an organiser: no
    /// panel reaches down there, so it shows whatever the visitor has open.
    /// </summary>
    public static readonly UiPlace CodeBox = new(Bottom, new(0, 15), new(400, 28));
    public static readonly UiPlace CodeText = new(Middle, Vector2.Zero, new(390, 26), 19);
    /// <summary>Under the menu's band, by its left corner; the run's gold sits further in.</summary>
    public static readonly UiPlace OfflineMark = new(TopLeft, new(80, -98), new(140, 30), 18);
    public static readonly UiPlace Panel = new(Middle, Vector2.Zero, new(480, 560));
    public static readonly UiPlace PanelTitle = new(Top, new(0, -40), new(440, 50), 30);
    /// <summary>The first row; each next one <see cref="RowStep"/> lower. Labels left, values right of <see cref="ValueOffset"/>.</summary>
    public static readonly UiPlace FirstRow = new(Top, new(0, -105), new(420, 34), 21);
    public const float RowStep = 46f;
    public const float ValueOffset = 170f;
    public static readonly UiPlace PanelHint = new(Bottom, new(0, 30), new(440, 26), 17);
}
