using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Starts the analytics client and sends the start event. The first one survives scene loads; a
/// later one (every menu load makes one) still starts the client and sends its event, but stays with
/// its scene, so a stand that shows the menu all day does not pile up surviving objects.
/// </summary>
public sealed class AnalyticsSDKLoading : Component
{
    private static readonly RuntimeSlot<AnalyticsSDKLoading> Survivor = new();

    protected override void Awake()
    {
        if (Survivor.Of(Runtime) is not { } survivor || survivor.GameObject.IsDestroyed)
        {
            Survivor.Set(Runtime, this);
            GameObject.KeepAcrossSceneLoads();
        }
        DesignEvents.For(Runtime).Initialize();
    }

    protected override void Start() => SendGameStartEvent();

    private void SendGameStartEvent() => DesignEvents.For(Runtime).SendDesignEvent("Game:Start");
}
