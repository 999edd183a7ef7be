using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// The banner with a level's name, shown for a moment when the runner enters a level it was not
/// on before (a loop over the same level shows nothing new).
/// </summary>
public sealed class LevelBanner : Component
{
    public const float Giris = 0.3f, Kalis = 1.8f, Cikis = 0.3f;
    private static readonly string[] Basliklar = { "1. Bölge", "2. Bölge", "3. Bölge", "4. Bölge" };

    public GameObject? panel;
    public UIText? ad;
    public UIText? baslik;

    private int _son;
    private float _t = -1f;

    /// <summary>The level last announced (1–4), 0 before any.</summary>
    public int Son => _son;
    public bool Gorunuyor => panel != null && panel.ActiveSelf;

    protected override void Awake() => panel?.SetActive(false);

    public void Goster(int level)
    {
        if (level < 1 || level > 4 || level == _son) return;
        _son = level;
        if (ad != null) ad.Text = CityDesign.LevelNames[level - 1];
        if (baslik != null) baslik.Text = Basliklar[level - 1];
        _t = 0f;
        if (panel == null) return;
        panel.Transform.LocalScale = new Vector3(0f, 0f, 1f);
        panel.SetActive(true);
    }

    protected override void Update()
    {
        if (_t < 0f || panel == null) return;
        _t += Time.DeltaTime;
        float s;
        if (_t < Giris) s = Easing.Evaluate(Ease.OutBack, _t / Giris);
        else if (_t < Giris + Kalis) s = 1f;
        else if (_t < Giris + Kalis + Cikis) s = 1f - Easing.Evaluate(Ease.InSine, (_t - Giris - Kalis) / Cikis);
        else
        {
            _t = -1f;
            panel.SetActive(false);
            return;
        }
        panel.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
