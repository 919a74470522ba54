namespace Tamsi.Desktop.Tests;

/// <summary>
/// Namespaces are layers that only point down: a namespace that uses another may not be used back by it,
/// directly or through others. Read from the compiled assemblies, so every kind of use counts.
/// </summary>
public sealed class NamespaceLoopTests
{
    [Theory]
    [InlineData("Tamsi.Platform")]
    [InlineData("Tamsi.Records")]
    [InlineData("Tamsi.Vision")]
    [InlineData("Tamsi.App")]
    [InlineData("Tamsi.Service")]
    [InlineData("Tamsi.Desktop")]
    public void NoNamespaceUsesItselfThroughOthers(string assembly)
    {
        var graph = NamespaceGraph.Read(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"), "Tamsi.");

        var loops = graph.DescribeLoops();

        Assert.True(loops.Count == 0, $"{assembly} has namespace loops:{Environment.NewLine}{string.Join(Environment.NewLine, loops)}");
    }
}
