/// <summary>
/// Local files that failed a check after they were in place (a script signature, a table that does not parse):
/// they leave the record of placed files and the bundle directory, and the retry runs the update again so they
/// are fetched anew. A file that fails again after that was freshly fetched, so the fault lies with the server.
/// </summary>
public static class LocalRepair
{
    /// <summary>Added to a failure tip when the failing file had already been dropped and fetched again.</summary>
    public const string ServerFaultSentence = "重新下载的文件依然无法使用：服务器上的这份文件有误，请稍后再试或联系客服。";

    static readonly HashSet<string> dropped = new(StringComparer.Ordinal);

    /// <summary>Drops the files from the record and the folder; true when one of them had been dropped before.</summary>
    public static bool Drop(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var again = false;
        lock (dropped)
        {
            foreach (var name in names)
                again |= !dropped.Add(name);
        }
        foreach (var name in names)
        {
            GameDebug.LogShowy("本地文件 " + name + " 未通过检查，已删除，重试时重新下载", LogKind.Hotfix);
            PlacedFileRecord.Discard(name);
        }
        return again;
    }

    /// <summary>The tip text for a failure of dropped files: the text as it was, and the sentence when the server is at fault.</summary>
    public static string TipText(string text, bool serverAtFault) => serverAtFault ? text + "\n" + ServerFaultSentence : text;

    /// <summary>The retry: the update runs again; without an update component (a load started on its own) the step repeats.</summary>
    public static void Retry(Action repeatStep)
    {
        ArgumentNullException.ThrowIfNull(repeatStep);
        if (!CloudResourceServer.RunUpdateAgain())
            repeatStep();
    }

    /// <summary>Forgets every drop, as at process start.</summary>
    internal static void Reset()
    {
        lock (dropped)
            dropped.Clear();
    }
}
