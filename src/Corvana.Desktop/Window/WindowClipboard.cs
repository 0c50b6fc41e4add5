using Corvana.Engine.UI;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>The system clipboard through the window; pasted text arrives as one clean line (see <see cref="ClipboardText"/>).</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string? GetText() => ClipboardText.ForTyping(Raylib.GetClipboardText_());

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
