/*
 * Marks won prizes as claimed in game_wins and lists those still open. A claim runs entirely
 * inside one database write, so looking at a win and stamping it cannot interleave with another
 * claim. A null claimed_at is what makes a prize claimable, and a refusal is thrown as
 * GameRequestException, which undoes the write and reaches the player as the function's error.
 */
using Corvana.Server.Storage;

namespace Corvana.Server.Game.Draws;

/// <summary>Winners' claims of the prizes they won.</summary>
public sealed class PrizeClaims(Database database)
{
    /// <summary>Records the winner's e-mail for one won prize (<paramref name="winId"/>) or, without an id,
    /// for every prize the player has won and not claimed. Each prize is claimed once.</summary>
    public Task<IReadOnlyList<(string Id, string PrizeId)>> ClaimAsync(string playerId, string email, string? winId, DateTimeOffset now, CancellationToken ct = default) =>
        database.WriteAsync<IReadOnlyList<(string Id, string PrizeId)>>(c =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            // Only null selects the claim-everything path; an empty id is looked up as a win id.
            if (winId is not null)
            {
                // Filtering by player too makes someone else's win look the same as an unknown id.
                var claimedAt = c.Query(
                    "SELECT claimed_at, prize_id FROM game_wins WHERE id = $id AND player_id = $player;",
                    row => (Claimed: !row.IsDBNull(0), Prize: row.GetString(1)),
                    ("$id", winId), ("$player", playerId));
                if (claimedAt.Count == 0)
                {
                    throw new GameRequestException("There is no such prize to claim.");
                }

                if (claimedAt[0].Claimed)
                {
                    throw new GameRequestException("This prize has already been claimed.");
                }

                // The id alone is enough here, because the query above has already tied it to this
                // player.
                c.Execute("UPDATE game_wins SET claimed_at = $now, email = $email WHERE id = $id;", ("$now", nowMs), ("$email", email), ("$id", winId));
                return [(winId, claimedAt[0].Prize)];
            }

            // Prizes claimed earlier keep their time and e-mail, and RETURNING lists just the rows
            // stamped now.
            var claimed = c.Query(
                "UPDATE game_wins SET claimed_at = $now, email = $email WHERE player_id = $player AND claimed_at IS NULL RETURNING id, prize_id;",
                row => (row.GetString(0), row.GetString(1)),
                ("$now", nowMs), ("$email", email), ("$player", playerId));
            if (claimed.Count == 0)
            {
                throw new GameRequestException("There is no prize to claim.");
            }

            return claimed;
        }, ct);

    public Task<List<(string Id, string PrizeId)>> UnclaimedAsync(string playerId, CancellationToken ct = default) =>
        database.ReadAsync(c => DrawService.Unclaimed(c, playerId), ct);
}
