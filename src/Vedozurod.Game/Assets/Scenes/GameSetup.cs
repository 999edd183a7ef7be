using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The game's scenes, addressed by index: 0 the main menu, 1 the run.</summary>
public static class GameSetup
{
    public static void DefineScenes(GameRuntime runtime)
    {
        runtime.Scenes.Define(new SceneDefinition(MenuScene.Index, MenuScene.Name, MenuScene.Build));
        runtime.Scenes.Define(new SceneDefinition(RunScene.Index, RunScene.Name, RunScene.Build));
    }
}
