using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("NeonPrecinct.Tests.WindowRunsFirst", "NeonPrecinct.Tests")]

namespace NeonPrecinct.Tests;

/// <summary>
/// Starts the classes that run the real window first: each takes many seconds of its own, so
/// started last they would keep the run going after everything else has finished.
/// </summary>
public sealed class WindowRunsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections
            .OrderBy(c => c.DisplayName.Contains(".Desktop.", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(c => c.UniqueID);
}
