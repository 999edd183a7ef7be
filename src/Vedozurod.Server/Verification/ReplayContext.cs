using System.Reflection;
using System.Runtime.Loader;
using Vedozurod.Game;

namespace Vedozurod.Server.Verification;

/// <summary>
/// One private copy of the game and the engine: their singletons are static fields, so every worker
/// plays in its own load context and neither another worker nor a game running in this process
/// (the embedded server) can see its run. Everything else is shared with the server.
/// </summary>
internal sealed class ReplayContext : AssemblyLoadContext
{
    private static readonly string[] Private = ["Vedozurod.Game", "Vedozurod.Engine"];
    private readonly string _folder;

    private ReplayContext(string name, string folder) : base(name) => _folder = folder;

    /// <summary>A replay function in a fresh context; null when the game's files cannot be found (a single-file build).</summary>
    public static Func<byte[], (int Gold, string TimeText, int EndFrame, int Frames, double Seconds, string? Error)>? TryCreate(string name)
    {
        var location = typeof(RunReplay).Assembly.Location;
        if (string.IsNullOrEmpty(location)) return null;
        var context = new ReplayContext(name, Path.GetDirectoryName(location)!);
        var game = context.LoadFromAssemblyName(typeof(RunReplay).Assembly.GetName());
        var method = game.GetType(typeof(RunReplay).FullName!)!.GetMethod(nameof(RunReplay.PlayToValues), BindingFlags.Public | BindingFlags.Static)!;
        return method.CreateDelegate<Func<byte[], (int, string, int, int, double, string?)>>();
    }

    protected override Assembly? Load(AssemblyName name)
    {
        if (!Private.Contains(name.Name)) return null;
        var path = Path.Combine(_folder, name.Name + ".dll");
        return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
    }
}
