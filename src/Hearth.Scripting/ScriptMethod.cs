/*
 * Turns a reflected method or constructor into a delegate over object arguments, so that repeated
 * calls avoid reflection's own invoke path. The constructor checks the parameters and compiles an
 * expression tree once; Invoke then checks the argument count and the instance before running the
 * delegate. Accepts tests arguments against the parameter types without making a call.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Hearth.Scripting;

/// <summary>A script method or constructor with a compiled invoker, looked up once and called many times.</summary>
public sealed class ScriptMethod
{
    readonly Func<object?, object?[], object?> invoker;
    readonly int parameterCount;

    internal ScriptMethod(MethodBase method)
    {
        Method = method;
        var parameters = method.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
            throw new ScriptDomainException($"{Describe(method)} takes an argument by reference or pointer and cannot be invoked by name.");
        parameterCount = parameters.Length;
        invoker = Compile(method, parameters);
    }

    /// <summary>The method this invokes.</summary>
    public MethodBase Method { get; }

    /// <summary>Calls the method on <paramref name="instance"/> (none for a static method) and returns its result.</summary>
    public object? Invoke(object? instance, params object?[]? args)
    {
        args ??= [];
        if (args.Length != parameterCount)
            throw new ScriptDomainException($"{Describe(Method)} takes {parameterCount} arguments, not {args.Length}.");
        if (instance is null && Method is MethodInfo { IsStatic: false })
            throw new ScriptDomainException($"{Describe(Method)} is an instance method and needs an instance.");
        return invoker(instance, args);
    }

    /// <summary>
    /// Expects at least as many arguments as the method has parameters, since args is indexed by
    /// parameter; extra ones are not looked at. Null fits a reference type or int? but not int, and
    /// a boxed int does not fit a long, because no numeric conversion is tried.
    /// </summary>
    internal bool Accepts(object?[] args)
    {
        var parameters = Method.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
                return false;
        }
        return true;
    }

    internal static string Describe(MethodBase method) => method.DeclaringType?.FullName + "." + method.Name;

    static Func<object?, object?[], object?> Compile(MethodBase method, ParameterInfo[] parameters)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var args = Expression.Parameter(typeof(object?[]), "args");
        // Each argument is cast from object to its exact parameter type, which for a value type is
        // an unboxing: a boxed int passed for a long throws InvalidCastException when the delegate
        // runs.
        var values = parameters.Select((p, i) =>
            (Expression)Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), p.ParameterType));
        Expression body = method switch
        {
            ConstructorInfo constructor => Expression.New(constructor, values),
            MethodInfo { IsStatic: true } info => Expression.Call(info, values),
            MethodInfo info => Expression.Call(Expression.Convert(instance, info.DeclaringType!), info, values),
            _ => throw new ScriptDomainException($"{Describe(method)} cannot be invoked."),
        };
        // The delegate must return object, so a void call is followed by a null constant and a
        // value-type result is boxed.
        body = body.Type == typeof(void)
            ? Expression.Block(body, Expression.Constant(null, typeof(object)))
            : Expression.Convert(body, typeof(object));
        return Expression.Lambda<Func<object?, object?[], object?>>(body, instance, args).Compile();
    }
}
