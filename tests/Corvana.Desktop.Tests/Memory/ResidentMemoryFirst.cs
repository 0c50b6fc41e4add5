using Corvana.Desktop.Tests.Memory;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Corvana.Desktop.Tests.Memory.ResidentMemoryFirst", "Corvana.Desktop.Tests")]

namespace Corvana.Desktop.Tests.Memory;

/// <summary>
/// The resident-memory tests run before every other collection that runs alone: a window test that opens the renderer
/// in this process leaves its threads and their memory behind, and readings taken after it would move.
/// </summary>
public sealed class ResidentMemoryFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName == ResidentMemoryCollection.Name ? 0 : 1);
}
