using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Platform.Clipboard;

/// <summary>The system clipboard of the running host, where there is one.</summary>
public static class ClipboardText
{
    /// <summary>Replaces the host's clipboard (tests).</summary>
    public static IClipboard? Override { get; set; }

    public static IClipboard? Current => Override ?? GameHost.Current?.GetSystem<UiInput>()?.Clipboard;

    public static bool TryCopy(string text)
    {
        if (Current is not { } clipboard)
            return false;
        clipboard.SetText(text);
        return true;
    }
}
