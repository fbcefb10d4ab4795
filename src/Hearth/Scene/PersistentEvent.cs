using System.Globalization;
using System.Reflection;
using Hearth.Logging;

namespace Hearth.Scene;

/// <summary>
/// An event a button raises: bindings stored in a template (target node, component type, method, optional argument)
/// and listeners added at run time. Invoke calls the bindings first, then the listeners.
/// </summary>
public sealed class PersistentEvent
{
    readonly List<PersistentBinding> bindings = [];
    readonly List<Action> listeners = [];

    /// <summary>The stored bindings, in the order they are called.</summary>
    public IReadOnlyList<PersistentBinding> Bindings => bindings;

    /// <summary>Number of run-time listeners.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last added copy of a run-time listener.</summary>
    public void RemoveListener(Action listener)
    {
        var i = listeners.LastIndexOf(listener);
        if (i >= 0)
            listeners.RemoveAt(i);
    }

    /// <summary>Removes every run-time listener (the stored bindings stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Adds a stored binding: call <paramref name="method"/> on the component of that type on the target node.</summary>
    public void AddBinding(SceneNode? target, string componentType, string method, object? argument = null, string? targetPath = null) =>
        bindings.Add(new PersistentBinding(target, targetPath ?? target?.Path ?? "", componentType, method, argument));

    /// <summary>Calls every binding, then every listener; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var binding in bindings.ToArray())
            binding.Invoke();
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"Event listener failed: {e}");
            }
        }
    }
}

/// <summary>One stored call: the method of a component type on a target node, with an optional argument.</summary>
public sealed class PersistentBinding
{
    MethodInfo? method;
    object? convertedArgument;
    Type? resolvedFor;

    public PersistentBinding(SceneNode? target, string targetPath, string componentType, string methodName, object? argument)
    {
        Target = target;
        TargetPath = targetPath ?? "";
        ComponentType = componentType ?? "";
        MethodName = methodName ?? "";
        Argument = argument;
    }

    public SceneNode? Target { get; }

    /// <summary>Where the target was found when the binding was made (for messages).</summary>
    public string TargetPath { get; }

    /// <summary>The component type's short name (or full name).</summary>
    public string ComponentType { get; }

    public string MethodName { get; }

    /// <summary>The argument passed to a one-parameter method, or none for a parameterless one.</summary>
    public object? Argument { get; }

    internal void Invoke()
    {
        if (!Target.IsAlive())
        {
            Log.Error($"Event binding {ComponentType}.{MethodName}: the target \"{TargetPath}\" is gone");
            return;
        }
        var component = FindComponent(Target);
        if (component is null)
        {
            Log.Error($"Event binding {ComponentType}.{MethodName}: \"{Target.Path}\" has no {ComponentType} component");
            return;
        }
        if (!Resolve(component.GetType(), out var error))
        {
            Log.Error($"Event binding {ComponentType}.{MethodName} on \"{Target.Path}\": {error}");
            return;
        }
        try
        {
            method!.Invoke(component, method.GetParameters().Length == 0 ? null : [convertedArgument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error($"Event binding {ComponentType}.{MethodName} on \"{Target.Path}\" failed: {e.InnerException}");
        }
    }

    Component? FindComponent(SceneNode node)
    {
        foreach (var c in node.Components)
        {
            if (c.IsDestroyed)
                continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == ComponentType || t.FullName == ComponentType)
                    return c;
            }
        }
        return null;
    }

    bool Resolve(Type type, out string error)
    {
        error = "";
        if (resolvedFor == type)
            return true;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var candidates = type.GetMethods(flags).Where(m => m.Name == MethodName && !m.ContainsGenericParameters).ToArray();
        if (candidates.Length == 0)
        {
            error = $"{type.Name} has no public method \"{MethodName}\"";
            return false;
        }
        if (Argument is null)
        {
            method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (method is null)
            {
                error = $"{type.Name}.{MethodName} takes an argument and the binding has none";
                return false;
            }
        }
        else
        {
            method = null;
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                if (TryConvert(Argument, m.GetParameters()[0].ParameterType, out convertedArgument))
                {
                    method = m;
                    break;
                }
            }
            if (method is null)
            {
                error = $"{type.Name}.{MethodName} has no one-parameter form that takes {Argument.GetType().Name} \"{Argument}\"";
                return false;
            }
        }
        resolvedFor = type;
        return true;
    }

    static bool TryConvert(object value, Type to, out object? result)
    {
        result = null;
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (target.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        try
        {
            if (target.IsEnum && value is string s)
            {
                if (!Enum.TryParse(target, s, ignoreCase: true, out result))
                    return false;
                return true;
            }
            if (target == typeof(string))
            {
                result = Convert.ToString(value, CultureInfo.InvariantCulture);
                return true;
            }
            if (value is IConvertible && target.IsPrimitive)
            {
                result = Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
        }
        return false;
    }
}
