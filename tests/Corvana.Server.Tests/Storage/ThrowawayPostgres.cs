using System.Diagnostics;
using Corvana.Server.Tests.Support;
using Npgsql;

namespace Corvana.Server.Tests.Storage;

/// <summary>
/// A real PostgreSQL server of the tests' own: initdb into a temp folder, a free port on 127.0.0.1,
/// pg_ctl start, and stop plus removal on dispose. initdb and pg_ctl refuse root, so as root they run as
/// the package's "postgres" user. Each test takes a fresh database from <see cref="CreateDatabaseAsync"/>.
/// </summary>
public sealed class ThrowawayPostgres : IAsyncLifetime
{
    private string _folder = "";
    private int _port;

    /// <summary>The folder with initdb and pg_ctl, or null when the server binaries are not installed.</summary>
    public static string? Binaries { get; } = FindBinaries();

    public const string Missing = "PostgreSQL server binaries (initdb, pg_ctl) not found on PATH or in /usr/lib/postgresql/*/bin: install the postgresql package";

    private static bool AsRoot => Environment.UserName == "root" || (OperatingSystem.IsLinux() && GetUid() == 0);

    public async Task InitializeAsync()
    {
        if (Binaries is null)
            return;
        // pg_ctl's -o is parsed by a shell: the folder must hold no spaces
        _folder = Path.Combine("/tmp", "corvana-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        if (AsRoot)
            Run("chown", ["-R", "postgres:", _folder], asPostgres: false);
        _port = LoopbackPort.Free();
        Run(Path.Combine(Binaries, "initdb"), ["-D", Path.Combine(_folder, "data"), "-U", "postgres", "-A", "trust", "-N", "-E", "UTF8", "--locale=C"], asPostgres: AsRoot);
        // a throwaway cluster: durability is not what the tests check, so fsync is off
        Run(Path.Combine(Binaries, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-l", Path.Combine(_folder, "log"), "-w", "-t", "60",
            "-o", $"-c listen_addresses=127.0.0.1 -p {_port} -k {_folder} -c fsync=off -c max_connections=300", "start"], asPostgres: AsRoot);
        await using var connection = new NpgsqlConnection(AdminConnection);
        await connection.OpenAsync();
    }

    private string AdminConnection => $"Host=127.0.0.1;Port={_port};Username=postgres;Database=postgres;Pooling=false";

    /// <summary>A new empty database on the server; its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        if (Binaries is null)
            throw new InvalidOperationException(Missing);
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(AdminConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }
        return $"Host=127.0.0.1;Port={_port};Username=postgres;Password=not-logged-secret;Database={name}";
    }

    public Task DisposeAsync()
    {
        if (Binaries is null || _folder.Length == 0)
            return Task.CompletedTask;
        NpgsqlConnection.ClearAllPools();
        try
        {
            Run(Path.Combine(Binaries, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "stop"], asPostgres: AsRoot);
        }
        finally
        {
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
        return Task.CompletedTask;
    }

    private static void Run(string program, string[] args, bool asPostgres)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                info.ArgumentList.Add(a);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {output.Result}{error.Result}");
    }

    private static string? FindBinaries()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                return dir;
        if (!Directory.Exists("/usr/lib/postgresql"))
            return null;
        return Directory.EnumerateDirectories("/usr/lib/postgresql")
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")) && File.Exists(Path.Combine(d.Dir, "pg_ctl")))
            .OrderByDescending(d => d.Version)
            .Select(d => d.Dir)
            .FirstOrDefault();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetUid();
}

/// <summary>A test that needs <see cref="ThrowawayPostgres"/>; skipped, saying why, where the server binaries are absent.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (ThrowawayPostgres.Binaries is null)
            Skip = ThrowawayPostgres.Missing;
    }
}

/// <summary>One throwaway server for every PostgreSQL test class.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<ThrowawayPostgres>
{
    public const string Name = "postgres";
}
