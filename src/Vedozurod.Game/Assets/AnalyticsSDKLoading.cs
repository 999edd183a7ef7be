using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Starts the analytics client and sends the start event; survives scene loads.</summary>
public sealed class AnalyticsSDKLoading : Component
{
    protected override void Awake()
    {
        GameObject.KeepAcrossSceneLoads();
        DesignEvents.For(Runtime).Initialize();
    }

    protected override void Start() => SendGameStartEvent();

    private void SendGameStartEvent() => DesignEvents.For(Runtime).SendDesignEvent("Game:Start");
}
