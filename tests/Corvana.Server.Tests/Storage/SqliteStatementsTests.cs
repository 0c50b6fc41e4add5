using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Tests.Storage;

/// <summary>
/// Commands on a connection with prepared statements give what the driver's own commands give: the same counts,
/// values and errors, whichever path runs them.
/// </summary>
public sealed class SqliteStatementsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvana-stmt-" + Guid.NewGuid().ToString("N"));
    private readonly SqliteConnection _prepared;
    private readonly SqliteConnection _plain;

    public SqliteStatementsTests()
    {
        Directory.CreateDirectory(_folder);
        _prepared = Open("prepared.db");
        SqlExtensions.EnableStatementCache(_prepared);
        _plain = Open("plain.db");
    }

    private SqliteConnection Open(string name)
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, name)};Pooling=False");
        connection.Open();
        connection.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE, score REAL, data BLOB);");
        return connection;
    }

    public void Dispose()
    {
        SqlExtensions.DisposeStatementCache(_prepared);
        _prepared.Dispose();
        _plain.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // each step runs on both connections; its outcome is a value or the exception's type and message
    private static readonly Func<SqliteConnection, object?>[] Steps =
    [
        c => c.Execute("INSERT INTO t(id, name, score, data) VALUES ($id, $n, $s, $d);", ("$id", 1), ("$n", "a"), ("$s", 1.5), ("$d", new byte[] { 1, 2 })),
        // the same statement with its arguments in another order, a long and a bool
        c => c.Execute("INSERT INTO t(id, name, score, data) VALUES ($id, $n, $s, $d);", ("$d", null), ("$s", true), ("$n", "b"), ("$id", 2L)),
        c => c.Execute("UPDATE t SET score = score + $x;", ("$x", 1)),
        c => c.Execute("UPDATE t SET score = 0 WHERE id = $id;", ("$id", 99)),
        c => c.Execute("SELECT * FROM t WHERE id = $id;", ("$id", 1)),
        c => c.Execute("BEGIN; UPDATE t SET name = name || '!' WHERE id = 1; COMMIT;"),
        c => c.Scalar<string>("SELECT name FROM t WHERE id = $id;", ("$id", 1)),
        c => c.Scalar<double>("SELECT score FROM t WHERE id = $id;", ("$id", 2)),
        c => c.Scalar<long>("SELECT count(*) FROM t;"),
        c => c.Scalar<byte[]>("SELECT data FROM t WHERE id = 1;"),
        c => c.Scalar<long?>("SELECT data FROM t WHERE id = 2;"),
        c => c.Scalar<string>("SELECT name FROM t WHERE id = 42;"),
        c => c.Scalar<long>("UPDATE t SET score = 7 WHERE id = $id RETURNING id * 10;", ("$id", 2)),
        // errors: a broken constraint, a parameter without a value, a value the driver refuses, bad SQL
        c => c.Execute("INSERT INTO t(id, name) VALUES ($id, $n);", ("$id", 3), ("$n", "b")),
        c => c.Execute("INSERT INTO t(id, name) VALUES ($id, $n);", ("$id", 3)),
        c => c.Execute("UPDATE t SET score = $s WHERE id = 1;", ("$s", double.NaN)),
        c => c.Scalar<long>("SELECT nothing FROM t;"),
        // after each error the statement runs again as new
        c => c.Execute("INSERT INTO t(id, name) VALUES ($id, $n);", ("$id", 3), ("$n", "c")),
        c => c.Scalar<string>("SELECT group_concat(id || ':' || name || ':' || ifnull(score, '-'), ',') FROM t;"),
    ];

    [Fact]
    public void Every_step_gives_the_drivers_own_result_or_error()
    {
        for (var i = 0; i < Steps.Length; i++)
        {
            var expected = Outcome(Steps[i], _plain);
            var actual = Outcome(Steps[i], _prepared);
            Assert.True(Equals(expected, actual), $"step {i}: expected {expected}, got {actual}");
        }
        Assert.Equal("1:a!:2.5,2:b:7.0,3:c:-", _prepared.Scalar<string>("SELECT group_concat(id || ':' || name || ':' || ifnull(score, '-'), ',') FROM t;"));
    }

    private static string Outcome(Func<SqliteConnection, object?> step, SqliteConnection connection)
    {
        try
        {
            var value = step(connection);
            return value is byte[] bytes ? "bytes " + Convert.ToHexString(bytes) : $"{value?.GetType().Name} {value}";
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }
}
