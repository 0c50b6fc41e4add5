using Microsoft.Data.Sqlite;

namespace Corvana.Server.Storage;

/// <summary>Brings every module's schema to its latest version, one transaction per script.</summary>
internal static class MigrationRunner
{
    public static void Run(SqliteConnection connection, IEnumerable<IMigrations> migrations, ILogger logger)
    {
        connection.Execute("CREATE TABLE IF NOT EXISTS schema_versions (module TEXT PRIMARY KEY, version INTEGER NOT NULL);");
        foreach (var module in migrations)
        {
            var current = connection.Scalar<long?>("SELECT version FROM schema_versions WHERE module = $m;", ("$m", module.Module)) ?? 0;
            if (current > module.Scripts.Count)
                throw new InvalidOperationException(
                    $"The database holds version {current} of '{module.Module}', newer than this server knows ({module.Scripts.Count}).");

            for (var version = (int)current + 1; version <= module.Scripts.Count; version++)
            {
                connection.Execute("BEGIN IMMEDIATE;");
                try
                {
                    connection.Execute(module.Scripts[version - 1]);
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
}
