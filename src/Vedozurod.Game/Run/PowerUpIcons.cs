using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The power-ups whose effect lasts, as the HUD shows them.</summary>
public enum PowerUpKind { Speed, Magnet, Car }

/// <summary>
/// One icon per power-up while its effect lasts, each inside a ring of segments that goes out as the
/// effect runs down. A second speed burst runs until the later one ends; a second magnet or car does
/// not lengthen what is already on (neither does the effect itself).
/// </summary>
public sealed class PowerUpIcons : Component
{
    public static readonly RuntimeSlot<PowerUpIcons> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static PowerUpIcons? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }
    public const int Dilimler = 20;

    /// <summary>Per kind: the icon object and its ring's segments (first segment at twelve o'clock, clockwise).</summary>
    public readonly GameObject?[] simgeler = new GameObject?[3];
    public readonly UIImage[][] halkalar = { Array.Empty<UIImage>(), Array.Empty<UIImage>(), Array.Empty<UIImage>() };
    public Color halkaRengi = UiKit.Cream;
    /// <summary>Where the first icon sits and how far apart they stand (canvas pixels).</summary>
    public Vector2 ilkYer = new(52, -130);
    public float aralik = 86f;

    private readonly float[] _bitis = new float[3];
    private readonly float[] _sure = new float[3];
    private readonly int[] _yanan = new int[3];
    private readonly int[] _sira = new int[3];
    private float _saat;

    protected override void Awake()
    {
        instance = this;
        for (int k = 0; k < 3; k++) { simgeler[k]?.SetActive(false); _sira[k] = -1; }
    }

    /// <summary>Seconds the effect of a kind still lasts (0 when it is off).</summary>
    public float Kalan(PowerUpKind tur) => MathF.Max(0f, _bitis[(int)tur] - _saat);

    /// <summary>Share of the ring still lit, 0 to 1.</summary>
    public float Doluluk(PowerUpKind tur)
    {
        int k = (int)tur;
        return _sure[k] > 0f ? MathUtil.Clamp01(Kalan(tur) / _sure[k]) : 0f;
    }

    public bool Acik(PowerUpKind tur) => Kalan(tur) > 0f;

    public void Basla(PowerUpKind tur, float sure)
    {
        int k = (int)tur;
        if (sure <= 0f) return;
        if (Acik(tur))
        {
            if (tur != PowerUpKind.Speed) return;
            if (_saat + sure <= _bitis[k]) return;
        }
        _bitis[k] = _saat + sure;
        _sure[k] = sure;
        _yanan[k] = -1;
        Yerlestir();
    }

    protected override void Update()
    {
        var game = InGameManager.Instance;
        _saat += Time.DeltaTime;
        bool over = game != null && game.gameover;
        bool moved = false;
        for (int k = 0; k < 3; k++)
        {
            var icon = simgeler[k];
            if (icon == null) continue;
            if (_bitis[k] > _saat && !Suruyor(game, k)) _bitis[k] = _saat;
            bool on = !over && _bitis[k] > _saat;
            if (icon.ActiveSelf != on) { icon.SetActive(on); moved = true; }
            if (on) Halka(k);
        }
        if (moved) Yerlestir();
    }

    /// <summary>The effect itself may end first (a magnet taken again, car mode closed by an earlier pickup).</summary>
    private static bool Suruyor(InGameManager? game, int k) => k switch
    {
        (int)PowerUpKind.Magnet => game?.magnetSystem == null || game.magnetSystem.magnetActive,
        (int)PowerUpKind.Car => game?.touchController == null || game.touchController.isCarMode,
        _ => true,
    };

    private void Halka(int k)
    {
        var ring = halkalar[k];
        float lit = Doluluk((PowerUpKind)k) * ring.Length;
        int whole = (int)MathF.Ceiling(lit);
        if (whole != _yanan[k])
        {
            for (int i = 0; i < ring.Length; i++) ring[i].GameObject.SetActive(i < whole);
            _yanan[k] = whole;
        }
        // The last segment fades as its share runs out, so the ring shrinks smoothly.
        if (whole > 0) ring[whole - 1].Color = halkaRengi.WithAlpha((byte)(255f * MathUtil.Clamp01(lit - (whole - 1))));
        if (whole > 1) ring[whole - 2].Color = halkaRengi;
    }

    /// <summary>Icons that are on stand in a row, in the order speed, magnet, car.</summary>
    private void Yerlestir()
    {
        int slot = 0;
        for (int k = 0; k < 3; k++)
        {
            var icon = simgeler[k];
            if (icon == null) continue;
            bool on = _bitis[k] > _saat;
            if (!on) continue;
            if (_sira[k] != slot)
            {
                var rect = icon.GetComponent<RectTransform>();
                if (rect != null) rect.AnchoredPosition = ilkYer + new Vector2(slot * aralik, 0);
                _sira[k] = slot;
            }
            slot++;
        }
    }
}
