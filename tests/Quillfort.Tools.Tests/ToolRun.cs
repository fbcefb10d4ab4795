namespace Quillfort.Tools.Tests;

/// <summary>One run of the tool in this process, with what it wrote to each stream.</summary>
internal static class ToolRun
{
    public static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = await ToolProgram.RunAsync(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
