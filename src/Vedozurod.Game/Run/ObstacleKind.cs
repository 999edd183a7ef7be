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
