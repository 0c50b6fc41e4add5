/*
 * Turns a claim request into recorded claims and replies with two lists, the prizes just claimed
 * and those still unclaimed. The base class has already checked the player and parsed the body,
 * and it turns a GameRequestException thrown here into a function error.
 */
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Wire;
using Corvana.Server.Lambda;

namespace Corvana.Server.Game.Functions;

/// <summary>"Brisko_PrizeRedemptionSubmission": a winner leaves an e-mail address to claim a prize.</summary>
public sealed class PrizeRedemptionFunction(PrizeClaims claims, TimeProvider clock) : GameFunction<EmailPayload>(GameJsonContext.Default.EmailPayload)
{
    public override string Name => "Brisko_PrizeRedemptionSubmission";

    protected override async Task<FunctionResult> InvokeAsync(string playerId, EmailPayload payload, CancellationToken ct)
    {
        // A missing address fails this check as well, which is why Email can be treated as
        // non-null below.
        if (!EmailAddress.IsValid(payload.Email))
        {
            throw new GameRequestException("The e-mail address is not valid.");
        }

        var claimed = await claims.ClaimAsync(playerId, payload.Email!, payload.Id, clock.GetUtcNow(), ct).ConfigureAwait(false);
        var left = await claims.UnclaimedAsync(playerId, ct).ConfigureAwait(false);
        return Reply(
            new RedemptionResponse(
                claimed.Select(c => new UnclaimedPrizeRecord(c.Id, c.PrizeId)).ToList(),
                left.Select(c => new UnclaimedPrizeRecord(c.Id, c.PrizeId)).ToList()),
            GameJsonContext.Default.RedemptionResponse);
    }
}
