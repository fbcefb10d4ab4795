/*
 * Names the xUnit collections that test classes join by name; WholeProcess alone sets
 * DisableParallelization, so its tests run beside no other collection.
 */
namespace Quillfort.EndToEnd.Tests;

[CollectionDefinition(TestCollections.WholeProcess, DisableParallelization = true)]
public sealed class WholeProcessCollection;

[CollectionDefinition(TestCollections.ShellState)]
public sealed class ShellStateCollection;

[CollectionDefinition(TestCollections.RunsLong)]
public sealed class RunsLongCollection;

[CollectionDefinition(TestCollections.ReleaseBuilds)]
public sealed class ReleaseBuildsCollection;
