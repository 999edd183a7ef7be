using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The gold magnet; its pull arrives with the pickups.</summary>
public sealed class MagnetSystem : Component
{
}
