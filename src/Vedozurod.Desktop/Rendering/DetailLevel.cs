using Vedozurod.Engine;

namespace Vedozurod.Desktop;

/// <summary>The player's choice of detail: decided by the frame rate, or held low or high.</summary>
internal enum DetailSetting { Auto = 0, Low = 1, High = 2 }

/// <summary>
/// How much the renderer draws. On automatic, a frame rate under 50 for 3 s in a row takes one
/// step down (shorter fog distance, then half the props, then every other particle); the first
/// step is said once in the log. A forced setting never changes by itself.
/// </summary>
internal sealed class DetailLevel
{
    /// <summary>Stored preference: 0 automatic, 1 low, 2 high.</summary>
    public const string PreferenceKey = "GrafikAyrinti";
    public const int Lowest = 3;
    private const float SlowRate = 50f, SlowFor = 3f, Window = 0.5f;

    private float _windowTime, _slowTime;
    private int _windowFrames;
    private bool _said;

    public DetailSetting Setting { get; private set; }
    /// <summary>0 is full detail, <see cref="Lowest"/> the least.</summary>
    public int Step { get; private set; }

    public float FogScale => Step switch { 0 => 1f, 1 => 0.75f, _ => 0.6f };
    public float PropShare => Step >= 2 ? 0.5f : 1f;
    public int ParticleStride => Step >= 3 ? 2 : 1;

    public void Use(DetailSetting setting)
    {
        Setting = setting;
        Step = setting == DetailSetting.Low ? Lowest : 0;
        _slowTime = _windowTime = 0f;
        _windowFrames = 0;
    }

    public static DetailSetting FromPreferences(Preferences prefs)
    {
        int v = prefs.GetInt(PreferenceKey, 0);
        return v is >= 0 and <= 2 ? (DetailSetting)v : DetailSetting.Auto;
    }

    /// <summary>Takes one frame's wall time; true when this frame took a step down.</summary>
    public bool Observe(float seconds, DevLog log)
    {
        if (Setting != DetailSetting.Auto || Step >= Lowest || !(seconds > 0f)) return false;
        _windowTime += seconds;
        _windowFrames++;
        if (_windowTime < Window) return false;
        bool slow = _windowFrames / _windowTime < SlowRate;
        _slowTime = slow ? _slowTime + _windowTime : 0f;
        _windowTime = 0f;
        _windowFrames = 0;
        if (_slowTime < SlowFor) return false;
        _slowTime = 0f;
        Step++;
        if (!_said)
        {
            _said = true;
            log.Info("Frame rate under 50 for 3 seconds: lowering detail step by step (fog distance, props, particles)");
        }
        return true;
    }
}
