/*
 * Formats the part of a .NET stack trace that runs in a domain's script assembly. Both public
 * overloads capture a trace and pass it to Format, which drops host frames and those of the woven
 * helper type. The result is empty while the domain holds no materialised assembly.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Hearth.Scripting;

/// <summary>Diagnostics over the script frames of a domain.</summary>
public sealed class DebugService
{
    readonly ScriptDomain domain;

    internal DebugService(ScriptDomain domain)
    {
        this.domain = domain;
    }

    /// <summary>The script frames of the current call stack, innermost first, with file and line where known.</summary>
    public string GetStackTrace() => Format(new StackTrace(1, fNeedFileInfo: true));

    /// <summary>The script frames an exception passed through, innermost first.</summary>
    public string GetStackTrace(Exception exception) => Format(new StackTrace(exception, fNeedFileInfo: true));

    string Format(StackTrace trace)
    {
        // Read on each call, since the domain sets it on materialising and clears it on unloading.
        var assembly = domain.Assembly;
        if (assembly is null)
            return "";
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null || method.Module.Assembly != assembly || method.DeclaringType?.Name == Weaver.WovenTypeName)
                continue;
            sb.Append("   at ").Append(method.DeclaringType?.FullName?.Replace('+', '.')).Append('.').Append(method.Name).Append('(');
            AppendParameters(sb, method);
            sb.Append(')');
            // The file name is known only when symbols were loaded with the assembly; otherwise
            // the line ends after the parameters.
            if (frame.GetFileName() is { Length: > 0 } file)
                sb.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static void AppendParameters(StringBuilder sb, MethodBase method)
    {
        var parameters = method.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
                sb.Append(", ");
            sb.Append(TypeNames.Of(parameters[i].ParameterType)).Append(' ').Append(parameters[i].Name);
        }
    }
}
