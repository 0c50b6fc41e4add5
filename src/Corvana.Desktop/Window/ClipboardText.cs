using System.Text;

namespace Corvana.Desktop.Window;

/// <summary>Clipboard text as typed input: fields are one line, so line breaks and tabs become spaces and other controls go.</summary>
public static class ClipboardText
{
    /// <summary>Longest paste passed on; nothing the game asks for is longer.</summary>
    public const int MaxLength = 1024;

    public static string ForTyping(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        var lastWasBreak = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (sb.Length >= MaxLength)
                break;
            if (rune.Value is '\r' or '\n' or '\t')
            {
                // "\r\n" is one break, not two spaces
                if (!lastWasBreak || rune.Value == '\t')
                    sb.Append(' ');
                lastWasBreak = rune.Value != '\t';
                continue;
            }

            lastWasBreak = false;
            if (Rune.IsControl(rune))
                continue;
            sb.Append(rune.ToString());
        }

        return sb.ToString().Trim();
    }
}
