using System.Collections;

namespace Vedozurod.Engine;

/// <summary>
/// A running routine. Handles are pooled: one is only meaningful until its routine has finished,
/// after which the engine may hand the same object out for another routine.
/// </summary>
public sealed class Coroutine
{
    internal Component Owner { get; set; } = null!;
    internal IEnumerator Routine { get; set; } = null!;
    internal double WakeAt;
    internal bool AtEndOfFrame;
    internal long YieldFrame;
    /// <summary>The scene load it began in; a later load ends it unless its owner survives loads.</summary>
    internal int Generation;
    public bool IsDone { get; internal set; }
}
