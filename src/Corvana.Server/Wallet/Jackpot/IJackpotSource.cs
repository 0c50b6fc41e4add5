using System.Data.Common;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>
/// Decides what a player's next jackpot spin pays and how long the wheel cools down after one. Both
/// calls run inside the wallet's own write or read, on its connection.
/// </summary>
public interface IJackpotSource
{
    /// <summary>The sats the player's next spin pays (announced before the spin); 0 when the wheel is off.</summary>
    long NextAmount(DbConnection connection, string playerId);

    /// <summary>The next amount with the nonce the reply commits to; a source without nonces commits to nothing.</summary>
    JackpotOffer Next(DbConnection connection, string playerId) => new(NextAmount(connection, playerId), null);

    /// <summary>The wait after a claim before the wheel may be spun again.</summary>
    TimeSpan Cooldown { get; }

    /// <summary>Called in the claim's transaction once <paramref name="paid"/> was credited, so the source can prepare the next amount.</summary>
    void Claimed(DbConnection connection, string playerId, long paid, DateTimeOffset now);
}
