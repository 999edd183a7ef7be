namespace Vedozurod.Engine;

/// <summary>Routes the frame's pointer and typing to UI buttons and text fields.</summary>
public sealed class UiSystem
{
    private readonly GameRuntime _runtime;

    internal UiSystem(GameRuntime runtime) => _runtime = runtime;

    internal void ProcessInput()
    {
        _ = _runtime;
    }
}
