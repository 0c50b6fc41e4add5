// Stand-ins for the shared server contract until the core branch is merged; removed at that merge.
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Lambda
{
    public interface ILambdaFunction
    {
        string Name { get; }
        ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct);
    }

    public sealed record FunctionCall(string PlayerId, string IdentityId, string? Qualifier, JsonElement Payload);

    /// <summary>
    /// Success or failure hangs on ErrorMessage alone, so a default value, with both fields null,
    /// counts as a success without a body.
    /// </summary>
    public readonly record struct FunctionResult(string? Json, string? ErrorMessage)
    {
        public bool IsError => ErrorMessage is not null;
        public static FunctionResult OkJson(string json) => new(json, null);
        public static FunctionResult Error(string message) => new(null, message);
    }
}

namespace Corvana.Server.Storage
{
    /// <summary>
    /// Scripts run in list order each time a Database is constructed, and nothing records which
    /// have run, so each must tolerate being run again on an existing file.
    /// </summary>
    public interface IMigrations
    {
        string Module { get; }
        IReadOnlyList<string> Scripts { get; }
    }

    public sealed class DataFiles(string folder)
    {
        public string ReadText(string fileName) => File.ReadAllText(System.IO.Path.Combine(folder, fileName));
    }

    /// <summary>
    /// One connection guarded by one lock: reads and writes take turns, and each delegate runs to
    /// its end on the calling thread before the task is returned. Delegates should work through the
    /// connection they are given. The lock admits its own thread again, so a write nested in a
    /// write would reach a second BEGIN, which SQLite refuses.
    /// </summary>
    public sealed class Database : IAsyncDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly Lock _gate = new();

        public Database(string path, IEnumerable<IMigrations> migrations, ILogger<Database> logger)
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _connection.Open();
            _connection.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
            foreach (var m in migrations)
            {
                foreach (var script in m.Scripts)
                {
                    _connection.Execute(script);
                }
            }
        }

        /// <summary>
        /// An exception from the delegate is thrown straight to the caller here, whereas WriteAsync
        /// returns it in a faulted task.
        /// </summary>
        public Task<T> ReadAsync<T>(Func<SqliteConnection, T> read, CancellationToken ct = default)
        {
            lock (_gate)
            {
                return Task.FromResult(read(_connection));
            }
        }

        public Task<T> WriteAsync<T>(Func<SqliteConnection, T> write, CancellationToken ct = default)
        {
            lock (_gate)
            {
                // IMMEDIATE takes SQLite's write lock before the delegate reads anything, so what
                // it checks still holds when it updates. It stands outside the try because a
                // failed BEGIN leaves nothing to roll back.
                _connection.Execute("BEGIN IMMEDIATE;");
                try
                {
                    var result = write(_connection);
                    _connection.Execute("COMMIT;");
                    return Task.FromResult(result);
                }
                catch (Exception e)
                {
                    // Reached when the delegate throws or COMMIT fails, so the shared connection
                    // is not left inside a transaction for the next caller.
                    _connection.Execute("ROLLBACK;");
                    return Task.FromException<T>(e);
                }
            }
        }

        public ValueTask DisposeAsync()
        {
            _connection.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    public static class SqlExtensions
    {
        public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
        {
            var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in args)
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }

            return command;
        }

        public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
        {
            using var command = connection.Command(sql, args);
            return command.ExecuteNonQuery();
        }

        /// <summary>
        /// No row and SQL NULL both give default: null for long?, but 0 for long, which then looks
        /// like a stored zero. Ask for a nullable type when the difference matters, as the round
        /// check in EnsureRound does.
        /// </summary>
        public static T? Scalar<T>(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
        {
            using var command = connection.Command(sql, args);
            var value = command.ExecuteScalar();
            if (value is null or DBNull)
            {
                return default;
            }

            // Convert.ChangeType cannot target a nullable type, so long? is converted as long and
            // the cast wraps it again.
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Rows are all read before the reader closes, so map must copy values out and not keep the
        /// reader; the caller can then run further commands while looping over the list.
        /// </summary>
        public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
        {
            using var command = connection.Command(sql, args);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
            {
                rows.Add(map(reader));
            }

            return rows;
        }
    }
}
