using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The short line that says what ended the run ("Otobüse çarptın"), shown at the crash.</summary>
public sealed class CrashCause : Component
{
    public static readonly RuntimeSlot<CrashCause> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static CrashCause? Instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public GameObject? Panel;
    public UIText? LineText;

    /// <summary>The obstacle that ended the run, for the crash camera.</summary>
    public EnemyTrigger? LastObstacle { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Panel?.SetActive(false);
    }

    /// <summary>Called by the obstacle that ended the run.</summary>
    public void Show(EnemyTrigger obstacle)
    {
        LastObstacle = obstacle;
        var kind = obstacle.GetComponent<ObstacleKind>();
        if (LineText != null) LineText.Text = kind != null ? kind.CrashLine : "Bir engele çarptın";
        Panel?.SetActive(true);
    }
}
