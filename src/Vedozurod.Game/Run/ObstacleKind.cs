namespace Vedozurod.Game;

/// <summary>Which move gets the runner past an obstacle.</summary>
public enum ObstacleMove { Lane, Jump, Slide }

/// <summary>
/// What an obstacle is, for the player's sake: the move it asks for (the first-run hints) and the
/// line that names it after a crash.
/// </summary>
public sealed class ObstacleKind : Engine.Component
{
    public ObstacleModels.Kind Kind;
    /// <summary>Where the level's layout put it: lane 0–2 (−1 for one placed by other means) and metres along the level's road.</summary>
    public int Lane = -1;
    public float Along;

    public ObstacleMove Move => MoveOf(Kind);
    public string CrashLine => CrashLineOf(Kind);

    public static ObstacleMove MoveOf(ObstacleModels.Kind kind) => kind switch
    {
        ObstacleModels.Kind.Barrier or ObstacleModels.Kind.Hedge => ObstacleMove.Jump,
        ObstacleModels.Kind.Banner => ObstacleMove.Slide,
        _ => ObstacleMove.Lane,
    };

    public static string CrashLineOf(ObstacleModels.Kind kind) => kind switch
    {
        ObstacleModels.Kind.Stall => "Tezgâha çarptın",
        ObstacleModels.Kind.Barrier => "Bariyere takıldın",
        ObstacleModels.Kind.Banner => "Pankarta çarptın",
        ObstacleModels.Kind.Tree => "Ağaca çarptın",
        ObstacleModels.Kind.Hedge => "Çite takıldın",
        ObstacleModels.Kind.Cart => "Dondurma arabasına çarptın",
        _ => "Otobüse çarptın",
    };
}
