namespace Corvana.Server.Storage;

/// <summary>Where the modules keep their tables: one embedded SQLite file, or a PostgreSQL database that several instances share.</summary>
public enum StorageEngine
{
    Sqlite,
    Postgres,
}
