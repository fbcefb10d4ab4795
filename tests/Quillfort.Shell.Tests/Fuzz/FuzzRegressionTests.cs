using Hearth.Content;
using Hearth.Frame;
using Quillfort.Fuzz;
using Quillfort.Shell.Tests.Support;

namespace Quillfort.Shell.Tests.Fuzz;

/// <summary>
/// Every input the fuzz campaigns started from or ever found failing (fuzz/seeds, fuzz/regressions), replayed on the
/// same targets the fuzzer drives: none may crash, break a round trip or allocate past the goal.
/// </summary>
[Collection(TestCollections.ShellState)]
public sealed class FuzzRegressionTests : IDisposable
{
    readonly string? builtInRoot = BuiltIn.Root;

    public FuzzRegressionTests() => _ = new Stage();

    public void Dispose()
    {
        BuiltIn.Root = builtInRoot;
        BuiltIn.ClearCache();
    }

    public static TheoryData<string, string> Inputs()
    {
        var data = new TheoryData<string, string>();
        foreach (var set in new[] { "seeds", "regressions" })
        {
            var root = Path.Combine(RepoPaths.Root, "fuzz", set);
            if (!Directory.Exists(root))
                continue;
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var target = Path.GetFileName(Path.GetDirectoryName(file)!);
                if (FuzzTargets.Names.Contains(target))
                    data.Add(target, Path.GetRelativePath(RepoPaths.Root, file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_recorded_input_is_handled_cleanly(string target, string file) =>
        FuzzTargets.Run(target, File.ReadAllBytes(Path.Combine(RepoPaths.Root, file)));

    [Fact]
    public void Every_target_has_seeds()
    {
        foreach (var target in FuzzTargets.Names)
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(RepoPaths.Root, "fuzz", "seeds", target)));
    }
}
