using System.Collections.Concurrent;
using System.Data.Common;
using Corvana.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Storage;

/// <summary>
/// The embedded engine: one SQLite file in WAL mode. Reads use pooled connections; every write goes through one writer
/// thread that commits the queued work in groups, so many small writes share one durable commit.
/// A failing item rolls back alone and gets its exception while the rest of its group commits.
/// </summary>
internal sealed class SqliteStore : IStore
{
    private const int MaxGroupSize = 512;
    private const int MaxPooledReaders = 64;
    // committed callers per pool work item that resumes them in turn (see Resume)
    private const int CallersPerResumer = 2;
    // a busy writer appends tens of MB a second; past this many frames (256 MB of 4 KB pages) the writer starts the
    // WAL over. Each restart holds every write for milliseconds, so under load it must come seconds apart, not
    // several times a second: those stalls are the slowest percent of replies
    private const long MaxWalFrames = 65536;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);
    // writes under load arrive tens of microseconds apart: waiting this long awake saves a kernel wake-up per group
    private static readonly TimeSpan WriterSpin = TimeSpan.FromMicroseconds(50);

    private readonly string _readConnectionString;
    private readonly SqliteConnection _writer;
    private readonly HandOffQueue<WriteItem> _queue = new(WriterSpin);
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private readonly Thread _writerThread;
    private readonly Thread _checkpointThread;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly ILogger _logger;
    // committed (or failed) writes whose callers have yet to run on; see Resume
    private readonly ConcurrentQueue<WriteItem> _resuming = new();
    private readonly Action<object?> _drainResuming;
    private int _disposed;
    private long _walFrames;

    // SQLite counts every allocation under one process-wide lock unless told not to: with the writer and many readers
    // each on its own thread, that lock was where they waited most. Nothing here reads those counts. It can only be
    // set before the library's first use in the process; later it is refused and things stay as they were
    static SqliteStore()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteStore(string path, IEnumerable<IMigrations> migrations, ILogger logger)
    {
        _logger = logger;
        _drainResuming = _ => DrainResuming();
        Path = path;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 5,
        };
        _readConnectionString = builder.ToString();

        _writer = new SqliteConnection(new SqliteConnectionStringBuilder(_readConnectionString) { Pooling = false }.ToString());
        _writer.Open();
        _writer.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        // the writer touches rows of many players at random, so it keeps their pages (8 MB); no more, because some
        // commits walk the whole cache table, and with 64 MB that walk cost more than re-reading pages from the OS
        _writer.Execute("PRAGMA cache_size=-8192;");
        MigrationRunner.Run(_writer, StorageEngine.Sqlite, migrations, logger);
        SqlExtensions.EnableStatementCache(_writer);
        // checkpoints sync the disk; they run on their own thread so commits never wait for them. A restarted WAL
        // is written over from its start: cutting the file shorter each time would make the restart free (and
        // the writes after it claim again) hundreds of MB of disk while every write waits
        _writer.Execute("PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=335544320;");

        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "db-writer" };
        _writerThread.Start();
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "db-checkpoint" };
        _checkpointThread.Start();
    }

    public string Path { get; }

    /// <summary>Runs <paramref name="read"/> on a pooled read connection.</summary>
    public Task<T> ReadAsync<T>(Func<DbConnection, T> read, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        SqliteConnection? connection = null;
        var start = StageTimings.Now();
        try
        {
            // a WAL reader is never blocked by the writer; the command timeout covers a rare checkpoint lock.
            // One transaction for the whole read: its statements see one snapshot, and the WAL's shared lock, a
            // process-wide mutex every reader and the writer contend for, is taken once rather than per statement
            connection = RentReader();
            connection.Execute("BEGIN;");
            var result = read(connection);
            connection.Execute("COMMIT;");
            ReturnReader(connection);
            StageTimings.Lap(Stage.Read, start);
            return Task.FromResult(result);
        }
        catch (Exception e)
        {
            DropReader(connection);
            return Task.FromException<T>(e);
        }
    }

    // open readers keep their prepared statements: preparing a query costs more than running it
    private SqliteConnection RentReader()
    {
        if (_readers.TryTake(out var pooled))
            return pooled;
        var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        SqlExtensions.EnableStatementCache(connection);
        return connection;
    }

    private void ReturnReader(SqliteConnection connection)
    {
        // a reader left inside a transaction would pin an old snapshot for the next caller
        if (Volatile.Read(ref _disposed) != 0 || _readers.Count >= MaxPooledReaders
            || SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
        {
            DropReader(connection);
            return;
        }
        _readers.Add(connection);
    }

    private static void DropReader(SqliteConnection? connection)
    {
        if (connection is null)
            return;
        // the driver keeps the closed handle for the next connection it opens: a read that failed inside its
        // transaction must not hand that transaction on
        if (connection.State == System.Data.ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
            Rollback(connection);
        SqlExtensions.DisposeStatementCache(connection);
        connection.Dispose();
    }

    /// <summary>
    /// Queues <paramref name="write"/> for the writer thread. The task completes once the group that
    /// holds it has committed; it faults with the item's own exception when the item failed.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, T> write, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(write, ct);
        if (!_queue.TryAdd(item))
            return Task.FromException<T>(new ObjectDisposedException(nameof(Database)));
        return StageTimings.Enabled ? TimedAsync(item) : item.Task;
    }

    private static async Task<T> TimedAsync<T>(WriteItem<T> item)
    {
        try
        {
            return await item.Task.ConfigureAwait(false);
        }
        finally
        {
            StageTimings.Lap(Stage.Resume, item.Completed);
        }
    }

    private void WriterLoop()
    {
        var group = new List<WriteItem>(MaxGroupSize);
        while (_queue.Take(out var first))
        {
            group.Add(first);
            Collect(group);
            RunGroup(group);
            group.Clear();
            RestartWalIfLong();
        }
    }

    /// <summary>Drains what is queued into the group; items that arrive during its commit form the next one.</summary>
    private void Collect(List<WriteItem> group)
    {
        while (group.Count < MaxGroupSize && _queue.TryTake(out var next))
            group.Add(next);
    }

    private void CheckpointLoop()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_readConnectionString) { Pooling = false }.ToString());
        connection.Open();
        connection.Execute("PRAGMA busy_timeout=5000;");
        while (!_stopping.Wait(CheckpointInterval))
        {
            try
            {
                // passive: copies what no reader still needs, never blocks the writer. With readers and
                // writes always present the WAL is never started over by itself and grows without end (every
                // read then searches a longer WAL): the writer restarts it once it holds many frames
                var frames = connection.Query("PRAGMA wal_checkpoint(PASSIVE);", r => r.GetInt64(1)).SingleOrDefault();
                // before the writer restarts a long WAL, copy what arrived during that pass too: the restart copies
                // the rest while every write waits, so the less is left the shorter that wait
                for (var pass = 0; pass < 2 && frames > MaxWalFrames; pass++)
                    connection.Query("PRAGMA wal_checkpoint(PASSIVE);", r => r.GetInt64(1)).SingleOrDefault();
                Volatile.Write(ref _walFrames, frames);
            }
            catch (SqliteException e)
            {
                _logger.LogWarning(e, "Checkpoint failed; retrying later");
            }
        }
    }

    // on the writer thread between groups: no write lock to wait for, and the passive checkpoints have copied
    // nearly every frame already, so this waits only for the readers of the moment (briefly, then gives up)
    private void RestartWalIfLong()
    {
        if (Volatile.Read(ref _walFrames) <= MaxWalFrames)
            return;
        Volatile.Write(ref _walFrames, 0);
        var start = StageTimings.Now();
        try
        {
            _writer.Execute("PRAGMA busy_timeout=200;");
            _writer.Query("PRAGMA wal_checkpoint(RESTART);", r => r.GetInt64(0));
        }
        catch (SqliteException e)
        {
            _logger.LogWarning(e, "WAL restart failed; retrying later");
        }
        finally
        {
            _writer.Execute("PRAGMA busy_timeout=5000;");
            StageTimings.Lap(Stage.WalRestart, start);
        }
    }

    private void RunGroup(List<WriteItem> group)
    {
        var taken = StageTimings.Now();
        if (StageTimings.Enabled)
        {
            foreach (var item in group)
                StageTimings.Record(Stage.Queued, item.Enqueued, taken);
            StageTimings.Count(Stage.GroupSize, group.Count);
        }
        // most groups have no failing item: run them without a savepoint per item, and only when one fails
        // run the whole group again with savepoints, so that item alone is rolled back (a write may run twice)
        if (!Begin(group))
            return;
        var failed = false;
        foreach (var item in group)
        {
            if (item.IsCancelled)
            {
                item.Skipped = true;
                continue;
            }
            try
            {
                item.Run(_writer);
            }
            catch (Exception)
            {
                failed = true;
                break;
            }
        }

        if (failed)
        {
            Rollback(_writer);
            foreach (var item in group)
                item.Reset();
            if (!Begin(group))
                return;
            RunEachInSavepoint(group);
        }

        var commit = StageTimings.Now();
        try
        {
            _writer.Execute("COMMIT;");
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Group commit failed; {Count} writes rolled back", group.Count);
            Rollback(_writer);
            Fail(group, e);
            return;
        }

        var completing = StageTimings.Now();
        if (StageTimings.Enabled)
        {
            completing = StageTimings.Lap(Stage.Commit, commit);
            foreach (var item in group)
            {
                StageTimings.Record(Stage.Group, taken, completing);
                item.Completed = completing;
            }
        }
        Resume(group);
        StageTimings.Lap(Stage.Complete, completing);
    }

    /// <summary>
    /// Hands a finished group back to its callers. Their continuations never run on the writer thread: pool work
    /// items, one for every two callers, share the group and run them in turn. That halves the pool wake-ups a
    /// group costs, and a work item that starts early takes on callers another has not reached yet.
    /// </summary>
    private void Resume(List<WriteItem> group)
    {
        foreach (var item in group)
            _resuming.Enqueue(item);
        var helpers = (group.Count + CallersPerResumer - 1) / CallersPerResumer;
        for (var i = 0; i < helpers; i++)
            ThreadPool.UnsafeQueueUserWorkItem(_drainResuming, null, preferLocal: false);
    }

    private void DrainResuming()
    {
        while (_resuming.TryDequeue(out var item))
            item.Complete();
    }

    private bool Begin(List<WriteItem> group)
    {
        try
        {
            var start = StageTimings.Now();
            _writer.Execute("BEGIN IMMEDIATE;");
            StageTimings.Lap(Stage.Begin, start);
            return true;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Could not open a write transaction");
            Fail(group, e);
            return false;
        }
    }

    private void Fail(List<WriteItem> group, Exception e)
    {
        foreach (var item in group)
        {
            item.Skipped = false;
            item.Failure = e;
        }
        Resume(group);
    }

    private static void Rollback(SqliteConnection connection)
    {
        // an error SQLite answers by rolling back itself leaves no transaction to end
        try { connection.Execute("ROLLBACK;"); } catch (SqliteException) { }
    }

    private void RunEachInSavepoint(List<WriteItem> group)
    {
        foreach (var item in group)
        {
            if (item.IsCancelled)
            {
                item.Skipped = true;
                continue;
            }
            _writer.Execute("SAVEPOINT item;");
            try
            {
                item.Run(_writer);
                _writer.Execute("RELEASE item;");
            }
            catch (Exception e)
            {
                item.Failure = e;
                try
                {
                    _writer.Execute("ROLLBACK TO item; RELEASE item;");
                }
                catch (Exception rollback)
                {
                    _logger.LogError(rollback, "Savepoint rollback failed");
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Close();
        _stopping.Set();
        await Task.Run(() =>
        {
            _writerThread.Join();
            _checkpointThread.Join();
        }).ConfigureAwait(false);
        while (_readers.TryTake(out var reader))
            DropReader(reader);
        SqlExtensions.DisposeStatementCache(_writer);
        _writer.Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        _writer.Dispose();
        _queue.Dispose();
        _stopping.Dispose();
        using (var pooled = new SqliteConnection(_readConnectionString))
            SqliteConnection.ClearPool(pooled);
    }

    private abstract class WriteItem
    {
        public long Enqueued { get; } = StageTimings.Now();
        public long Completed { get; set; }
        public Exception? Failure { get; set; }
        public bool Skipped { get; set; }
        public abstract bool IsCancelled { get; }
        public abstract void Run(SqliteConnection connection);

        /// <summary>Forgets the outcome of a run whose transaction was rolled back.</summary>
        public virtual void Reset()
        {
            Failure = null;
            Skipped = false;
        }

        /// <summary>Resumes the caller, on the calling thread, with the outcome of the run.</summary>
        public abstract void Complete();
    }

    private sealed class WriteItem<T>(Func<DbConnection, T> write, CancellationToken ct) : WriteItem
    {
        private readonly TaskCompletionSource<T> _done = new();
        private T? _result;

        public Task<T> Task => _done.Task;

        public override bool IsCancelled => ct.IsCancellationRequested;

        public override void Run(SqliteConnection connection) => _result = write(connection);

        public override void Reset()
        {
            base.Reset();
            _result = default;
        }

        public override void Complete()
        {
            if (Skipped)
                _done.TrySetCanceled(ct);
            else if (Failure is not null)
                _done.TrySetException(Failure);
            else
                _done.TrySetResult(_result!);
        }
    }
}
