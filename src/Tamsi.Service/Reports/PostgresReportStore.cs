using System.Data.Common;
using Npgsql;

namespace Tamsi.Service.Reports;

/// <summary>
/// Usage reports in a PostgreSQL database, for a publisher whose service outgrows one
/// machine: the same table and columns as the SQLite file (the receive time as timestamptz),
/// the same statements. The table is made when missing. The connection string's password
/// is never shown: <see cref="Description"/> leaves it out.
/// </summary>
public sealed class PostgresReportStore : SqlReportStore, IDisposable
{
    private readonly NpgsqlDataSource _dataSource;

    /// <exception cref="ArgumentException">The connection string does not read.</exception>
    /// <exception cref="NpgsqlException">The server cannot be reached or refuses the login.</exception>
    public PostgresReportStore(string connectionString, TimeProvider time)
        : base(time)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = DescriptionOf(builder);
        _dataSource = NpgsqlDataSource.Create(builder);
        CreateSchema();
    }

    public override string Description { get; }

    /// <summary>"PostgreSQL database D on host:port as user U": the connection without its secrets.</summary>
    public static string DescriptionOf(NpgsqlConnectionStringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        return $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}:{builder.Port} as user {builder.Username}";
    }

    public void Dispose() => _dataSource.Dispose();

    protected override DbConnection OpenForWriting() => _dataSource.OpenConnection();

    protected override DbConnection OpenForReading() => _dataSource.OpenConnection();

    protected override object TimeValue(DateTimeOffset utcNow) => utcNow.ToUniversalTime();

    protected override DateTimeOffset ReadTime(DbDataReader reader, int ordinal) =>
        new(DateTime.SpecifyKind(reader.GetFieldValue<DateTime>(ordinal), DateTimeKind.Utc));

    private void CreateSchema()
    {
        // Replicas starting together make the schema one at a time: the lock lasts until the commit.
        using var connection = _dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            SELECT pg_advisory_xact_lock(72540301);
            CREATE TABLE IF NOT EXISTS reports (
                id             BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at    TIMESTAMPTZ NOT NULL,
                event_name     TEXT        NOT NULL,
                event_data     TEXT        NOT NULL,
                app_id         TEXT        NOT NULL,
                platform       TEXT        NOT NULL,
                app_version    TEXT        NOT NULL,
                publication_id INTEGER,
                page_number    INTEGER,
                content_type   INTEGER,
                content_id     INTEGER,
                raw_json       TEXT        NOT NULL
            );
            CREATE TABLE IF NOT EXISTS page_sightings (
                id             BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at    TIMESTAMPTZ NOT NULL,
                publication_id INTEGER     NOT NULL,
                page_number    INTEGER     NOT NULL,
                app_id         TEXT        NOT NULL
            );
            """ + RollUpSchema("to_char({0} AT TIME ZONE 'UTC', 'YYYY-MM-DD\"T\"HH24:MI:SS.US\"Z\"')")
            + SightingRollUpSchema("to_char({0} AT TIME ZONE 'UTC', 'YYYY-MM-DD\"T\"HH24\":00:00Z\"')");
        command.ExecuteNonQuery();
        transaction.Commit();
    }
}
