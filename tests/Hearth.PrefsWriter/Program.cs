using System.Globalization;
using System.Text;
using Hearth.Platform;
using Hearth.Prefs;

// Saves the preference store in a tight loop until killed, for the crash-safety test, saying "saved" after each
// save. Each state holds a counter and a long text derived from it, so a reader can tell a complete state from a
// torn one.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Hearth.PrefsWriter <persistent folder>");
    return 2;
}
AppPaths.Configure(persistent: args[0]);
var counter = Preferences.GetInt(PrefsWriterKeys.Counter);
while (true)
{
    counter++;
    Preferences.SetInt(PrefsWriterKeys.Counter, counter);
    Preferences.SetString(PrefsWriterKeys.Payload, PrefsWriterKeys.PayloadFor(counter));
    Preferences.SetFloat(PrefsWriterKeys.Half, counter / 2f);
    Preferences.Save();
    Console.Out.WriteLine("saved");
    Console.Out.Flush();
}

/// <summary>The keys and the payload shape shared with the test that reads the file back.</summary>
public static class PrefsWriterKeys
{
    public const string Counter = "counter";
    public const string Payload = "payload";
    public const string Half = "half";

    /// <summary>About 200 KB of text that encodes the counter throughout, so any mix of two states shows.</summary>
    public static string PayloadFor(int counter)
    {
        var unit = counter.ToString(CultureInfo.InvariantCulture) + ";";
        var sb = new StringBuilder(200_000 + unit.Length);
        while (sb.Length < 200_000)
            sb.Append(unit);
        return sb.ToString();
    }
}
