using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>A gold icon of the HUD: pops up near its anchor, flies to the gold counter and switches itself off.</summary>
public sealed class GoTargetGold : Component
{
    public GameObject? targetGold;
    public float GoGoldTimer = 0.75f;
    public Vector3 refScale = Vector3.One;
    public RectTransform? rectTransform;

    // Made with the component, at the scene's build, so waking it on a reload allocates nothing.
    private readonly Action _arrived, _gone;
    private bool _warned;

    public GoTargetGold()
    {
        _arrived = Arrived;
        _gone = Gone;
    }

    protected override void OnEnable()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform != null) rectTransform.AnchoredPosition = Vector2.Zero;
        int a = Random.Range(-150, 150);
        int b = Random.Range(-150, 150);
        Transform.LocalMoveTo(new Vector3(a, b, 0), 0f);
        Transform.ScaleTo(refScale, 0.35f).SetEase(Ease.InOutSine);
        if (targetGold == null)
        {
            if (!_warned) Log.Error("GoTargetGold: no target gold icon");
            _warned = true;
            Transform.ScaleTo(Vector3.Zero, 0.2f).SetDelay(0.35f).SetEase(Ease.InOutSine).OnComplete(_gone);
            return;
        }
        Transform.MoveTo(targetGold.Transform.Position, GoGoldTimer).SetDelay(Random.Range(0f, 0.15f)).SetEase(Ease.OutSine).OnComplete(_arrived);
    }

    private void Arrived() => Transform.ScaleTo(Vector3.Zero, 0.2f).SetEase(Ease.InOutSine).OnComplete(_gone);

    private void Gone() => GameObject.SetActive(false);
}
