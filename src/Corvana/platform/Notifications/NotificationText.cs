using System.Text;

namespace Corvana.Platform.Notifications;

/// <summary>Server texts made safe for the notification service.</summary>
public static class NotificationText
{
    public const int MaxLength = 1000;

    /// <summary>For a body the service reads as markup: the text shows as written, no tag or entity of its own.</summary>
    public static string EscapeMarkup(string? text)
    {
        var plain = Plain(text);
        var sb = new StringBuilder(plain.Length + 16);
        foreach (var c in plain)
        {
            sb.Append(c switch
            {
                '&' => "&amp;",
                '<' => "&lt;",
                '>' => "&gt;",
                '"' => "&quot;",
                '\'' => "&apos;",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }

    /// <summary>Without control characters (line breaks kept) and cut to a sane length.</summary>
    public static string Plain(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxLength)
                break;
            if (c == '\n' || !char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString();
    }
}
