namespace Corvana.Platform.Aws;

/// <summary>A value, or an error with the service's code (empty for network failures) and a readable text.</summary>
public readonly record struct AwsResult<T>(T? Value, string? ErrorCode, string? Error)
{
    public bool Ok => Error is null;

    public static AwsResult<T> Success(T value) => new(value, null, null);

    public static AwsResult<T> Failure(string code, string error) => new(default, code, error);
}

/// <summary>Reads the two error shapes of AWS JSON services.</summary>
public static class AwsErrors
{
    /// <summary>"prefix#Name:uri" gives "Name".</summary>
    public static string Code(string? rawType)
    {
        var code = rawType ?? "";
        var hash = code.IndexOf('#');
        if (hash >= 0)
            code = code[(hash + 1)..];
        var colon = code.IndexOf(':');
        if (colon >= 0)
            code = code[..colon];
        return code.Trim();
    }

    /// <summary>The code and message of an error answer: the type from the header or <c>__type</c>, the text from <c>message</c> or <c>Message</c>.</summary>
    public static (string Code, string Message) Read(HttpTransportResponse response)
    {
        var text = response.BodyText;
        string? type = response.Header("x-amzn-ErrorType");
        string? message = null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                if (type is null && root.TryGetProperty("__type", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String)
                    type = t.GetString();
                if (root.TryGetProperty("message", out var m) && m.ValueKind == System.Text.Json.JsonValueKind.String)
                    message = m.GetString();
                else if (root.TryGetProperty("Message", out var m2) && m2.ValueKind == System.Text.Json.JsonValueKind.String)
                    message = m2.GetString();
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        var code = Code(type);
        if (string.IsNullOrEmpty(message))
            message = HttpErrorText.ForStatus(response.Status, text);
        return (code.Length == 0 ? "HTTP" + response.Status : code, message);
    }
}
