/*
 * Runs Database against a SQLite file in a temporary folder: writes that fail, are cancelled, race
 * each other or meet a close, snapshot reads, and schema versions. InitializeAsync opens the file
 * with the one-script schema before a test, and DisposeAsync closes it and removes the folder
 * afterwards. Tests queue callbacks through WriteAsync, look at the outcome of each returned task,
 * then compare the outcomes with what ReadAsync finds in the table. A test that closes the
 * database itself puts a newly opened one in the shared field, on the same file, so later reads
 * and the teardown work on a live instance.
 */
using Corvana.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Storage;

/// <summary>The group-committing writer and the versioned migrations.</summary>
public sealed class DatabaseTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid gives each test
    /// its own folder and no rows or schema versions carry over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvana-db-" + Guid.NewGuid().ToString("N"));
    private Database _database = null!;

    private string File => Path.Combine(_folder, "test.db");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _database = Open(new Schema(1));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The database must be closed before the folder goes: an open file cannot be deleted on
        // Windows.
        await _database.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Migrations run inside the constructor, so a refused or broken schema throws from this call,
    /// not from a later read or write.
    /// </summary>
    private Database Open(params IMigrations[] migrations) => new(File, migrations, NullLogger<Database>.Instance);

    [Fact]
    public async Task A_failing_write_rolls_back_alone_while_its_group_commits()
    {
        // queue many writes at once so they share groups; every third one fails after writing
        var writes = Enumerable.Range(0, 300).Select(i => _database.WriteAsync(c =>
        {
            // The insert comes before the throw so that a failing write has a row to undo;
            // throwing first would prove nothing about rollback.
            c.Execute("INSERT INTO items(id, name) VALUES ($id, $n);", ("$id", i), ("$n", "item" + i));
            if (i % 3 == 0)
                throw new InvalidOperationException("fail " + i);
            return i;
        })).ToList();

        // Each task carries its own result, so write 3 must report "fail 3" while its neighbour 4
        // returns 4, even if both ran in one group.
        for (var i = 0; i < writes.Count; i++)
        {
            if (i % 3 == 0)
                Assert.Equal("fail " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
            else
                Assert.Equal(i, await writes[i]);
        }
        // 0, 3, 6 up to 297 fail, which is 100 writes, so 200 ids remain: 1, 2, 4, 5 and so on. A
        // group rolled back as a whole would also lose neighbours of a failed id.
        var kept = await _database.ReadAsync(c => c.Query("SELECT id FROM items ORDER BY id;", r => r.GetInt32(0)));
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 0), kept);
    }

    [Fact]
    public async Task A_group_run_again_after_a_failure_counts_each_committed_write_once()
    {
        // Row 0 is the shared counter. It is committed before the burst, so all the updates find
        // it and the numbering starts from 0.
        await _database.WriteAsync(c => c.Execute("INSERT INTO items(id, name) VALUES (0, '0');"));
        // each write bumps one shared counter; some fail after bumping it, one on a constraint of SQLite's own
        var writes = Enumerable.Range(1, 400).Select(i => _database.WriteAsync(c =>
        {
            // RETURNING gives the value after this write's own increment, so the first write to
            // count sees 1. The column is TEXT, hence the cast before adding.
            var seen = c.Scalar<long>("UPDATE items SET name = CAST(name AS INTEGER) + 1 WHERE id = 0 RETURNING name;");
            if (i % 7 == 0)
                throw new InvalidOperationException("fail " + i);
            // Id 0 is taken by the counter row, so this breaks the primary key after the increment
            // was made. 200 is not a multiple of 7, so the constraint is what fails this write.
            if (i == 200)
                c.Execute("INSERT INTO items(id, name) VALUES (0, 'duplicate');");
            return seen;
        })).ToList();

        var seenByCommitted = new List<long>();
        for (var i = 1; i <= writes.Count; i++)
        {
            // ThrowsAnyAsync accepts both the thrown InvalidOperationException and the constraint
            // error, whose types differ.
            if (i % 7 == 0 || i == 200)
                await Assert.ThrowsAnyAsync<Exception>(() => writes[i - 1]);
            else
                seenByCommitted.Add(await writes[i - 1]);
        }
        var committed = seenByCommitted.Count;
        // 57 multiples of 7 and write 200 fail, leaving 342 commits that must have seen exactly 1
        // to 342. A value returned from a run that was later rolled back would show up as a gap or
        // a duplicate. Sorting leaves the commit order open.
        Assert.Equal(Enumerable.Range(1, committed).Select(n => (long)n), seenByCommitted.Order());
        Assert.Equal(committed, await _database.ReadAsync(c => c.Scalar<long>("SELECT CAST(name AS INTEGER) FROM items WHERE id = 0;")));
    }

    [Fact]
    public async Task Callers_resume_off_the_writer_thread_whether_their_write_committed_failed_or_was_cancelled()
    {
        using var cancelled = new CancellationTokenSource();
        var threads = new System.Collections.Concurrent.ConcurrentBag<string?>();
        var writes = Enumerable.Range(0, 200).Select(async i =>
        {
            try
            {
                // ConfigureAwait(false) lets the code after the await run on the thread that
                // completes the task. A captured context would move it elsewhere and hide a
                // resumption on the writer thread.
                await _database.WriteAsync(c =>
                {
                    // Write 0 cancels the token from inside its callback, while writes 2, 6, 10
                    // and so on, which carry that token, may still be waiting their turn.
                    if (i == 0)
                        cancelled.Cancel();
                    c.Execute("INSERT INTO items(id, name) VALUES ($id, 'x');", ("$id", i));
                    if (i % 4 == 1)
                        throw new InvalidOperationException("fail");
                    return i;
                }, i % 4 == 2 && i > 0 ? cancelled.Token : default).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
            {
            }
            // Reached after success, failure and cancellation alike, so the bag should hold one
            // name for each of the 200 writes. Threads may be unnamed, hence the nullable string.
            threads.Add(Thread.CurrentThread.Name);
        }).ToList();
        await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(200, threads.Count);
        Assert.DoesNotContain("db-writer", threads);
    }

    [Fact]
    public async Task Writes_from_many_threads_and_from_inside_a_write_each_commit_or_are_refused_at_close()
    {
        // writes race each other for the connection, some queue another write from inside their own
        var tasks = new System.Collections.Concurrent.ConcurrentBag<(int Id, Task Task)>();
        await Parallel.ForAsync(0, 2000, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var task = _database.WriteAsync(c =>
            {
                c.Execute("INSERT INTO items(id, name) VALUES ($id, 'outer');", ("$id", i));
                // 200 outer writes queue an inner one, with ids 10,000 to 11,990 that cannot
                // collide with the outer 0 to 1,999. The inner task goes into the bag instead of
                // being awaited, so the outer callback returns without waiting for it.
                if (i % 10 == 0)
                    tasks.Add((10_000 + i, _database.WriteAsync(n => n.Execute("INSERT INTO items(id, name) VALUES ($id, 'inner');", ("$id", 10_000 + i)))));
                return i;
            });
            tasks.Add((i, task));
            if (i % 100 == 0)
                await task;
        });
        await Task.WhenAll(tasks.Select(t => t.Task)).WaitAsync(TimeSpan.FromSeconds(30));
        // 2,000 outer rows plus 200 inner ones.
        Assert.Equal(2200, await _database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM items;")));

        // closing while writes keep coming: each either commits or is refused, none is left waiting
        var late = Enumerable.Range(20_000, 500).Select(i => Task.Run(() => _database.WriteAsync(c =>
            c.Execute("INSERT INTO items(id, name) VALUES ($id, 'late');", ("$id", i))))).ToList();
        // Not preceded by any wait for the late tasks, so the close overlaps with writes being
        // queued.
        await _database.DisposeAsync();
        // Only ObjectDisposedException counts as a refusal; another exception fails the test, and
        // a write left hanging runs into the timeout.
        var outcomes = await Task.WhenAll(late.Select(async t =>
        {
            try { await t; return true; }
            catch (ObjectDisposedException) { return false; }
        })).WaitAsync(TimeSpan.FromSeconds(30));
        // Reopening the same file shows what really reached the disk.
        _database = Open(new Schema(1));
        // Equality works both ways: a write reported as done must be stored, and a refused one
        // must not be.
        Assert.Equal(outcomes.Count(o => o), await _database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM items WHERE name = 'late';")));
    }

    [Fact]
    public async Task A_read_sees_one_snapshot_while_a_write_commits_and_a_failed_read_leaves_nothing_open()
    {
        await _database.WriteAsync(c => c.Execute("INSERT INTO items(id, name) VALUES (1, 'before');"));
        var (first, second) = await _database.ReadAsync(c =>
        {
            var seen = c.Scalar<string>("SELECT name FROM items WHERE id = 1;");
            // The callback is synchronous, so it blocks until the update has committed. This needs
            // writes to proceed while a read is open; otherwise the two would wait for each other.
            _database.WriteAsync(w => w.Execute("UPDATE items SET name = 'after' WHERE id = 1;")).GetAwaiter().GetResult();
            return (seen, c.Scalar<string>("SELECT name FROM items WHERE id = 1;"));
        });
        Assert.Equal(("before", "before"), (first, second));

        await Assert.ThrowsAsync<InvalidOperationException>(() => _database.ReadAsync<int>(c =>
        {
            // Reading before the throw makes sure the failed read had started a snapshot that
            // could be left behind.
            c.Scalar<string>("SELECT name FROM items WHERE id = 1;");
            throw new InvalidOperationException("read failed");
        }));
        // neither read's snapshot outlives it: every later read and write sees the update
        await _database.WriteAsync(c => c.Execute("UPDATE items SET name = 'latest' WHERE id = 1;"));
        // Eight reads at once, because a leftover snapshot on any connection they use would answer
        // "before" or "after" instead of "latest".
        var reads = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
            _database.ReadAsync(c => c.Scalar<string>("SELECT name FROM items WHERE id = 1;")))));
        Assert.All(reads, name => Assert.Equal("latest", name));
    }

    [Fact]
    public async Task Committed_writes_survive_a_restart_and_migrations_run_once_per_version()
    {
        await _database.WriteAsync(c => c.Execute("INSERT INTO items(id, name) VALUES (1, 'kept');"));
        await _database.DisposeAsync();

        // The file already stands at version 1, so only the second script may run; repeating the
        // first would fail, as the items table exists.
        _database = Open(new Schema(2));
        await _database.WriteAsync(c => c.Execute("UPDATE items SET extra = 'added' WHERE id = 1;"));
        var row = await _database.ReadAsync(c => c.Query("SELECT name, extra FROM items;", r => (r.GetString(0), r.GetString(1))).Single());
        var version = await _database.ReadAsync(c => c.Scalar<long>("SELECT version FROM schema_versions WHERE module = 'test';"));

        Assert.Equal(("kept", "added"), row);
        Assert.Equal(2, version);
    }

    [Fact]
    public async Task A_database_newer_than_the_code_is_refused()
    {
        await _database.DisposeAsync();
        _database = Open(new Schema(2));
        await _database.DisposeAsync();

        // The file is at version 2 while this schema knows one script, so opening must throw.
        Assert.Throws<InvalidOperationException>(() => Open(new Schema(1)));
        _database = Open(new Schema(2));
    }

    [Fact]
    public async Task A_broken_migration_leaves_the_schema_at_its_last_good_version()
    {
        await _database.DisposeAsync();
        // The ALTER in the broken script is valid and precedes the bad statement, so the failure
        // comes after part of the migration has run.
        Assert.ThrowsAny<Exception>(() => Open(new Schema(2, broken: true)));

        // Opening with one script works only if the stored version is still 1, since a newer file
        // is refused.
        _database = Open(new Schema(1));
        var version = await _database.ReadAsync(c => c.Scalar<long>("SELECT version FROM schema_versions WHERE module = 'test';"));
        Assert.Equal(1, version);
    }

    /// <summary>
    /// A module whose version is the number of scripts it offers: 1 gives the bare table, 2 adds
    /// the extra column. The broken flag alters the second script, so it has an effect only with
    /// two versions.
    /// </summary>
    private sealed class Schema(int versions, bool broken = false) : IMigrations
    {
        public string Module => "test";

        public IReadOnlyList<string> Scripts => new[]
        {
            "CREATE TABLE items (id INTEGER PRIMARY KEY, name TEXT NOT NULL);",
            broken ? "ALTER TABLE items ADD COLUMN extra TEXT; THIS IS NOT SQL;" : "ALTER TABLE items ADD COLUMN extra TEXT;",
        }[..versions];
    }
}
