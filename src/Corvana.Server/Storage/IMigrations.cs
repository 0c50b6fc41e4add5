namespace Corvana.Server.Storage;

/// <summary>The schema of one module: <c>Scripts[i]</c> is the SQL that brings it to version i + 1.</summary>
public interface IMigrations
{
    string Module { get; }

    /// <summary>The SQLite schema.</summary>
    IReadOnlyList<string> Scripts { get; }

    /// <summary>The same versions for PostgreSQL; null when the module has none yet (it then cannot run there).</summary>
    IReadOnlyList<string>? PostgresScripts => null;
}
