using Raylib_cs;
using Vedozurod.Engine;
using Vedozurod.Game;

namespace Vedozurod.Desktop;

/// <summary>
/// A stand the organisers pair and watch (--kiosk, --stand, or an installation already paired): its own settings file
/// beside the player's preferences, the renderer's detail level for its heartbeat, and the operator panel on
/// Ctrl+Shift+O.
/// </summary>
internal sealed class StandHost
{
    /// <summary>The stand's own settings: its credential and name, which a player's logout does not clear.</summary>
    public static string SettingsPath() => Path.Combine(BackendStart.DataFolder(), "stand.json");

    public static bool IsPaired(DevLog log) =>
        File.Exists(SettingsPath()) && new Preferences(log, SettingsPath()).GetString(StandLink.CredentialKey).Length > 0;

    public StandHost(GameRuntime runtime, SceneRenderer renderer, DevLog log)
    {
        StandLink.Settings.Set(runtime, new Preferences(log, SettingsPath()));
        StandLink.DetailText.Set(runtime, () => Describe(renderer.Detail));
        StandLink.Enable(runtime);
        log.Info($"Stand: settings in {SettingsPath()}; Ctrl+Shift+O opens the operator panel");
    }

    public static bool OperatorChord()
        => (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
           && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
           && Raylib.IsKeyPressed(KeyboardKey.O);

    public void AfterPoll(GameRuntime runtime)
    {
        if (OperatorChord()) StandLink.ToggleOperatorPanel(runtime);
    }

    private static string Describe(DetailLevel detail) => detail.Setting switch
    {
        DetailSetting.Low => "düşük",
        DetailSetting.High => "yüksek",
        _ => detail.Step == 0 ? "otomatik (tam)" : $"otomatik (adım {detail.Step})",
    };
}
