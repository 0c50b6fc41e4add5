using System.Text.Json;
using Corvana.Server.Framework;
using Corvana.Server.Lambda;
using Corvana.Server.Wallet.Wire;

namespace Corvana.Server.Wallet;

/// <summary>
/// "Framework-Wallet": the wallet's Lambda side, which serves the referral requests: "get" (the player's
/// own code and what friends earned them) and "use" (a friend's code). Refusals are function errors.
/// </summary>
internal sealed class FrameworkWalletFunction(WalletService wallet) : ILambdaFunction
{
    public string Name => "Framework-Wallet";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        var requestType = call.GetString("requestType");
        if (requestType != "referral")
            return FunctionResult.Error(
                $"Unknown requestType '{Clip(requestType)}': this function serves \"referral\"; the wallet itself answers at /{{stage}}/wallet");
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        try
        {
            var reply = call.GetString("referralRequestType") switch
            {
                "get" => await wallet.ReferralGetAsync(uid, ct).ConfigureAwait(false),
                "use" => await wallet.ReferralUseAsync(uid, call.GetString("code"), ct).ConfigureAwait(false),
                var other => throw new WalletException(400, $"Unknown referralRequestType '{Clip(other)}'"),
            };
            return FunctionResult.OkJson(JsonSerializer.Serialize(reply, WalletJson.Reply));
        }
        catch (WalletException e)
        {
            return FunctionResult.Error(e.Message);
        }
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";
}
