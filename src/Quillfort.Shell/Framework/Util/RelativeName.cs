/// <summary>Names from outside (a server's list, a packaged list) that are to become files under a folder of ours.</summary>
public static class RelativeName
{
    /// <summary>
    /// True when a name may become a file under a folder: relative, forward slashes only, no empty, "." or ".."
    /// segment, no drive or stream form, no control characters.
    /// </summary>
    public static bool IsSafeName(string? name, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(name))
            problem = "名称为空";
        else if (name.Any(c => c < ' ' || c is '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'))
            problem = "名称含有不允许的字符";
        else if (name.StartsWith('/') || Path.IsPathRooted(name))
            problem = "名称不是相对路径";
        else if (name.Split('/').Any(s => s.Length == 0 || s == "." || s == ".." || s != s.Trim()))
            problem = "名称含有空、\".\" 或 \"..\" 段";
        return problem.Length == 0;
    }

    /// <summary>
    /// True when a name may become a file of the bundle directory: a safe name that is neither under its Temp/ folder
    /// (the update's own working folder) nor ending in .tmp (the form of a file being downloaded), in any case, since
    /// either would collide with the update's own files.
    /// </summary>
    public static bool IsSafeBundleName(string? name, out string problem)
    {
        if (!IsSafeName(name, out problem))
            return false;
        if (name!.StartsWith("Temp/", StringComparison.OrdinalIgnoreCase))
            problem = "名称位于更新使用的临时目录 Temp/ 下";
        else if (name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase))
            problem = "名称以 .tmp 结尾，与下载中的临时文件冲突";
        return problem.Length == 0;
    }
}
