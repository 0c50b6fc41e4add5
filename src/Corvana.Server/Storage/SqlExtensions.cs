using Microsoft.Data.Sqlite;

namespace Corvana.Server.Storage;

/// <summary>
/// Small helpers over parameterised commands; values always travel as parameters. On the writer
/// connection <see cref="Execute"/>, <see cref="Scalar{T}"/> and <see cref="Query{T}"/> keep one prepared
/// command per SQL text, so hot writes are not parsed again for every call.
/// </summary>
public static class SqlExtensions
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Cached = new();

    /// <summary>Keeps prepared commands for this connection; only for a connection one thread uses at a time.</summary>
    internal static void EnableStatementCache(SqliteConnection connection) => Cached.AddOrUpdate(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));

    internal static void DisposeStatementCache(SqliteConnection connection)
    {
        if (!Cached.TryGetValue(connection, out var commands))
            return;
        foreach (var command in commands.Values)
            command.Dispose();
        Cached.Remove(connection);
    }

    private static SqliteCommand Rent(SqliteConnection connection, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        if (Cached.TryGetValue(connection, out var commands))
        {
            if (!commands.TryGetValue(sql, out var command))
            {
                command = connection.CreateCommand();
                command.CommandText = sql;
                commands[sql] = command;
            }
            command.Parameters.Clear();
            foreach (var (name, value) in args)
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            owned = false;
            return command;
        }
        owned = true;
        return connection.Command(sql, args);
    }

    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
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

    public static T? Scalar<T>(this SqliteConnection connection, string sql, params (string Name, object? Value)[] args)
    {
        var command = Rent(connection, sql, args, out var owned);
        object? value;
        try
        {
            value = command.ExecuteScalar();
        }
        finally
        {
            if (owned)
                command.Dispose();
        }
        if (value is null or DBNull)
            return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static List<T> Query<T>(this SqliteConnection connection, string sql, Func<SqliteDataReader, T> map,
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
