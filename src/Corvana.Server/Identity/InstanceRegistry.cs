using Corvana.Server.Storage;

namespace Corvana.Server.Identity;

/// <summary>
/// The instances sharing one database, seen through a heartbeat row each. The rate limiter splits its
/// budget by their number, so an identity's calls spread over the instances stay within one limit
/// without a database write per call. On SQLite there is one instance and no heartbeat.
/// </summary>
public sealed class InstanceRegistry(Database database, TimeProvider clock, ILogger<InstanceRegistry> logger) : BackgroundService
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan Lifetime = Heartbeat * 3;

    private int _live = 1;

    public string InstanceId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Instances alive at the last heartbeat, this one included (at least 1).</summary>
    public int LiveInstances => Volatile.Read(ref _live);

    /// <summary>Writes this instance's heartbeat and counts the live ones; tests call it directly.</summary>
    public async Task<int> BeatAsync(CancellationToken ct = default)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var live = await database.WriteAsync(c =>
        {
            c.Execute("INSERT INTO server_instances (instance_id, seen_at) VALUES ($id, $now) ON CONFLICT (instance_id) DO UPDATE SET seen_at = excluded.seen_at;",
                ("$id", InstanceId), ("$now", now));
            c.Execute("DELETE FROM server_instances WHERE seen_at < $gone;", ("$gone", now - (long)(Lifetime * 10).TotalMilliseconds));
            return c.Scalar<long>("SELECT COUNT(*) FROM server_instances WHERE seen_at >= $since;", ("$since", now - (long)Lifetime.TotalMilliseconds));
        }, ct).ConfigureAwait(false);
        Volatile.Write(ref _live, (int)Math.Max(1, live));
        return LiveInstances;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (database.Engine != StorageEngine.Postgres)
            return;
        using var timer = new PeriodicTimer(Heartbeat, clock);
        do
        {
            try
            {
                await BeatAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "Instance heartbeat failed; keeping {Live} live instances", LiveInstances);
            }
        }
        while (await Tick(timer, stoppingToken).ConfigureAwait(false));
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        if (database.Engine != StorageEngine.Postgres)
            return;
        try
        {
            // the others take over this instance's share at their next heartbeat
            await database.WriteAsync(c => c.Execute("DELETE FROM server_instances WHERE instance_id = $id;", ("$id", InstanceId)), cancellationToken)
                .ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning(e, "Could not remove this instance's heartbeat");
        }
    }

    private static async Task<bool> Tick(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
