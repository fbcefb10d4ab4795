using System.Globalization;
using System.Runtime.CompilerServices;
using Hearth.Logging;

namespace IL;

public static class Thrower
{
    /// <summary>Throws with its own line number as the message, so a test can find the line in the trace.</summary>
    public static void Fail(string why)
    {
        Log.Info("failing: " + why);
        throw new InvalidOperationException(Here().ToString(CultureInfo.InvariantCulture));
    }

    static int Here([CallerLineNumber] int line = 0) => line;
}
