namespace Vedozurod.Engine;

/// <summary>
/// Marks a type whose objects a scene's components may point at but never own (a session, the
/// settings): a scene loaded again leaves them as they are.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NotOwnedBySceneAttribute : Attribute;
