using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Corvana.Server.Storage;

/// <summary>
/// Prepared SQLite statements kept per connection and run straight on the engine, for the one-statement commands
/// <see cref="SqlExtensions"/> runs most: binding a value by its cached index and stepping costs a fraction of a
/// command's parameter objects, name lookups and data reader. Anything it cannot run the same way (several
/// statements, an unknown value type, a parameter without a value, a statement that does not prepare) is left to
/// the command path, so errors and results stay those of the driver.
/// </summary>
internal sealed class SqliteStatements : IDisposable
{
    private static readonly long BusyTicks = 5 * Stopwatch.Frequency;

    private readonly SqliteConnection _connection;
    // null marks a text the command path runs
    private readonly Dictionary<string, Prepared?> _prepared = new(StringComparer.Ordinal);

    public SqliteStatements(SqliteConnection connection) => _connection = connection;

    /// <summary>Runs a statement that returns no rows; false when the command path has to run it.</summary>
    public bool TryExecute(string sql, (string Name, object? Value)[] args, out int affected)
    {
        affected = 0;
        if (!TryBind(sql, args, out var prepared))
            return false;
        var stmt = prepared.Statement;
        try
        {
            var rc = Step(stmt);
            while (rc == raw.SQLITE_ROW)
                rc = raw.sqlite3_step(stmt);
            Check(rc);
            affected = prepared.ReadOnly ? -1 : raw.sqlite3_changes(_connection.Handle);
            return true;
        }
        finally
        {
            Reset(stmt);
        }
    }

    /// <summary>The first column of the first row (null when there is none); false when the command path has to run it.</summary>
    public bool TryScalar(string sql, (string Name, object? Value)[] args, out object? value)
    {
        value = null;
        if (!TryBind(sql, args, out var prepared))
            return false;
        var stmt = prepared.Statement;
        try
        {
            var rc = Step(stmt);
            if (rc == raw.SQLITE_ROW)
            {
                value = Column(stmt);
                // a write's changes are all made by its first step; stepping on keeps its rows from holding it open
                if (!prepared.ReadOnly)
                    while (rc == raw.SQLITE_ROW)
                        rc = raw.sqlite3_step(stmt);
            }
            if (rc != raw.SQLITE_ROW)
                Check(rc);
            return true;
        }
        finally
        {
            Reset(stmt);
        }
    }

    private bool TryBind(string sql, (string Name, object? Value)[] args, out Prepared prepared)
    {
        prepared = null!;
        if (_connection.State != System.Data.ConnectionState.Open)
            return false;
        if (!_prepared.TryGetValue(sql, out var found))
        {
            found = Prepare(sql);
            _prepared[sql] = found;
        }
        if (found is null)
            return false;
        if (!found.Matches(args) && !found.Resolve(args))
            return false;
        var stmt = found.Statement;
        for (var i = 0; i < args.Length; i++)
        {
            var index = found.Indexes[i];
            if (index == 0)
                continue;
            var rc = args[i].Value switch
            {
                null or DBNull => raw.sqlite3_bind_null(stmt, index),
                string s => raw.sqlite3_bind_text(stmt, index, s),
                long l => raw.sqlite3_bind_int64(stmt, index, l),
                int n => raw.sqlite3_bind_int64(stmt, index, n),
                bool b => raw.sqlite3_bind_int64(stmt, index, b ? 1 : 0),
                // the driver refuses NaN rather than store it as null: leave that to it
                double d when !double.IsNaN(d) => raw.sqlite3_bind_double(stmt, index, d),
                byte[] bytes => raw.sqlite3_bind_blob(stmt, index, bytes),
                _ => -1,
            };
            if (rc != raw.SQLITE_OK)
            {
                raw.sqlite3_clear_bindings(stmt);
                return false;
            }
        }
        prepared = found;
        return true;
    }

    private Prepared? Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v3(_connection.Handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK || stmt is null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            return null;
        }
        if (!string.IsNullOrWhiteSpace(tail))
        {
            stmt.Dispose();
            return null;
        }
        return new Prepared(stmt, raw.sqlite3_stmt_readonly(stmt) != 0, raw.sqlite3_bind_parameter_count(stmt));
    }

    // a statement the writer's lock or a checkpoint holds up is tried again, as the driver does, for up to five seconds
    private static int Step(sqlite3_stmt stmt)
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED))
            return rc;
        var until = Stopwatch.GetTimestamp() + BusyTicks;
        while (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED && Stopwatch.GetTimestamp() < until)
        {
            raw.sqlite3_reset(stmt);
            Thread.Sleep(1);
            rc = raw.sqlite3_step(stmt);
        }
        return rc;
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_DONE)
            SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
    }

    private static object? Column(sqlite3_stmt stmt) => raw.sqlite3_column_type(stmt, 0) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, 0),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, 0),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, 0).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, 0).ToArray(),
        _ => null,
    };

    private static void Reset(sqlite3_stmt stmt)
    {
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
    }

    public void Dispose()
    {
        foreach (var prepared in _prepared.Values)
            prepared?.Statement.Dispose();
        _prepared.Clear();
    }

    private sealed class Prepared(sqlite3_stmt statement, bool readOnly, int parameterCount)
    {
        private string[] _names = [];

        public sqlite3_stmt Statement { get; } = statement;
        public bool ReadOnly { get; } = readOnly;
        public int[] Indexes { get; private set; } = [];

        /// <summary>True when the arguments name the parameters the indexes were resolved for, in that order.</summary>
        public bool Matches((string Name, object? Value)[] args)
        {
            if (args.Length != _names.Length)
                return false;
            for (var i = 0; i < args.Length; i++)
                if (!ReferenceEquals(args[i].Name, _names[i]) && args[i].Name != _names[i])
                    return false;
            return true;
        }

        /// <summary>Looks up each argument's index; false unless every parameter of the statement gets a value.</summary>
        public bool Resolve((string Name, object? Value)[] args)
        {
            var indexes = new int[args.Length];
            var bound = new HashSet<int>();
            for (var i = 0; i < args.Length; i++)
            {
                var name = args[i].Name;
                if (name.Length < 2 || name[0] is not ('$' or ':' or '@'))
                    return false;
                indexes[i] = raw.sqlite3_bind_parameter_index(Statement, name);
                if (indexes[i] != 0 && !bound.Add(indexes[i]))
                    return false;
            }
            if (bound.Count != parameterCount)
                return false;
            _names = args.Select(a => a.Name).ToArray();
            Indexes = indexes;
            return true;
        }
    }
}
