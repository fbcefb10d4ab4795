using System.Reflection;

namespace Hearth.Scripting;

/// <summary>
/// Runs in place of a redirected host method. <paramref name="args"/> holds the call's arguments, preceded by the
/// target object for an instance method or a chained constructor call; <paramref name="isConstructorCall"/> is set
/// for a script <c>new</c> of the redirected constructor, which must return the new object. The result is ignored
/// for methods without one.
/// </summary>
public delegate object? RedirectionHandler(ScriptDomain domain, MethodBase method, object?[] args, bool isConstructorCall);
