using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The game's scenes, addressed by index: 0 the main menu, 1 the run.</summary>
public static class GameSetup
{
    public static void DefineScenes(GameRuntime runtime)
    {
        runtime.Scenes.Define(new SceneDefinition(MenuScene.Index, MenuScene.Name, MenuScene.Build));
        // "Tekrar Oyna" loads the run over itself: its objects come back as built (the start level and the
        // course are all the build reads that can change), so a restart neither builds the city again nor shows a hitch.
        // The menu builds the run ahead over its frames, so the first run after it loads like a restart too.
        runtime.Scenes.Define(new SceneDefinition(RunScene.Index, RunScene.Name, RunScene.Build)
        {
            ReuseKey = () => RunScene.ReuseKeyOf(runtime),
            BuildSteps = RunScene.BuildSteps,
            SettleAhead = () => RunScene.SettleAhead(runtime),
        });
        // Before any host's listener (the recorder's setup values read the course it settles).
        runtime.Scenes.Loading += index =>
        {
            DayCourse.OnLoading(runtime, index);
            if (index == MenuScene.Index) runtime.Scenes.BuildAhead(RunScene.Index);
        };
    }
}
