using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The short line that says what ended the run ("Otobüse çarptın"), shown at the crash.</summary>
public sealed class CrashCause : Component
{
    public static readonly RuntimeSlot<CrashCause> PerRuntime = new();
    /// <summary>The one in the running game (each runtime has its own).</summary>
    public static CrashCause? instance { get => PerRuntime.Value; set => PerRuntime.Value = value; }

    public GameObject? panel;
    public UIText? lineText;

    /// <summary>The obstacle that ended the run, for the crash camera.</summary>
    public EnemyTrigger? LastObstacle { get; private set; }

    protected override void Awake()
    {
        instance = this;
        panel?.SetActive(false);
    }

    /// <summary>Called by the obstacle that ended the run.</summary>
    public void Show(EnemyTrigger obstacle)
    {
        LastObstacle = obstacle;
        var kind = obstacle.GetComponent<ObstacleKind>();
        if (lineText != null) lineText.Text = kind != null ? kind.CrashLine : "Bir engele çarptın";
        panel?.SetActive(true);
    }
}
