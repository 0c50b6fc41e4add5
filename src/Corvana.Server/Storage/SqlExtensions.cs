using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;

namespace Corvana.Server.Storage;

/// <summary>
/// Small helpers over parameterised commands; values always travel as parameters. Parameters are named
/// <c>$name</c> in module SQL; on PostgreSQL they are renamed to <c>@name</c> (outside quotes) before the
/// driver sees them. On a connection one thread owns, <see cref="Execute"/>, <see cref="Scalar{T}"/> and
/// <see cref="Query{T}"/> keep one prepared command per SQL text, so hot writes are not parsed again for every call;
/// on SQLite, <see cref="Execute"/> and <see cref="Scalar{T}"/> of one statement run it straight on the engine
/// (<see cref="SqliteStatements"/>).
/// </summary>
public static class SqlExtensions
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Cached = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, SqliteStatements> Statements = new();
    private static readonly ConcurrentDictionary<string, string> PostgresText = new(StringComparer.Ordinal);

    /// <summary>Keeps prepared commands for this connection; only for a connection one thread uses at a time.</summary>
    internal static void EnableStatementCache(DbConnection connection)
    {
        Cached.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));
        if (connection is Microsoft.Data.Sqlite.SqliteConnection sqlite)
            Statements.AddOrUpdate(connection, new SqliteStatements(sqlite));
    }

    internal static void DisposeStatementCache(DbConnection connection)
    {
        if (!Cached.TryGetValue(connection, out var commands))
            return;
        foreach (var command in commands.Values)
            command.Dispose();
        Cached.Remove(connection);
        if (Statements.TryGetValue(connection, out var statements))
        {
            statements.Dispose();
            Statements.Remove(connection);
        }
    }

    /// <summary>True on a PostgreSQL connection, for the rare statement the engines spell differently.</summary>
    public static bool IsPostgres(this DbConnection connection) => connection is Npgsql.NpgsqlConnection;

    private static DbCommand Rent(DbConnection connection, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        if (Cached.TryGetValue(connection, out var commands))
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = TextFor(connection, sql);
                commands[sql] = command;
            }
            command.Parameters.Clear();
            AddParameters(connection, command, args);
            owned = false;
            return command;
        }
        owned = true;
        return connection.Command(sql, args);
    }

    public static DbCommand Command(this DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = TextFor(connection, sql);
        AddParameters(connection, command, args);
        return command;
    }

    private static void AddParameters(DbConnection connection, DbCommand command, (string Name, object? Value)[] args)
    {
        var postgres = connection.IsPostgres();
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = postgres && name.StartsWith('$') ? name[1..] : name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
    }

    private static string TextFor(DbConnection connection, string sql) =>
        connection.IsPostgres() ? PostgresText.GetOrAdd(sql, RenameParameters) : sql;

    /// <summary><c>$name</c> becomes <c>@name</c>, except inside quoted text and identifiers.</summary>
    internal static string RenameParameters(string sql)
    {
        var result = new StringBuilder(sql.Length);
        var quote = '\0';
        for (var i = 0; i < sql.Length; i++)
        {
            var ch = sql[i];
            if (quote != '\0')
            {
                if (ch == quote)
                    quote = '\0';
            }
            else if (ch is '\'' or '"')
            {
                quote = ch;
            }
            else if (ch == '$' && i + 1 < sql.Length && (char.IsLetter(sql[i + 1]) || sql[i + 1] == '_'))
            {
                ch = '@';
            }
            result.Append(ch);
        }
        return result.ToString();
    }

    public static int Execute(this DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        if (Statements.TryGetValue(connection, out var statements) && statements.TryExecute(sql, args, out var affected))
            return affected;
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }

    public static T? Scalar<T>(this DbConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        if (!Statements.TryGetValue(connection, out var statements) || !statements.TryScalar(sql, args, out var value))
        {
            var command = Rent(connection, sql, args, out var owned);
            try
            {
                value = command.ExecuteScalar();
            }
            finally
            {
                if (owned)
                    command.Dispose();
            }
        }
        if (value is null or DBNull)
            return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Query<T>(this DbConnection connection, string sql, Func<DbDataReader, T> map,
        params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        try
        {
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
                rows.Add(map(reader));
            return rows;
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
    }
}
