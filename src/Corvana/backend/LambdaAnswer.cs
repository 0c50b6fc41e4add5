using Corvana.Platform;
using Corvana.Platform.Aws;

namespace Halvo.AWS;

/// <summary>
/// An invoke's outcome as the callbacks see it: the answer text, and whether it is an error with
/// which message. An answer is an error when its text holds "errorMessage" anywhere; a function
/// error flag, a service error or a failure without answer are errors too, always with a message.
/// </summary>
internal readonly record struct LambdaAnswer(string Text, bool IsError, string? ErrorMessage)
{
    public const string ErrorKey = "errorMessage";

    public static LambdaAnswer Failed(string error) => new("", true, error);

    public static LambdaAnswer From(LambdaInvokeResult result)
    {
        if (!result.Answered)
            return new LambdaAnswer(result.Payload, true, result.Error);
        var text = result.Payload;
        if (text.Contains(ErrorKey, StringComparison.Ordinal))
        {
            Json.TryDeserialize<LambdaError>(text, out var parsed, out _);
            var message = parsed?.errorMessage;
            return new LambdaAnswer(text, true, string.IsNullOrEmpty(message) ? "Function answered with an error: " + Start(text) : message);
        }
        if (result.FunctionError is not null)
            return new LambdaAnswer(text, true, "Function error (" + result.FunctionError + "): " + Start(text));
        return new LambdaAnswer(text, false, null);
    }

    private static string Start(string text) => text.Length <= HttpErrorText.MaxBodyChars ? text : text[..HttpErrorText.MaxBodyChars];
}
