/*
 * Looks the id up with a plain read and takes the write path only for a player without a row,
 * which keeps repeat calls cheap.
 */
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>"Framework-GetDBIDForUser": the player's database id, created on first request.</summary>
internal sealed class GetDbidFunction(Database database, TimeProvider clock) : ILambdaFunction
{
    public string Name => "Framework-GetDBIDForUser";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var dbid = await database.ReadAsync(c => PlayerStore.FindDbid(c, uid), ct).ConfigureAwait(false);
        if (dbid is null)
        {
            var now = clock.GetUtcNow().ToUnixTimeSeconds();
            // Ensure looks again inside the write, so a row created since the read above keeps its
            // id and that id is returned.
            dbid = (await database.WriteAsync(c => PlayerStore.Ensure(c, uid, now), ct).ConfigureAwait(false)).Dbid;
        }
        return FunctionResult.Ok(new DbidResponse(dbid));
    }
}
