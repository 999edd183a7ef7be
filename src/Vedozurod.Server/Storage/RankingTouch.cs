using Vedozurod.Backend;

namespace Vedozurod.Server.Storage;

/// <summary>
/// One player's row changed with a ranking change. An update carries what it wrote (<see cref="Written"/>,
/// with <see cref="Fields"/>), so its effect is known without reading the row again; anything else does not.
/// </summary>
public readonly record struct RankingTouch(string Name, Siralama? Written = null, RecordFields Fields = RecordFields.None);
