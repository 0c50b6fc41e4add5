namespace Corvana.Game.Referrals;

/// <summary>
/// The invite link and how a code is read back out of one. The link carries the code the way the reader
/// expects it (utm_source and utm_content); the reader also takes the older "ref=CODE" form.
/// </summary>
public static class ReferralLink
{
    public const string SourceKey = "utm_source";
    public const string ContentKey = "utm_content";
    public const string RefKey = "ref";
    public const string Source = "referral";
    public const string Path = "/brisko";
    public const int MaxCodeLength = 32;

    /// <summary>The shared link for <paramref name="code"/> under the app-links host.</summary>
    public static string For(string host, string code) =>
        host.TrimEnd('/') + Path + "?" + SourceKey + "=" + Source + "&" + ContentKey + "=" + Uri.EscapeDataString(code);

    /// <summary>The parameter text of a link: after the first "?", up to the next "?" or "#"; null when there is none.</summary>
    public static string? Parameters(string link)
    {
        var start = link.IndexOf('?');
        if (start < 0)
            return null;
        var text = link[(start + 1)..];
        var end = text.IndexOfAny(['?', '#']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>The referral code of a parameter text, or null when it carries none.</summary>
    public static string? CodeOf(string parameters)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var parameter in parameters.Split('&'))
        {
            var eq = parameter.IndexOf('=');
            if (eq < 0)
                return null;
            // a repeated key keeps the last value
            values[Uri.UnescapeDataString(parameter[..eq].Replace('+', ' '))] = Uri.UnescapeDataString(parameter[(eq + 1)..].Replace('+', ' '));
        }
        string? code = null;
        if (values.ContainsKey(SourceKey) && values.TryGetValue(ContentKey, out var content))
            code = content;
        else if (values.TryGetValue(RefKey, out var reference))
            code = reference;
        return Clean(code);
    }

    /// <summary>A code as typed or carried: trimmed and upper case; null when it cannot be one.</summary>
    public static string? Clean(string? code)
    {
        var text = code?.Trim().ToUpperInvariant();
        return string.IsNullOrEmpty(text) || text.Length > MaxCodeLength || !text.All(char.IsAsciiLetterOrDigit) ? null : text;
    }
}
