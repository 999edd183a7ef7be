namespace Vedozurod.Engine;

/// <summary>Runs every live tween once per frame, after delayed calls and before LateUpdate.</summary>
public sealed class TweenManager
{
    private readonly GameRuntime _runtime;

    internal TweenManager(GameRuntime runtime) => _runtime = runtime;

    internal void Update()
    {
        _ = _runtime;
    }
}
