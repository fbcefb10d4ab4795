using Xunit;
using Xunit.Abstractions;

namespace Quillfort.Testing;

/// <summary>
/// Starts the collections that take longest (the shell-state chain, the long-running ones) before the rest, so the
/// short classes fill the other threads around them instead of the long ones starting last.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName is TestCollections.ShellState or TestCollections.RunsLong ? 0 : 1);
}
