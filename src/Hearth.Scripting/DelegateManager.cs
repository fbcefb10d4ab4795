using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Hearth.Scripting;

/// <summary>
/// The callback shapes and conversions that let script callbacks cross into the host. A script callback of a host
/// delegate type crosses only when its shape is registered (<c>Action&lt;…&gt;</c> and <c>Func&lt;…&gt;</c>
/// types) or, for any other host delegate type, when its shape and a conversion to that type are registered. The
/// parameterless <c>Action</c> always crosses. A parameter of a type defined by the script counts as
/// <c>object</c>, and so does a generic parameter of script code.
/// The check runs when the domain materialises: every place the script creates a host delegate that the
/// registrations do not cover is logged as an error naming the missing registration, and that creation is woven
/// into a call that raises <see cref="MissingDelegateRegistrationException"/> when it runs. The rest of the script
/// still loads and runs.
/// </summary>
public sealed class DelegateManager
{
    static readonly Type[] procedureTypes = [typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>)];
    static readonly Type[] functionTypes = [typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>)];

    readonly ScriptDomain domain;
    readonly Dictionary<string, string> shapes = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];
    readonly ConcurrentDictionary<Type, Func<Delegate, Delegate>> bridges = new();

    internal DelegateManager(ScriptDomain domain)
    {
        this.domain = domain;
    }

    /// <summary>Lets script procedures taking one argument cross as <c>Action&lt;T1&gt;</c>.</summary>
    public void RegisterMethodDelegate<T1>() => AddShape(null, typeof(T1));

    /// <summary>Lets script procedures taking two arguments cross as <c>Action&lt;T1, T2&gt;</c>.</summary>
    public void RegisterMethodDelegate<T1, T2>() => AddShape(null, typeof(T1), typeof(T2));

    /// <summary>Lets script procedures taking three arguments cross as <c>Action&lt;T1, T2, T3&gt;</c>.</summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => AddShape(null, typeof(T1), typeof(T2), typeof(T3));

    /// <summary>Lets parameterless script functions cross as <c>Func&lt;TResult&gt;</c>.</summary>
    public void RegisterFunctionDelegate<TResult>() => AddShape(typeof(TResult));

    /// <summary>Lets script functions taking one argument cross as <c>Func&lt;T1, TResult&gt;</c>.</summary>
    public void RegisterFunctionDelegate<T1, TResult>() => AddShape(typeof(TResult), typeof(T1));

    /// <summary>Lets script functions taking two arguments cross as <c>Func&lt;T1, T2, TResult&gt;</c>.</summary>
    public void RegisterFunctionDelegate<T1, T2, TResult>() => AddShape(typeof(TResult), typeof(T1), typeof(T2));

    /// <summary>Lets script functions taking three arguments cross as <c>Func&lt;T1, T2, T3, TResult&gt;</c>.</summary>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() =>
        AddShape(typeof(TResult), typeof(T1), typeof(T2), typeof(T3));

    /// <summary>
    /// Lets script callbacks of the host delegate type <typeparamref name="THostDelegate"/> cross: the convertor
    /// receives the callback as the <c>Action</c> or <c>Func</c> of its shape (script types as <c>object</c>)
    /// and returns the host delegate. A later conversion to the same type replaces the earlier one. Action and
    /// Func types need no conversion; one registered for them is never used.
    /// </summary>
    public void RegisterDelegateConvertor<THostDelegate>(Func<Delegate, Delegate> convertor) where THostDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        domain.RefuseRegistrationOnceMaterialised("a delegate conversion");
        var target = typeof(THostDelegate);
        if (target.ContainsGenericParameters || target == typeof(Delegate) || target == typeof(MulticastDelegate))
            throw new ScriptDomainException($"A conversion needs a concrete delegate type, not {TypeNames.Of(target)}.");
        convertors[target] = convertor;
    }

    void AddShape(Type? result, params Type[] parameters)
    {
        domain.RefuseRegistrationOnceMaterialised("a delegate shape");
        var (key, text) = Shape(parameters, result);
        shapes[key] = text;
    }

    /// <summary>Registrations in a stable order, for the woven-image cache key.</summary>
    internal string Fingerprint =>
        string.Join("|", shapes.Keys.Order(StringComparer.Ordinal)) + "#" +
        string.Join("|", convertors.Keys.Select(t => t.AssemblyQualifiedName).Order(StringComparer.Ordinal));

    /// <summary>What is missing for a host delegate type (script types already taken as object), or none.</summary>
    internal string? MissingFor(Type normalised)
    {
        var invoke = normalised.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var result = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
        if (parameters.Any(p => p.IsByRef || p.IsPointer) || result is { IsByRef: true } || result is { IsPointer: true })
            return $"a conversion for {TypeNames.Of(normalised)} (callbacks with by-reference or pointer parameters cannot cross)";

        var missing = new List<string>(2);
        if (parameters.Length > 0 || result is not null)
        {
            var (key, text) = Shape(parameters, result);
            if (!shapes.ContainsKey(key))
                missing.Add(parameters.Length > 3 ? text + " (shapes take at most three parameters)" : text);
        }
        if (!IsShapeType(normalised) && !convertors.ContainsKey(normalised))
            missing.Add(TypeNames.Registration("RegisterDelegateConvertor", [normalised]));
        return missing.Count == 0 ? null : string.Join(" and ", missing);
    }

    /// <summary>Whether a covered callback of this type goes through a conversion when it is created.</summary>
    internal static bool NeedsConversion(Type normalised) => !IsShapeType(normalised);

    internal static bool IsShapeType(Type type)
    {
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return Array.IndexOf(procedureTypes, definition) >= 0 || Array.IndexOf(functionTypes, definition) >= 0;
    }

    /// <summary>Turns a script callback (of its generic shape type) into the host delegate type it was created as.</summary>
    internal Delegate Convert(Delegate callable, Type target)
    {
        var normalised = domain.Normalise(target);
        if (!convertors.TryGetValue(normalised, out var convertor))
            throw new MissingDelegateRegistrationException(
                TypeNames.Registration("RegisterDelegateConvertor", [normalised]), TypeNames.Of(target));
        var shaped = ShapeType(normalised);
        var argument = callable.GetType() == shaped ? callable : bridges.GetOrAdd(callable.GetType(), t => Bridge(t, shaped))(callable);
        var converted = convertor(argument);
        if (!target.IsInstanceOfType(converted))
            throw new ScriptDomainException(
                $"The conversion to {TypeNames.Of(normalised)} returned {(converted is null ? "none" : TypeNames.Of(converted.GetType()))}, not a {TypeNames.Of(target)}.");
        return converted;
    }

    internal void ForgetScriptTypes() => bridges.Clear();

    /// <summary>The Action or Func with the same parameters and result as a delegate type.</summary>
    static Type ShapeType(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void))
            return types.Count == 0 ? typeof(Action) : procedureTypes[types.Count].MakeGenericType([.. types]);
        types.Add(invoke.ReturnType);
        return functionTypes[types.Count - 1].MakeGenericType([.. types]);
    }

    /// <summary>A wrapper from the exact callback type (script types in it) to its shape over object.</summary>
    static Func<Delegate, Delegate> Bridge(Type from, Type to)
    {
        var source = Expression.Parameter(typeof(Delegate), "callback");
        var toInvoke = to.GetMethod("Invoke")!;
        var fromInvoke = from.GetMethod("Invoke")!;
        var parameters = toInvoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fromParameters = fromInvoke.GetParameters();
        Expression call = Expression.Invoke(
            Expression.Convert(source, from),
            parameters.Select((p, i) => (Expression)Expression.Convert(p, fromParameters[i].ParameterType)));
        if (toInvoke.ReturnType != typeof(void) && call.Type != toInvoke.ReturnType)
            call = Expression.Convert(call, toInvoke.ReturnType);
        var inner = Expression.Lambda(to, call, parameters);
        return Expression.Lambda<Func<Delegate, Delegate>>(Expression.Convert(inner, typeof(Delegate)), source).Compile();
    }

    static (string Key, string Text) Shape(Type[] parameters, Type? result)
    {
        var key = (result is null ? "P:" : "F:" + result.AssemblyQualifiedName + ":") +
                  string.Join(",", parameters.Select(p => p.AssemblyQualifiedName));
        var text = result is null
            ? TypeNames.Registration("RegisterMethodDelegate", parameters)
            : TypeNames.Registration("RegisterFunctionDelegate", [.. parameters, result]);
        return (key, text);
    }
}
