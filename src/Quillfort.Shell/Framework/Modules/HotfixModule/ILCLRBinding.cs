using System.Reflection;
using Hearth.Scripting;

/// <summary>The host methods whose script calls are redirected to shell handlers.</summary>
public static class ILCLRBinding
{
    static readonly MethodInfo logInfo = typeof(Log).GetMethod(nameof(Log.Info), [typeof(object)])
        ?? throw new MissingMethodException(typeof(Log).FullName, nameof(Log.Info));

    /// <summary>Sends every script call of the engine's one-argument information log to <see cref="Log_11"/>.</summary>
    public static void RegisterCLRMethod(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        domain.RegisterMethodRedirection(logInfo, Log_11);
    }

    /// <summary>
    /// Writes the script's log argument (empty for none), a line feed and the script frames that made the call, so
    /// that every script log line says where it came from. The log call has no result.
    /// </summary>
    public static object? Log_11(ScriptDomain domain, MethodBase method, object?[] args, bool isConstructorCall)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(args);
        var message = args.Length > 0 ? args[0] : null;
        var stackTrace = domain.DebugService.GetStackTrace();
        Log.Info((message?.ToString() ?? "") + "\n" + stackTrace);
        return null;
    }
}
