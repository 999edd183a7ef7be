using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// A transition zone: a new-map zone makes the level junctions lead on, a loop-map zone makes the
/// runner loop its level; either way its own level's junction follows the current decision.
/// </summary>
public sealed class MapTrigger : Component
{
    public bool isNewMap;
    public bool isLoopMap;
    public int mapLevel;

    private static readonly string[] GecisLines = { "", "gecis 1", "gecis 2", "gecis 3", "gecis 4" };

    protected override void OnTriggerEnter(Collider other)
    {
        var game = InGameManager.Instance;
        // The runner's full body is the same runner its low collider already brought in.
        if (game == null || other.Tag == RunnerFactory.FullBodyTag) return;
        bool player = other.Tag == "Player";
        if (player && isNewMap)
        {
            game.isNewMap = true;
            if (game.splineFollower != null) game.splineFollower.Wrap = WrapMode.Default;
        }
        if (player && isLoopMap)
        {
            game.isNewMap = false;
            if (game.splineFollower != null) game.splineFollower.Wrap = WrapMode.Loop;
        }
        if (mapLevel < 1 || mapLevel > 4) return;
        Log.Info(GecisLines[mapLevel]);
        game.baglantiDegistir(mapLevel, game.isNewMap);
    }
}
