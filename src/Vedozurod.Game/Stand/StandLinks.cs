using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// What the menu's links do on the festival stand, where nothing may open over the game: the consent
/// text is read in a panel that scrolls, and any other address is shown as a QR code for the visitor's
/// phone. Off the stand the menu opens addresses with the system as before.
/// </summary>
public sealed class StandLinks : Component
{
    public GameObject? ConsentReader;
    public UIText? ConsentReaderText;
    public UIScrollView? ConsentReaderView;
    /// <summary>The bar that shows how far down the text is, and the part of it that moves.</summary>
    public GameObject? ScrollTrack;
    public RectTransform? ScrollThumb;

    public GameObject? LinkPanel;
    public UIText? LinkTitle;
    public UIQrCode? LinkCode;
    public UIText? LinkAddress;

    /// <summary>The menu's stand links when the game runs on the stand; null elsewhere.</summary>
    public static StandLinks? OnStand(GameRuntime runtime)
        => AppSession.Of(runtime).Kiosk ? CanvasManager.PerRuntime.Of(runtime)?.GetComponent<StandLinks>() : null;

    public bool Owns(GameObject panel) => ReferenceEquals(panel, ConsentReader) || ReferenceEquals(panel, LinkPanel);

    /// <summary>The organisers' consent text, or the one shipped with the game, from its top.</summary>
    public void ShowConsentText()
    {
        if (ConsentReader == null || ConsentReaderText == null) return;
        ConsentReaderText.Text = ConsentText.Load(KioskMode.ConsentTextFile.Of(Runtime), Log);
        ConsentReaderText.LaidOutHeight = 0f; // measured again when next drawn
        if (ConsentReaderView != null) ConsentReaderView.Offset = 0f;
        Open(ConsentReader);
    }

    public void ShowLink(string title, string address)
    {
        if (LinkPanel == null) return;
        if (LinkTitle != null) LinkTitle.Text = title;
        if (LinkCode != null) LinkCode.Text = address;
        if (LinkAddress != null) LinkAddress.Text = address;
        Open(LinkPanel);
    }

    public void Close(GameObject? panel)
    {
        if (panel != null) CanvasManager.PerRuntime.Of(Runtime)?.PanelKapat(panel, 0.15f);
    }

    public void CloseConsentText() => Close(ConsentReader);
    public void CloseLink() => Close(LinkPanel);

    private void Open(GameObject panel) => CanvasManager.PerRuntime.Of(Runtime)?.PanelAc(panel, 1f);

    // The thumb's length is the share of the text in view, its place how far down the view is.
    protected override void Update()
    {
        var view = ConsentReaderView;
        if (view == null || ScrollThumb == null || ScrollTrack == null || ConsentReader is not { ActiveSelf: true }) return;
        float content = view.ContentHeight, window = view.ViewportHeight;
        bool scrolls = content > window + 0.5f;
        ScrollTrack.SetActive(scrolls);
        if (!scrolls) return;
        var track = ScrollTrack.GetComponent<RectTransform>()!;
        float length = MathF.Max(24f, track.Size.Y * window / content);
        float travel = track.Size.Y - length;
        ScrollThumb.Size = new Vector2(track.Size.X, length);
        ScrollThumb.AnchoredPosition = new Vector2(0f, -travel * (view.MaxOffset > 0f ? view.Offset / view.MaxOffset : 0f));
    }
}
