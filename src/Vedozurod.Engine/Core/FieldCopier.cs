using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Vedozurod.Engine;

/// <summary>
/// Copies every instance field of an object (its own type's and its bases') from one instance to
/// another of the same type, readonly fields included, without boxing: a method emitted once per
/// type. A built scene keeps a shadow copy of each of its objects and puts it back through this.
/// </summary>
internal static class FieldCopier
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>A shallow copy, as the runtime makes it.</summary>
    public static readonly Func<object, object> Clone = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    /// <summary>Copies (from, to): every field of <c>from</c> into <c>to</c>.</summary>
    public static Action<object, object> For(Type type) => Copiers.GetOrAdd(type, Emit);

    /// <summary>Every instance field of the type and its bases.</summary>
    public static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var all = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType) all.AddRange(k.GetFields(Declared));
        return all.ToArray();
    });

    private static Action<object, object> Emit(Type type)
    {
        var method = new DynamicMethod("Copy_" + type.Name, null, new[] { typeof(object), typeof(object) },
                                       typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, to);
        foreach (var f in FieldsOf(type))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, object>)method.CreateDelegate(typeof(Action<object, object>));
    }
}
