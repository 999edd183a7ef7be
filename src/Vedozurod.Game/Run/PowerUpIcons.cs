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
    public static PowerUpIcons? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }
    public const int SegmentCount = 20;

    /// <summary>Per kind: the icon object and its ring's segments (first segment at twelve o'clock, clockwise).</summary>
    public readonly GameObject?[] Icons = new GameObject?[3];
    public readonly UIImage[][] Rings = { Array.Empty<UIImage>(), Array.Empty<UIImage>(), Array.Empty<UIImage>() };
    public Color RingColour = UiKit.Cream;
    /// <summary>Where the first icon sits and how far apart they stand (canvas pixels).</summary>
    public Vector2 FirstPosition = new(52, -130);
    public float Spacing = 86f;

    private readonly float[] _endsAt = new float[3];
    private readonly float[] _duration = new float[3];
    private readonly int[] _litSegments = new int[3];
    private readonly int[] _slot = new int[3];
    private float _clock;

    protected override void Awake()
    {
        Instance = this;
        for (int k = 0; k < 3; k++) { Icons[k]?.SetActive(false); _slot[k] = -1; }
    }

    /// <summary>Seconds the effect of a kind still lasts (0 when it is off).</summary>
    public float Remaining(PowerUpKind kind) => MathF.Max(0f, _endsAt[(int)kind] - _clock);

    /// <summary>Share of the ring still lit, 0 to 1.</summary>
    public float Fill(PowerUpKind kind)
    {
        int k = (int)kind;
        return _duration[k] > 0f ? MathUtil.Clamp01(Remaining(kind) / _duration[k]) : 0f;
    }

    public bool IsOn(PowerUpKind kind) => Remaining(kind) > 0f;

    public void Begin(PowerUpKind kind, float seconds)
    {
        int k = (int)kind;
        if (seconds <= 0f) return;
        if (IsOn(kind))
        {
            if (kind != PowerUpKind.Speed) return;
            if (_clock + seconds <= _endsAt[k]) return;
        }
        _endsAt[k] = _clock + seconds;
        _duration[k] = seconds;
        _litSegments[k] = -1;
        Arrange();
    }

    protected override void Update()
    {
        var game = InGameManager.Instance;
        _clock += Time.DeltaTime;
        bool over = game != null && game.gameover;
        bool moved = false;
        for (int k = 0; k < 3; k++)
        {
            var icon = Icons[k];
            if (icon == null) continue;
            if (_endsAt[k] > _clock && !EffectLasts(game, k)) _endsAt[k] = _clock;
            bool on = !over && _endsAt[k] > _clock;
            if (icon.ActiveSelf != on) { icon.SetActive(on); moved = true; }
            if (on) DrawRing(k);
        }
        if (moved) Arrange();
    }

    /// <summary>The effect itself may end first (a magnet taken again, car mode closed by an earlier pickup).</summary>
    private static bool EffectLasts(InGameManager? game, int k) => k switch
    {
        (int)PowerUpKind.Magnet => game?.magnetSystem == null || game.magnetSystem.magnetActive,
        (int)PowerUpKind.Car => game?.touchController == null || game.touchController.isCarMode,
        _ => true,
    };

    private void DrawRing(int k)
    {
        var ring = Rings[k];
        float lit = Fill((PowerUpKind)k) * ring.Length;
        int whole = (int)MathF.Ceiling(lit);
        if (whole != _litSegments[k])
        {
            for (int i = 0; i < ring.Length; i++) ring[i].GameObject.SetActive(i < whole);
            _litSegments[k] = whole;
        }
        // The last segment fades as its share runs out, so the ring shrinks smoothly.
        if (whole > 0) ring[whole - 1].Color = RingColour.WithAlpha((byte)(255f * MathUtil.Clamp01(lit - (whole - 1))));
        if (whole > 1) ring[whole - 2].Color = RingColour;
    }

    /// <summary>Icons that are on stand in a row, in the order speed, magnet, car.</summary>
    private void Arrange()
    {
        int slot = 0;
        for (int k = 0; k < 3; k++)
        {
            var icon = Icons[k];
            if (icon == null) continue;
            bool on = _endsAt[k] > _clock;
            if (!on) continue;
            if (_slot[k] != slot)
            {
                var rect = icon.GetComponent<RectTransform>();
                if (rect != null) rect.AnchoredPosition = FirstPosition + new Vector2(slot * Spacing, 0);
                _slot[k] = slot;
            }
            slot++;
        }
    }
}
