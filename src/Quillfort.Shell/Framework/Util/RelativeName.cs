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
}
