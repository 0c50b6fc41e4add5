namespace Corvana.Engine.UI;

/// <summary>The system clipboard, as far as text fields need it.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard inside the process (tests, and windows without one).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
