namespace Vedozurod.Engine;

/// <summary>A loaded scene: its root objects. The persistent scene holds objects that survive loads.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex, bool persistent)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsPersistent { get; }
    public IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>Scene-wide look: background, ambient light, fog. The desktop host reads it.</summary>
    public SceneEnvironment Environment { get; internal set; } = new();
}

/// <summary>A scene the game can load: built in code each time it loads.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<GameRuntime> Build)
{
    /// <summary>
    /// When set, the scene loaded over itself with the same key (what its build reads that can
    /// differ between loads) takes its objects back as built instead of building anew.
    /// </summary>
    public Func<long>? ReuseKey { get; init; }

    /// <summary>
    /// The same build as <see cref="Build"/> in steps, for building the scene ahead over several frames
    /// (<see cref="SceneManager.BuildAhead"/>); needs <see cref="ReuseKey"/>.
    /// </summary>
    public Func<GameRuntime, IEnumerable<bool>>? BuildSteps { get; init; }

    /// <summary>
    /// For a build ahead: sets what the build reads as the scene's load would set it (its <see cref="SceneManager.Loading"/>
    /// listeners) and returns what puts the values of now back. Called around each step.
    /// </summary>
    public Func<Action>? SettleAhead { get; init; }
}
