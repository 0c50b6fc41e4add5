using Corvana.Server.Lambda;

namespace Corvana.Server.Wallet;

/// <summary>
/// "Framework-Wallet": the wallet's Lambda side, which serves the referral request types. Wallet
/// referrals are not built yet, so both answer a clear function error.
/// </summary>
internal sealed class FrameworkWalletFunction : ILambdaFunction
{
    public const string NotAvailable = "Wallet referrals are not available yet";

    public string Name => "Framework-Wallet";

    public ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        var requestType = call.GetString("requestType");
        if (requestType != "referral")
            return ValueTask.FromResult(FunctionResult.Error(
                $"Unknown requestType '{Clip(requestType)}': this function serves \"referral\"; the wallet itself answers at /{{stage}}/wallet"));
        return ValueTask.FromResult(call.GetString("referralRequestType") switch
        {
            "get" or "use" => FunctionResult.Error(NotAvailable),
            var other => FunctionResult.Error($"Unknown referralRequestType '{Clip(other)}'"),
        });
    }

    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";
}
