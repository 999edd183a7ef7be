/*
 * Turns a running scene into text that can be compared line by line, to tell whether two worlds
 * are in the same state. Of first walks the object tree and gives each object, transform and
 * component a label, then writes everything out, using those labels wherever one refers to
 * another. Value writes field contents through reflection, Order writes the engine's internal
 * lists, and floats are written as their bits so that the smallest drift shows. FirstDifference
 * then finds where two such texts part.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Vedozurod.Engine;

namespace Vedozurod.Game.Tests;

/// <summary>
/// The state of the current scene as text: every object (name, switches, tag, layer, place), every
/// field of every component (references to scene objects by their place in the walk), the order in
/// which the engine calls and tests them, and the clock, timers and random draws. Two worlds that
/// will play the same are digested to the same text.
/// </summary>
internal static class WorldDigest
{
    /// <summary>
    /// DeclaredOnly goes with the loops over BaseType: each class contributes only its own fields,
    /// so inherited ones are not written twice, and private fields of base classes, which a derived
    /// type does not report, are still reached.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    // Bookkeeping of where an object sits in the engine's registries, and identities a new life renews.
    private static readonly HashSet<string> Skipped = new() { "Slots", "RegistryIndex", "MovingIndex", "WorldIndex", "Id", "_random" };

    public static string Of(GameRuntime rt)
    {
        // Keyed by reference, so two objects that compare as equal still get labels of their own.
        var index = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var objects = new List<GameObject>();
        foreach (var root in rt.Scenes.Current.RootObjects) Collect(root, objects);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            // The third object in the walk is #2, its transform #2t and its first component #2.0.
            // All labels are given before any text is written, because a field may point to an
            // object that comes later.
            index[go] = "#" + i;
            index[go.Transform] = "#" + i + "t";
            var comps = new List<Component>();
            go.GetComponents(comps);
            for (int c = 0; c < comps.Count; c++) index[comps[c]] = "#" + i + "." + c;
        }
        var sb = new StringBuilder();
        foreach (var go in objects)
        {
            var t = go.Transform;
            // The sibling index is written only for objects with a parent; a root gets 0, its
            // place already being shown by the order of the walk.
            sb.Append(index[go]).Append(' ').Append(go.Name).Append(go.ActiveSelf ? " on" : " off").Append(go.ActiveInHierarchy ? "/live " : "/dark ")
              .Append(go.Tag).Append(' ').Append(go.Layer).Append(go.IsDestroyed ? " destroyed" : "")
              .Append(" parent ").Append(t.Parent == null ? "-" : Ref(t.Parent.GameObject, index)).Append(" @").Append(t.Parent?.GameObject is { } p ? t.GetSiblingIndex() : 0)
              .Append(' ').Append(V(t.LocalPosition)).Append(' ').Append(Q(t.LocalRotation)).Append(' ').Append(V(t.LocalScale)).Append(' ').Append(V(t.Position)).Append('\n');
            var comps = new List<Component>();
            go.GetComponents(comps);
            foreach (var c in comps)
            {
                sb.Append("  ").Append(c.GetType().Name).Append(c.Enabled ? " enabled" : " disabled");
                for (var k = c.GetType(); k != null && k != typeof(object); k = k.BaseType)
                    foreach (var f in k.GetFields(Fields))
                    {
                        // Leaves out change counters by name as well. This name test applies to a
                        // component's own fields; values nested inside them are filtered by
                        // Skipped alone.
                        if (Skipped.Contains(f.Name) || f.Name.Contains("Version")) continue;
                        // Particles only show: each effect draws from its own generator, seeded per effect made.
                        if (c is ParticleEffect && f.Name == "_pool") continue;
                        sb.Append(' ').Append(f.Name).Append('=');
                        Value(sb, f.GetValue(c), index, depth: 0);
                    }
                sb.Append('\n');
            }
        }
        var env = rt.Scenes.Current.Environment;
        sb.Append("environment ").Append(env.Background).Append(env.FogColor).Append(env.FogStart).Append(' ').Append(env.FogEnd).Append('\n');
        // The lists are read from private fields by name, so renaming _lists or _colliders in the
        // engine breaks the digest at run time, not at compile time.
        Order(sb, "lifecycle", Private(rt.Lifecycle, "_lists"), index);
        Order(sb, "colliders", Private(rt.Physics, "_colliders"), index);
        sb.Append("renderers");
        foreach (var r in rt.Render.Renderers) sb.Append(' ').Append(Ref(r, index));
        sb.Append('\n');
        // Tweens, calls and routines are compared by number only. The count of random draws
        // reveals a world that has consumed more or fewer random numbers even when its objects
        // look alike.
        sb.Append($"time {rt.Time.Time:R} {rt.Time.FrameCount} scale {rt.Time.TimeScale:R} tweens {rt.Tweens.ActiveCount} calls {rt.Scheduler.PendingCount} routines {rt.Coroutines.RunningCount} draws {rt.Random.Draws}\n");
        return sb.ToString();
    }

    /// <summary>The first line where two digests differ, with a little context, for a failure message.</summary>
    public static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Max(la.Length, lb.Length); i++)
        {
            // When one digest is shorter, its missing lines read as <end>, so extra objects in the
            // other are reported too.
            var x = i < la.Length ? la[i] : "<end>";
            var y = i < lb.Length ? lb[i] : "<end>";
            if (x != y) return $"line {i}:\n  {Cut(x)}\n  {Cut(y)}";
        }
        return "none";
        static string Cut(string s) => s.Length > 600 ? s[..600] + "…" : s;
    }

    /// <summary>
    /// Depth first, parent before children, in sibling order. Inactive objects are included, and
    /// labels depend on this order, so changing it changes every label.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, into);
    }

    /// <summary>
    /// Finds only fields declared by the object's own runtime type; one inherited from a base class
    /// would give null here and throw.
    /// </summary>
    private static object Private(object o, string field) => o.GetType().GetField(field, Fields)!.GetValue(o)!;

    private static void Order(StringBuilder sb, string what, object list, Dictionary<object, string> index)
    {
        sb.Append(what);
        if (list is IEnumerable outer)
            foreach (var item in outer)
            {
                // Takes both flat lists and lists of lists. Each inner list opens with a bar and
                // an empty slot is a dash, so [[#0.0, null], [#1.0]] becomes "| #0.0 - | #1.0",
                // and a shifted slot shows as a difference.
                if (item is IEnumerable inner and not string)
                {
                    sb.Append(" |");
                    foreach (var x in inner) sb.Append(' ').Append(x == null ? "-" : Ref(x, index));
                }
                else sb.Append(' ').Append(item == null ? "-" : Ref(item, index));
            }
        sb.Append('\n');
    }

    /// <summary>
    /// An object outside the walk has no label and is named by its type, with its object's name if
    /// it is a component, as in out:Rigidbody:Player.
    /// </summary>
    private static string Ref(object o, Dictionary<object, string> index)
        => index.TryGetValue(o, out var s) ? s : o is Component c ? "out:" + c.GetType().Name + ":" + c.GameObject.Name : "out:" + o.GetType().Name;

    /// <summary>
    /// Scene objects are written as labels and never opened, which keeps the text from running
    /// through the whole scene again from each reference.
    /// </summary>
    private static void Value(StringBuilder sb, object? v, Dictionary<object, string> index, int depth)
    {
        switch (v)
        {
            case null: sb.Append("null"); return;
            case float f: sb.Append(BitConverter.SingleToUInt32Bits(f).ToString("x")); return;
            case double d: sb.Append(BitConverter.DoubleToUInt64Bits(d).ToString("x")); return;
            // Has to come before the IEnumerable branch, which would otherwise split a string into
            // characters.
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case Vector3 x: sb.Append(V(x)); return;
            case Quaternion q: sb.Append(Q(q)); return;
            case GameObject or Transform or Component: sb.Append(Ref(v, index)); return;
            // Only the presence of a callback is recorded, so two different handlers digest alike.
            case Delegate: sb.Append("fn"); return;
            case Scene or GameRuntime or AudioClip: sb.Append(v.GetType().Name); return;
        }
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) { sb.Append(v); return; }
        // Stops nested data, and any cycle in it, from being followed without end. Simple values
        // are handled above and are written at every depth; at depth 3 other values shrink to
        // their type name.
        if (depth >= 3) { sb.Append(t.Name); return; }
        if (v is IEnumerable e)
        {
            sb.Append('[');
            // Items are written in enumeration order, so the same contents held in another order
            // count as a difference.
            foreach (var item in e) { Value(sb, item, index, depth + 1); sb.Append(','); }
            sb.Append(']');
            return;
        }
        // Other System classes are named only, not opened. System structs go on to the field walk
        // below, so a Vector2 is written with its X and Y.
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !t.IsValueType) { sb.Append(t.Name); return; }
        sb.Append('{');
        for (var k = t; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(Fields))
            {
                if (Skipped.Contains(f.Name)) continue;
                sb.Append(f.Name).Append(':');
                Value(sb, f.GetValue(v), index, depth + 1);
                sb.Append(' ');
            }
        sb.Append('}');
    }

    private static string V(Vector3 v) => $"({Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)})";
    private static string Q(Quaternion q) => $"({Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)})";
    /// <summary>
    /// Hexadecimal of the raw bits: 1 becomes 3f800000, and 0 and -0 differ although they compare
    /// as equal.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x");
}
