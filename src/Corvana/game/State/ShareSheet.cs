using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.State;

/// <summary>What a share asks the system for.</summary>
public sealed record ShareRequest(string ChooserTitle, string Text, string Subject, string MimeType);

/// <summary>
/// The system share sheet. A desktop has none, so by default the text goes to the clipboard, ready
/// to paste wherever the player wants to share it.
/// </summary>
public static class ShareSheet
{
    /// <summary>Replaces the default (tests, a platform with a real sheet).</summary>
    public static Action<GameHost?, ShareRequest>? Handler { get; set; }

    /// <summary>Opens the sheet; true when the text went somewhere.</summary>
    public static bool Open(GameHost? host, ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Handler is { } handler)
        {
            handler(host, request);
            return true;
        }
        if (host?.GetSystem<UiInput>()?.Clipboard is not { } clipboard)
            return false;
        clipboard.SetText(request.Text);
        return true;
    }
}
