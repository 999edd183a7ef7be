using System.Collections;

namespace Vedozurod.Engine;

public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Routine = routine; }
    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal float WakeAt;
    internal bool AtEndOfFrame;
    internal long YieldFrame;
    public bool IsDone { get; internal set; }
}
