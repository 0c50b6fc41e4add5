/*
 * Runs SQL through Database against PostgreSQL databases and checks parameter renaming, rollback,
 * serial writes and one-time migration. Each test that needs a server takes a new database from
 * the shared fixture and opens it with Open, which applies the small Schema module, so its two
 * tables exist before the first WriteAsync. The last two tests need no server: one compares script
 * counts by reflection, the other calls the renamer directly.
 */
using Corvana.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Storage;

/// <summary>The Database API on a real PostgreSQL server, as several instances use it at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresDatabaseTests(ThrowawayPostgres postgres)
{
    private sealed class Schema : IMigrations
    {
        public string Module => "test";
        /// <summary>
        /// Throws so that opening on PostgreSQL fails at once if it ever reads the SQLite scripts.
        /// </summary>
        public IReadOnlyList<string> Scripts => throw new NotSupportedException();
        /// <summary>
        /// Each entry is one version, so a fully migrated database stands at version 2.
        /// </summary>
        public IReadOnlyList<string> PostgresScripts { get; } =
        [
            "CREATE TABLE counters (name TEXT PRIMARY KEY, value BIGINT NOT NULL);",
            "CREATE TABLE items (id BIGINT PRIMARY KEY, name TEXT NOT NULL);",
        ];
    }

    private static Database Open(string connection, int workers = 4) =>
        Database.Postgres(connection, workers, [new Schema()], NullLogger<Database>.Instance);

    [PostgresFact]
    public async Task Module_sql_with_dollar_parameters_runs_and_failed_writes_leave_nothing()
    {
        await using var database = Open(await postgres.CreateDatabaseAsync());
        Assert.Equal(StorageEngine.Postgres, database.Engine);
        // The fixture puts this password in its connection string, so Path must leave it out.
        Assert.DoesNotContain("not-logged-secret", database.Path);

        // a quoted '$name' is text, not a parameter; a value holding '$x' travels as a value
        await database.WriteAsync(c => c.Execute("INSERT INTO items(id, name) VALUES ($id, $name || '$kept');", ("$id", 1L), ("$name", "$x")));
        Assert.Equal("$x$kept", await database.ReadAsync(c => c.Scalar<string>("SELECT name FROM items WHERE id = $id;", ("$id", 1))));

        // The insert succeeds before the throw, so only a rollback keeps row 2 out of the count
        // below.
        var failed = database.WriteAsync<int>(c =>
        {
            c.Execute("INSERT INTO items(id, name) VALUES (2, 'half');");
            throw new InvalidOperationException("after the insert");
        });
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        var duplicate = database.WriteAsync(c => c.Execute("INSERT INTO items(id, name) VALUES (1, 'again');"));
        await Assert.ThrowsAsync<Npgsql.PostgresException>(() => duplicate);
        Assert.Equal(1L, await database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM items;")));

        // the worker's connection is fine after both failures
        var row = await database.ReadAsync(c => c.Query("SELECT id, name FROM items;", r => (r.GetInt32(0), r.GetString(1))).Single());
        Assert.Equal((1, "$x$kept"), row);
    }

    [PostgresFact]
    public async Task Read_modify_write_from_two_instances_loses_no_update()
    {
        var connection = await postgres.CreateDatabaseAsync();
        await using var first = Open(connection, workers: 8);
        await using var second = Open(connection, workers: 8);
        await first.WriteAsync(c => c.Execute("INSERT INTO counters(name, value) VALUES ('n', 0);"));

        // each write reads the value and writes it back plus one: only serial execution keeps every increment
        var writes = Enumerable.Range(0, 400).Select(i => (i % 2 == 0 ? first : second).WriteAsync(c =>
        {
            // If two writers both read 7, both would store 8 and the final count would fall short
            // of 400.
            var value = c.Scalar<long>("SELECT value FROM counters WHERE name = 'n';");
            return c.Execute("UPDATE counters SET value = $v WHERE name = 'n';", ("$v", value + 1));
        })).ToList();
        await Task.WhenAll(writes);

        Assert.Equal(400L, await second.ReadAsync(c => c.Scalar<long>("SELECT value FROM counters WHERE name = 'n';")));
    }

    [PostgresFact]
    public async Task Instances_starting_together_migrate_once()
    {
        var connection = await postgres.CreateDatabaseAsync();
        // Task.Run puts each synchronous Open on a pool thread; without it they would run one
        // after another and never compete.
        var opened = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => Open(connection, workers: 1))));
        // The scripts have no IF NOT EXISTS, so a second run would make an Open throw before this
        // check.
        Assert.Equal(2L, await opened[0].ReadAsync(c => c.Scalar<long>("SELECT version FROM schema_versions WHERE module = 'test';")));
        foreach (var database in opened)
            await database.DisposeAsync();
    }

    [Fact]
    public void Every_module_has_as_many_postgres_versions_as_sqlite_versions()
    {
        // Scans the server's assembly, not this one, so the Schema above with its throwing Scripts
        // is not picked up. Each module needs a parameterless constructor, public or not.
        var modules = typeof(Database).Assembly.GetTypes()
            .Where(t => typeof(IMigrations).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IMigrations)Activator.CreateInstance(t, nonPublic: true)!)
            .ToList();
        // Assert.All passes on an empty list, so this first proves that the scan finds modules.
        Assert.Contains(modules, m => m.Module == "jackpot");
        // A module without PostgresScripts counts as 0 and fails if it has SQLite scripts; the
        // name in the tuple shows which one.
        Assert.All(modules, m => Assert.Equal((m.Module, m.Scripts.Count), (m.Module, m.PostgresScripts?.Count ?? 0)));
    }

    /// <summary>
    /// A name starting with a digit, as $1, stays as it is, and a doubled quote does not end the
    /// literal, so $x after it is still text.
    /// </summary>
    [Theory]
    [InlineData("SELECT $a, $b_2;", "SELECT @a, @b_2;")]
    [InlineData("SELECT '$a', \"$b\", $c;", "SELECT '$a', \"$b\", @c;")]
    [InlineData("SELECT $1 || 'it''s $x';", "SELECT $1 || 'it''s $x';")]
    public void Parameters_are_renamed_outside_quotes_only(string sql, string expected) =>
        Assert.Equal(expected, SqlExtensions.RenameParameters(sql));
}
