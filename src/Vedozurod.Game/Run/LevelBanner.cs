using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The banner with a level's name, shown for a moment when the runner enters a level it was not
/// on before (a loop over the same level shows nothing new).
/// </summary>
public sealed class LevelBanner : Component
{
    public const float InSeconds = 0.3f, HoldSeconds = 1.8f, OutSeconds = 0.3f;
    private static readonly string[] Titles = { "1. Bölge", "2. Bölge", "3. Bölge", "4. Bölge" };

    public GameObject? Panel;
    public UIText? NameText;
    public UIText? TitleText;

    private int _lastLevel;
    private float _t = -1f;

    /// <summary>The level last announced (1–4), 0 before any.</summary>
    public int LastLevel => _lastLevel;
    public bool IsShowing => Panel != null && Panel.ActiveSelf;

    protected override void Awake() => Panel?.SetActive(false);

    public void Show(int level)
    {
        if (level < 1 || level > 4 || level == _lastLevel) return;
        _lastLevel = level;
        if (NameText != null) NameText.Text = CityDesign.LevelNames[level - 1];
        if (TitleText != null) TitleText.Text = Titles[level - 1];
        _t = 0f;
        if (Panel == null) return;
        Panel.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        Panel.SetActive(true);
    }

    protected override void Update()
    {
        if (_t < 0f || Panel == null) return;
        _t += Time.DeltaTime;
        float s;
        if (_t < InSeconds) s = Easing.Evaluate(Ease.OutBack, _t / InSeconds);
        else if (_t < InSeconds + HoldSeconds) s = 1f;
        else if (_t < InSeconds + HoldSeconds + OutSeconds) s = 1f - Easing.Evaluate(Ease.InSine, (_t - InSeconds - HoldSeconds) / OutSeconds);
        else
        {
            _t = -1f;
            Panel.SetActive(false);
            return;
        }
        Panel.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
