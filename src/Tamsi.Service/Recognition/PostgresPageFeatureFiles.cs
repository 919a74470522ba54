using Npgsql;
using NpgsqlTypes;

namespace Tamsi.Service.Recognition;

/// <summary>
/// The feature store's files in a table of the service's PostgreSQL database, shared by every
/// replica on it: a page one replica built is loaded by the others, and a restart of any loads
/// instead of building. Each file is one row, written in one statement; the table is made when
/// missing.
/// </summary>
public sealed class PostgresPageFeatureFiles : IPageFeatureFiles
{
    private readonly NpgsqlDataSource _dataSource;

    /// <exception cref="NpgsqlException">The server cannot be reached or refuses the login.</exception>
    public PostgresPageFeatureFiles(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        // Replicas starting together make the table one at a time: the lock lasts until the commit.
        using var connection = _dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = new NpgsqlCommand("""
            SELECT pg_advisory_xact_lock(72540302);
            CREATE TABLE IF NOT EXISTS page_feature_files (
                name TEXT  NOT NULL PRIMARY KEY,
                data BYTEA NOT NULL
            );
            """, connection, transaction);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    public bool Exists(string name)
    {
        using var command = Command("SELECT 1 FROM page_feature_files WHERE name = @name", name);
        return command.ExecuteScalar() is not null;
    }

    public Stream? OpenRead(string name)
    {
        using var command = Command("SELECT data FROM page_feature_files WHERE name = @name", name);
        return command.ExecuteScalar() is byte[] data ? new MemoryStream(data, writable: false) : null;
    }

    public void Write(string name, Action<Stream> write) =>
        Store("INSERT INTO page_feature_files (name, data) VALUES (@name, @data) ON CONFLICT (name) DO UPDATE SET data = EXCLUDED.data", name, write);

    public bool WriteIfMissing(string name, Action<Stream> write) =>
        Store("INSERT INTO page_feature_files (name, data) VALUES (@name, @data) ON CONFLICT (name) DO NOTHING", name, write) == 1;

    public void Delete(string name)
    {
        using var command = Command("DELETE FROM page_feature_files WHERE name = @name", name);
        command.ExecuteNonQuery();
    }

    public void DeleteAll(string prefix)
    {
        using var command = Command("DELETE FROM page_feature_files WHERE starts_with(name, @name)", prefix);
        command.ExecuteNonQuery();
    }

    public void Dispose() => _dataSource.Dispose();

    private int Store(string statement, string name, Action<Stream> write)
    {
        using var bytes = new MemoryStream();
        write(bytes);
        using var command = Command(statement, name);
        command.Parameters.Add(new NpgsqlParameter("data", NpgsqlDbType.Bytea) { Value = bytes.ToArray() });
        return command.ExecuteNonQuery();
    }

    private NpgsqlCommand Command(string statement, string name)
    {
        var command = _dataSource.CreateCommand(statement);
        command.Parameters.AddWithValue("name", name);
        return command;
    }
}
