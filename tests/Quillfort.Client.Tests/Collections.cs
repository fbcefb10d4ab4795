/*
 * Declares the xunit collections that test classes join by name; WholeProcess never runs in
 * parallel with others.
 */
namespace Quillfort.Client.Tests;

[CollectionDefinition(TestCollections.WholeProcess, DisableParallelization = true)]
public sealed class WholeProcessCollection;

[CollectionDefinition(TestCollections.ShellState)]
public sealed class ShellStateCollection;

[CollectionDefinition(TestCollections.RunsLong)]
public sealed class RunsLongCollection;
