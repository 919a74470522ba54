/*
 * Checks NamespaceGraph against fixture namespaces compiled into this test assembly, where types
 * in Upper use Lower and Lower uses Upper back. Both tests share one graph, read from the
 * assembly's own file. One looks up single uses by their text, the other the description of the
 * loop.
 */
namespace Tamsi.Desktop.Tests;

public sealed class NamespaceGraphTests
{
    private const string Fixture = "Tamsi.Desktop.Tests.NamespaceFixture";
    private const string Lower = Fixture + ".Lower";
    private const string Upper = Fixture + ".Upper";

    private static readonly NamespaceGraph Graph = NamespaceGraph.Read(typeof(NamespaceGraphTests).Assembly.Location, Fixture);

    [Theory]
    [InlineData("ByBaseType")]
    [InlineData("ByAttribute")]
    [InlineData("ByConstraint`1")]
    [InlineData("ByProperty")]
    [InlineData("ByGenericArgument")]
    [InlineData("ByTypeOf")]
    [InlineData("ByClosure")]   // in a lambda: the compiler's closure class counts for its enclosing type
    [InlineData("ByIterator")]  // in an iterator: so does its state machine
    public void EveryKindOfUseCountsForTheUsingTypesNamespace(string user)
    {
        // The arrow closes the name, so a longer type name with the same start doesn't match.
        Assert.Contains(Graph.UsesBehind(Upper, Lower), use => use.StartsWith(user + " → ", StringComparison.Ordinal));
    }

    [Fact]
    public void AUseBackInAMethodBodyIsShownAsALoopWithTheUsesBehindEachStep()
    {
        var loop = Assert.Single(Graph.DescribeLoops());

        var lines = loop.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"{Lower} → {Upper} → {Lower}", lines[0]);
        // The user stands before the used: Target is in Lower, ByProperty in Upper.
        Assert.Contains(lines, line => line.Trim() == $"{Lower} → {Upper}: Target → ByProperty");
    }
}
