using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Tests.ShuffledClassOrder", "Tests")]

namespace Tests;

/// <summary>
/// With ZR_TEST_ORDER_SEED set, runs the test classes in an order shuffled by that seed, to show a test that
/// passes only because of what an earlier class left in a static service. Unset, the order is xunit's own.
/// </summary>
public sealed class ShuffledClassOrder : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("ZR_TEST_ORDER_SEED"), out var seed)) return collections;
        var rng = new Random(seed);
        return collections.OrderBy(c => c.DisplayName, StringComparer.Ordinal).Select(c => (c, k: rng.Next())).OrderBy(p => p.k).Select(p => p.c).ToList();
    }
}
