/*
 * Compares the version stored for each module in schema_versions with its number of scripts and
 * runs the missing ones in order. Each script commits together with its new version number, so a
 * run that stops halfway resumes at the first uncommitted script. PostgresStore calls this on a
 * separate connection before its workers start.
 */
using System.Data.Common;

namespace Corvana.Server.Storage;

/// <summary>Brings every module's schema to its latest version, one transaction per script.</summary>
internal static class MigrationRunner
{
    // any fixed number: instances starting together take turns at the schema
    private const long PostgresLockKey = 0x436f7276616e61;

    public static void Run(DbConnection connection, StorageEngine engine, IEnumerable<IMigrations> migrations, ILogger logger)
    {
        var postgres = engine == StorageEngine.Postgres;
        if (postgres)
            connection.Execute("SELECT pg_advisory_lock($key);", ("$key", PostgresLockKey));
        try
        {
            connection.Execute("CREATE TABLE IF NOT EXISTS schema_versions (module TEXT PRIMARY KEY, version INTEGER NOT NULL);");
            foreach (var module in migrations)
            {
                var scripts = postgres
                    ? module.PostgresScripts ?? throw new InvalidOperationException($"The module '{module.Module}' has no PostgreSQL schema: run it on SQLite.")
                    : module.Scripts;
                // No row means version 0, so a new module starts at its first script.
                var current = connection.Scalar<long?>("SELECT version FROM schema_versions WHERE module = $m;", ("$m", module.Module)) ?? 0;
                if (current > scripts.Count)
                    throw new InvalidOperationException(
                        $"The database holds version {current} of '{module.Module}', newer than this server knows ({scripts.Count}).");

                // With version 2 stored and four scripts, this runs scripts[2] and scripts[3],
                // recording versions 3 and 4.
                for (var version = (int)current + 1; version <= scripts.Count; version++)
                {
                    // IMMEDIATE takes SQLite's write lock at once instead of at the first write;
                    // on PostgreSQL the advisory lock already keeps other runners out.
                    connection.Execute(postgres ? "BEGIN;" : "BEGIN IMMEDIATE;");
                    try
                    {
                        connection.Execute(scripts[version - 1]);
                        connection.Execute(
                            "INSERT INTO schema_versions(module, version) VALUES ($m, $v) ON CONFLICT(module) DO UPDATE SET version = excluded.version;",
                            ("$m", module.Module), ("$v", version));
                        connection.Execute("COMMIT;");
                    }
                    catch
                    {
                        connection.Execute("ROLLBACK;");
                        throw;
                    }
                    logger.LogInformation("Migrated {Module} to version {Version}", module.Module, version);
                }
            }
        }
        finally
        {
            // The advisory lock belongs to the session, so neither COMMIT nor ROLLBACK above
            // releases it.
            if (postgres)
                connection.Execute("SELECT pg_advisory_unlock($key);", ("$key", PostgresLockKey));
        }
    }
}
