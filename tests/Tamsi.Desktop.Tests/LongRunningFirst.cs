using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tamsi.Desktop.Tests;

/// <summary>
/// Orders the test collections so the long-running ones (<see cref="LongRunningAttribute"/>) start
/// first; the rest keep the default order. The runner starts as many collections at once as it
/// has threads and each next one as a thread comes free: a long run started last would make the
/// whole project wait for it alone.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    // A class's own collection is named after the class.
    private const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var collections = new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).ToList();
        return collections.Where(IsLongRunning).Concat(collections.Where(c => !IsLongRunning(c)));
    }

    private static bool IsLongRunning(ITestCollection collection)
    {
        if (collection.CollectionDefinition is { } definition)
            return definition.GetCustomAttributes(typeof(LongRunningAttribute)).Any();
        if (!collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
            return false;
        var type = typeof(LongRunningFirst).Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type?.GetCustomAttributes(typeof(LongRunningAttribute), inherit: false).Length > 0;
    }
}
