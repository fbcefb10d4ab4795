using System.ComponentModel;
using System.Diagnostics;

namespace Hearth.Scripting;

/// <summary>Entry points that woven script code calls; not for direct use.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class WovenCalls
{
    /// <summary>Runs the handler of a redirected host method for a woven call site.</summary>
    [StackTraceHidden]
    public static object? Redirect(object? domain, int index, object?[] args, bool isConstructorCall) =>
        Domain(domain).Dispatch(index, args, isConstructorCall);

    /// <summary>Refuses a script callback that no registration covers.</summary>
    [StackTraceHidden]
    public static void RefuseDelegate(string registration, string delegateType) =>
        throw new MissingDelegateRegistrationException(registration, delegateType);

    /// <summary>Passes a script callback through the conversion registered for its host delegate type.</summary>
    [StackTraceHidden]
    public static Delegate ConvertDelegate(object? domain, Delegate callable, RuntimeTypeHandle target) =>
        Domain(domain).DelegateManager.Convert(callable, Type.GetTypeFromHandle(target)!);

    static ScriptDomain Domain(object? domain) =>
        domain as ScriptDomain ?? throw new ScriptDomainException("The script domain behind this call has been unloaded.");
}
