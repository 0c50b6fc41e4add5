using Corvana.Server.Lambda;

namespace Corvana.Server.Framework;

internal static class Player
{
    public const string MissingUid = "The request carries no UID";

    /// <summary>The caller's UID, or a function error when the identity speaks for no player yet.</summary>
    public static bool TryGet(FunctionCall call, out string playerId, out FunctionResult error)
    {
        playerId = call.PlayerId;
        error = default;
        if (playerId.Length is > 0 and <= 128)
            return true;
        error = FunctionResult.Error(MissingUid);
        return false;
    }
}
