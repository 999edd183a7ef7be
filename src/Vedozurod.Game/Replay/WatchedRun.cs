using System.Runtime.InteropServices;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Marks a runtime whose run is watched, not played: a recording played back (<see cref="RunReplay.Start"/>
/// marks it) or the attract show's run that plays itself. Its end card then offers nothing to keep and
/// stores nothing, the first-run hints store nothing, and what a window draws leaves out the pause
/// screen, its button and the resume countdown (with <see cref="ForAudience"/>, the first-run hint
/// too). Those stay in the UI, only undrawn, so a recorded click on Devam still lands and a replay
/// computes what the run computed live.
/// </summary>
[NotOwnedByScene]
public sealed class WatchedRun
{
    private static readonly RuntimeSlot<WatchedRun> All = new();

    private readonly List<UiDrawItem> _shown = new();
    private readonly List<Transform> _hidden = new(4);
    private Scene? _scene;
    private PauseMenu? _pause;
    private FirstRunHints? _hints;

    /// <summary>Null when someone plays the runtime's run.</summary>
    public static WatchedRun? Of(GameRuntime runtime) => All.Of(runtime);

    public static bool Is(GameRuntime runtime) => All.Of(runtime) != null;

    /// <summary>Marks the runtime before its run scene loads.</summary>
    public static WatchedRun Mark(GameRuntime runtime) => All.GetOrAdd(runtime, static _ => new WatchedRun());

    /// <summary>Shown to people passing by (the attract show): the first-run hint, a player's help, stays off screen as well.</summary>
    public bool ForAudience { get; set; }

    /// <summary>The items of <paramref name="items"/> a watched run draws; the same span when none is left out.</summary>
    public ReadOnlySpan<UiDrawItem> Shown(GameRuntime runtime, ReadOnlySpan<UiDrawItem> items)
    {
        FindParts(runtime);
        _hidden.Clear();
        if (_pause != null)
        {
            Hide(_pause.Panel);
            Hide(_pause.PauseButton);
            Hide(_pause.Countdown?.GameObject);
        }
        if (ForAudience && _hints != null) Hide(_hints.Panel);
        if (_hidden.Count == 0) return items;

        _shown.Clear();
        foreach (var item in items)
            if (!UnderHidden(item.Element.Transform)) _shown.Add(item);
        return CollectionsMarshal.AsSpan(_shown);
    }

    private void Hide(GameObject? part)
    {
        if (part is { IsDestroyed: false, ActiveInHierarchy: true }) _hidden.Add(part.Transform);
    }

    private bool UnderHidden(Transform? t)
    {
        for (; t != null; t = t.Parent)
            foreach (var h in _hidden)
                if (ReferenceEquals(t, h)) return true;
        return false;
    }

    // Looked up once a scene load.
    private void FindParts(GameRuntime runtime)
    {
        var scene = runtime.Scenes.Current;
        if (ReferenceEquals(scene, _scene) && _pause is not { GameObject.IsDestroyed: true } && _hints is not { GameObject.IsDestroyed: true }) return;
        _scene = scene;
        _pause = runtime.Scenes.Find("DuraklatmaKatmani")?.GetComponent<PauseMenu>();
        _hints = InGameCanvas.PerRuntime.Of(runtime)?.GetComponent<FirstRunHints>();
    }
}
