namespace Corvana.Platform;

/// <summary>A readable error for an answer whose body is not the JSON error shape a caller expected.</summary>
public static class HttpErrorText
{
    public const int MaxBodyChars = 200;

    /// <summary>"HTTP 502: first 200 characters of the body" (just "HTTP 502" for an empty body).</summary>
    public static string ForStatus(int status, string body)
    {
        var text = (body ?? "").Trim();
        if (text.Length > MaxBodyChars)
            text = text[..MaxBodyChars];
        return text.Length == 0 ? $"HTTP {status}" : $"HTTP {status}: {text}";
    }
}
