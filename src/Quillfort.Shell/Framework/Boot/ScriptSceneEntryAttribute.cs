/// <summary>
/// Marks a component that hands its scene to the game script as it opens: a scene holding one works only once the
/// boot has loaded the script, so it cannot be a program's first scene.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ScriptSceneEntryAttribute : Attribute;
