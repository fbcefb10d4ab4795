/// <summary>Number extraction for callers that want a value whatever the text holds.</summary>
public static class DyAlgorithm
{
    /// <summary>As <see cref="TarnAlgo.GetNumFromString"/>, but a text with no digit, too many, or none gives -1 and an error line.</summary>
    public static int GetIntFromString(string? data)
    {
        try
        {
            return TarnAlgo.GetNumFromString(data!);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentNullException)
        {
            Log.Error(e.Message);
            return -1;
        }
    }
}
