/*
 * Defines a runtime's scenes through the same game setup the attract show calls.
 */
using Vedozurod.Engine;

namespace Vedozurod.Desktop;

internal static partial class Program
{
    private static void DefineGameScenes(GameRuntime runtime) => Vedozurod.Game.GameSetup.DefineScenes(runtime);
}
