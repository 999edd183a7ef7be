using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The menu's open panels in the order they were opened, over one dimmed backdrop. Panels are
/// siblings under the menu canvas, and the UI draws and hit-tests later siblings over earlier ones,
/// so keeping the sibling order equal to the stack's order makes drawing and clicks follow it.
/// The message popup stays above whatever it answers, even when a panel opens while it shows.
/// </summary>
public sealed class PanelStack
{
    private readonly List<GameObject> _open = new(8);

    /// <summary>The full-screen dimmer; it sits right under the top panel and catches clicks beside it.</summary>
    public GameObject? Backdrop { get; set; }
    /// <summary>The popup every flow reports through.</summary>
    public GameObject? Message { get; set; }

    /// <summary>Open panels, bottom first.</summary>
    public IReadOnlyList<GameObject> Open => _open;

    public GameObject? Top => _open.Count > 0 ? _open[^1] : null;

    public bool Contains(GameObject panel) => _open.Contains(panel);

    public void Push(GameObject panel)
    {
        _open.Remove(panel);
        int at = _open.Count;
        if (!ReferenceEquals(panel, Message) && Message != null)
        {
            int m = _open.IndexOf(Message);
            if (m >= 0) at = m;
        }
        _open.Insert(at, panel);
        Restack();
    }

    /// <summary>Takes a panel off as its close begins, so the backdrop moves under the next one at once.</summary>
    public void Remove(GameObject panel)
    {
        if (_open.Remove(panel)) Restack();
    }

    private void Restack()
    {
        // A panel switched off by other means is no longer open.
        _open.RemoveAll(p => p.IsDestroyed || !p.ActiveSelf);
        foreach (var p in _open) p.Transform.SetAsLastSibling();
        if (Backdrop == null) return;
        var top = Top;
        if (top == null || !ReferenceEquals(top.Transform.Parent, Backdrop.Transform.Parent))
        {
            Backdrop.SetActive(false);
            return;
        }
        Backdrop.Transform.SetAsLastSibling();
        Backdrop.Transform.SetSiblingIndex(top.Transform.GetSiblingIndex());
        Backdrop.SetActive(true);
    }
}
