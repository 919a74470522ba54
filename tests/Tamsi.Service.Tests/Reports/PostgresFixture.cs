using Tamsi.TestSupport;

namespace Tamsi.Service.Tests.Reports;

/// <summary>
/// One PostgreSQL cluster for the tests of a class, started when a test first asks for it
/// (so a machine without the server skips those tests), each test in a database of its own.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresCluster> _cluster = new(() => PostgresCluster.Start());

    public PostgresCluster Cluster => _cluster.Value;

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase() => Cluster.NewDatabase();

    public void Dispose()
    {
        if (_cluster.IsValueCreated)
            _cluster.Value.Dispose();
    }
}
