using System.Collections;
using Hearth.Web;

/// <summary>The steps the two first-run unpackings share: reading a built-in list and copying one packaged file.</summary>
internal static class PackagedCopy
{
    /// <summary>The first field of every non-empty line of a built-in list; empty (and a log line) when it is missing.</summary>
    internal static List<string> ReadList(string builtInPath)
    {
        var text = BuiltIn.Exists(builtInPath) ? BuiltIn.Load<TextResource>(builtInPath) : null;
        if (text is null)
        {
            GameDebug.LogShowy("textAsset == null", LogKind.ABPackage);
            return [];
        }
        var names = new List<string>();
        foreach (var raw in text.Text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            names.Add(colon >= 0 ? line[..colon] : line);
        }
        return names;
    }

    /// <summary>
    /// Fetches a packaged file and writes it whole to the target; hands the bytes on when the copy worked. A failed
    /// fetch is reported through <paramref name="onFetchError"/>, since the two unpackings report it differently.
    /// </summary>
    internal static IEnumerator Copy(string source, string targetFolder, string targetName, Action<byte[]> onCopied, Action<string> onFetchError)
    {
        if (!RelativeName.IsSafeName(targetName, out var problem))
        {
            GameDebug.LogError("拒绝文件名 \"" + targetName + "\": " + problem);
            yield break;
        }
        var fetch = WebFetch.Get(source);
        yield return fetch;
        try
        {
            if (fetch.Error.Length == 0)
            {
                // Written through a temporary file, so an interrupted copy never leaves half a file under the final name.
                AtomicFile.WriteAllBytes(targetFolder + targetName, fetch.Bytes);
                onCopied(fetch.Bytes);
            }
            else
            {
                onFetchError(fetch.Error);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("拷贝失败：" + targetName + ": " + e.Message);
        }
        finally
        {
            fetch.Dispose();
        }
    }
}
