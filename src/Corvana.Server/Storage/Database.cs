using System.Data.Common;

namespace Corvana.Server.Storage;

/// <summary>
/// The modules' tables on the configured engine. Module code sees a <see cref="DbConnection"/> and writes
/// SQL both engines run (parameters named <c>$name</c>, see <see cref="SqlExtensions"/>).
/// A write runs alone against what other writes committed: on SQLite through the one writer thread, on
/// PostgreSQL as a SERIALIZABLE transaction retried on a serialization failure, so a module's rules hold
/// across instances as they do in one process. A write may therefore run more than once: it must not
/// change anything outside the database.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly IStore _store;

    /// <summary>The embedded engine: one SQLite file at <paramref name="path"/>.</summary>
    public Database(string path, IEnumerable<IMigrations> migrations, ILogger<Database> logger)
    {
        Engine = StorageEngine.Sqlite;
        Path = path;
        _store = new SqliteStore(path, migrations, logger);
    }

    private Database(IStore store, StorageEngine engine, string path)
    {
        _store = store;
        Engine = engine;
        Path = path;
    }

    /// <summary>A PostgreSQL database shared by every instance; the connection string's password is never logged.</summary>
    public static Database Postgres(string connectionString, int connections, IEnumerable<IMigrations> migrations, ILogger<Database> logger)
    {
        var store = new PostgresStore(connectionString, connections, migrations, logger);
        return new Database(store, StorageEngine.Postgres, store.Describe());
    }

    public StorageEngine Engine { get; }

    /// <summary>The SQLite file, or the PostgreSQL server and database (without credentials).</summary>
    public string Path { get; }

    /// <summary>Runs <paramref name="read"/> on a connection of its own, outside any write.</summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> read, CancellationToken ct = default) => _store.ReadAsync(read, ct);

    /// <summary>
    /// Runs <paramref name="write"/> in a transaction of its own; the task completes once it has committed,
    /// and faults with the write's own exception when it failed (nothing of it is kept).
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, T> write, CancellationToken ct = default) => _store.WriteAsync(write, ct);

    public ValueTask DisposeAsync() => _store.DisposeAsync();
}
