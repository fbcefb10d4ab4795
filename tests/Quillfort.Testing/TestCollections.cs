namespace Quillfort.Testing;

/// <summary>
/// The named collections of every test assembly. Every other test class is a collection of its own, and those run
/// in parallel: each stage owns its engine state. Each test assembly declares these two with
/// <c>[CollectionDefinition]</c> (xUnit finds definitions only in the test assembly itself).
/// </summary>
public static class TestCollections
{
    /// <summary>
    /// Tests that need the whole process: a real window, real input, the process's environment, a machine-wide
    /// timing. They run alone, after the parallel collections.
    /// </summary>
    public const string WholeProcess = "Whole process";

    /// <summary>
    /// Tests that use the shell's process-wide state (singletons, the thread queue, the debug switches, the settings,
    /// the hot update's hand-over and counters, tables and bundles). They run one after another, beside the parallel
    /// collections, which never touch that state; <c>ShellStatics.ResetForNewBoot()</c> puts it back as a process starts.
    /// </summary>
    public const string ShellState = "Shell process state";

    /// <summary>A test that takes many seconds on its own (real processes, real waits); started first, beside the rest.</summary>
    public const string RunsLong = "Runs long";

    /// <summary>
    /// Tests that build the repository's shared projects in Release (play, a published client, the start figure):
    /// one after another, since two builds of one project at once write over each other's outputs.
    /// </summary>
    public const string ReleaseBuilds = "Release builds";
}
