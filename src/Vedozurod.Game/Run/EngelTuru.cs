namespace Vedozurod.Game;

/// <summary>Which move gets the runner past an obstacle.</summary>
public enum EngelHareketi { Serit, Zipla, Kay }

/// <summary>
/// What an obstacle is, for the player's sake: the move it asks for (the first-run hints) and the
/// line that names it after a crash.
/// </summary>
public sealed class EngelTuru : Engine.Component
{
    public ObstacleModels.Kind tur;

    public EngelHareketi Hareket => HareketOf(tur);
    public string CarpmaSatiri => SatirOf(tur);

    public static EngelHareketi HareketOf(ObstacleModels.Kind kind) => kind switch
    {
        ObstacleModels.Kind.Barrier or ObstacleModels.Kind.Hedge => EngelHareketi.Zipla,
        ObstacleModels.Kind.Banner => EngelHareketi.Kay,
        _ => EngelHareketi.Serit,
    };

    public static string SatirOf(ObstacleModels.Kind kind) => kind switch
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
