using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Npgsql;

namespace Corvana.Server.Storage;

/// <summary>
/// PostgreSQL shared by several instances. A fixed set of worker threads each owns one connection with
/// prepared statements; reads run in autocommit, writes in SERIALIZABLE transactions (the writes queued
/// together share one, each in its own savepoint) that are run again when PostgreSQL reports a
/// serialization failure or a deadlock (or, a few times, a unique violation). So concurrent instances get
/// the outcome of some one-at-a-time order, as the single SQLite writer gives within one process.
/// </summary>
internal sealed class PostgresStore : IStore
{
    private const int MaxAttempts = 40;
    private const int MaxGroupSize = 64;

    // a unique violation under SERIALIZABLE is often a serialization failure in disguise (two instances
    // inserting the same key at once): run it again a few times, after which it sees the other's row
    private const int MaxUniqueAttempts = 3;

    private readonly string _connectionString;
    private readonly BlockingCollection<Work> _queue = new();
    private readonly Thread[] _workers;
    private readonly ILogger _logger;
    private int _disposed;

    public PostgresStore(string connectionString, int connections, IEnumerable<IMigrations> migrations, ILogger logger)
    {
        _logger = logger;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 128;
            builder.AutoPrepareMinUsages = 2;
        }
        // each worker keeps its own connection open for good; the driver's pool only serves reconnects
        builder.Pooling = false;
        builder.ApplicationName ??= "corvana-server";
        _connectionString = builder.ConnectionString;
        Server = $"{builder.Host}:{builder.Port}/{builder.Database}";

        using (var connection = Open())
            MigrationRunner.Run(connection, StorageEngine.Postgres, migrations, logger);

        _workers = new Thread[Math.Max(1, connections)];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "db-pg-" + i };
            _workers[i].Start();
        }
    }

    /// <summary>Host, port and database; never the user or password.</summary>
    public string Server { get; }

    public string Describe() => "postgres://" + Server;

    public Task<T> ReadAsync<T>(Func<DbConnection, T> read, CancellationToken ct) => Queue(new Work<T>(read, write: false, ct), ct);

    public Task<T> WriteAsync<T>(Func<DbConnection, T> write, CancellationToken ct) => Queue(new Work<T>(write, write: true, ct), ct);

    private Task<T> Queue<T>(Work<T> work, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        try
        {
            _queue.Add(work, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(Database)));
        }
        return work.Task;
    }

    private NpgsqlConnection Open()
    {
        var connection = new NpgsqlConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private void WorkerLoop()
    {
        NpgsqlConnection? connection = null;
        var group = new List<Work>(MaxGroupSize);
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                group.Clear();
                group.Add(first);
                // writes queued meanwhile share one commit; reads taken on the way run first, they wait on nothing
                while (group.Count < MaxGroupSize && _queue.TryTake(out var next))
                {
                    if (next.IsWrite)
                    {
                        group.Add(next);
                    }
                    else
                    {
                        Run(ref connection, next, c => next.Run(c));
                    }
                }

                if (!first.IsWrite)
                {
                    Run(ref connection, first, c => first.Run(c));
                    group.RemoveAt(0);
                }

                if (group.Count == 1)
                {
                    var only = group[0];
                    Run(ref connection, only, c => RunWrite(c, only));
                }
                else if (group.Count > 1)
                {
                    RunGroup(ref connection, group);
                }
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>Runs one item on the worker's connection, reconnecting after a lost connection.</summary>
    private void Run(ref NpgsqlConnection? connection, Work work, Action<NpgsqlConnection> run)
    {
        if (work.IsCancelled)
        {
            work.Cancel();
            return;
        }

        try
        {
            connection ??= Open();
            run(connection);
            work.Complete();
        }
        catch (Exception e)
        {
            work.Fail(e);
            DropIfBroken(ref connection, e);
        }
    }

    private void DropIfBroken(ref NpgsqlConnection? connection, Exception e)
    {
        if (connection is not null && connection.FullState is not ConnectionState.Open)
        {
            // the server went away or ended the session: the next item reconnects
            _logger.LogWarning(e, "PostgreSQL connection lost; reconnecting");
            connection.Dispose();
            connection = null;
        }
    }

    /// <summary>
    /// Several writes in one SERIALIZABLE transaction, each inside its own savepoint: a write that fails rolls
    /// back alone, the rest commit together (one WAL flush). After a serialization failure anywhere each write
    /// runs again alone; so does a write that met a unique violation, which may have been a disguised one.
    /// </summary>
    private void RunGroup(ref NpgsqlConnection? connection, List<Work> group)
    {
        var live = group.Where(w =>
        {
            if (!w.IsCancelled)
                return true;
            w.Cancel();
            return false;
        }).ToList();
        NpgsqlTransaction? transaction = null;
        try
        {
            connection ??= Open();
            transaction = connection.BeginTransaction(IsolationLevel.Serializable);
            foreach (var work in live)
            {
                work.Failure = null;
                connection.Execute("SAVEPOINT item;");
                try
                {
                    work.Run(connection);
                    connection.Execute("RELEASE SAVEPOINT item;");
                }
                catch (PostgresException e) when (IsRetryable(e))
                {
                    throw;
                }
                catch (Exception e) when (connection.FullState is ConnectionState.Open)
                {
                    work.Failure = e;
                    connection.Execute("ROLLBACK TO SAVEPOINT item; RELEASE SAVEPOINT item;");
                }
            }

            transaction.Commit();
        }
        catch (PostgresException e) when (IsRetryable(e))
        {
            // a big transaction conflicts more often: each write runs again alone, with its own retries
            if (transaction is not null)
                SafeRollback(transaction);
            transaction?.Dispose();
            foreach (var work in live)
            {
                var alone = work;
                Run(ref connection, alone, c => RunWrite(c, alone));
            }
            return;
        }
        catch (Exception e)
        {
            if (transaction is not null)
                SafeRollback(transaction);
            foreach (var work in live)
                work.Fail(e);
            DropIfBroken(ref connection, e);
            return;
        }
        finally
        {
            transaction?.Dispose();
        }

        foreach (var work in live)
        {
            if (work.Failure is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation })
            {
                var again = work;
                Run(ref connection, again, c => RunWrite(c, again));
            }
            else if (work.Failure is { } failure)
            {
                work.Fail(failure);
            }
            else
            {
                work.Complete();
            }
        }
    }

    private static bool IsRetryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    private void RunWrite(NpgsqlConnection connection, Work work)
    {
        // counted apart: serialization failures while another instance's transaction is still open must not
        // use up the retries that let a unique violation, raised once that transaction commits, see its row
        var uniqueViolations = 0;
        for (var attempt = 1; ; attempt++)
        {
            using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
            try
            {
                work.Run(connection);
                transaction.Commit();
                return;
            }
            catch (PostgresException e) when (!work.IsCancelled && attempt < MaxAttempts && (
                IsRetryable(e)
                || (e.SqlState is PostgresErrorCodes.UniqueViolation && ++uniqueViolations < MaxUniqueAttempts)))
            {
                SafeRollback(transaction);
                // another instance changed what this write read; back off a little and run it again
                Thread.Sleep(Random.Shared.Next(0, Math.Min(100, attempt * attempt)));
            }
            catch
            {
                SafeRollback(transaction);
                throw;
            }
        }
    }

    private static void SafeRollback(NpgsqlTransaction transaction)
    {
        try
        {
            if (transaction.Connection is not null)
                transaction.Rollback();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // the connection is gone; nothing of the transaction was kept
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.CompleteAdding();
        await Task.Run(() =>
        {
            foreach (var worker in _workers)
                worker.Join();
        }).ConfigureAwait(false);
        _queue.Dispose();
    }

    private abstract class Work
    {
        public Exception? Failure { get; set; }
        public abstract bool IsWrite { get; }
        public abstract bool IsCancelled { get; }
        public abstract void Run(DbConnection connection);
        public abstract void Complete();
        public abstract void Cancel();
        public abstract void Fail(Exception e);
    }

    private sealed class Work<T>(Func<DbConnection, T> run, bool write, CancellationToken ct) : Work
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public override bool IsWrite => write;
        public override bool IsCancelled => ct.IsCancellationRequested;
        public override void Run(DbConnection connection) => _result = run(connection);
        public override void Complete() => _done.TrySetResult(_result!);
        public override void Cancel() => _done.TrySetCanceled(ct);
        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
