using System.Runtime.CompilerServices;
using System.Text;
using Hearth.Logging;

namespace IL;

public static class Calls
{
    public static int LastLine;

    /// <summary>Calls the host log through a branch, so the woven site sits between jumps.</summary>
    /// <remarks>Kept out of line so that an optimised build still shows its frame.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int LogSomething(string text, bool twice)
    {
        var count = 0;
        for (var i = 0; i < (twice ? 2 : 1); i++)
        {
            LastLine = Here(); Log.Info("script says " + text);
            count++;
        }
        return count;
    }

    /// <summary>A method group of the host log method.</summary>
    public static Action<object?> LogGroup() => Log.Info;

    /// <summary>A method group of a host instance method.</summary>
    public static Func<string, StringBuilder> AppendGroup(StringBuilder builder) => builder.Append;

    public static string Build(string text) => new StringBuilder(text).Append('!').ToString();

    static int Here([CallerLineNumber] int line = 0) => line;
}
