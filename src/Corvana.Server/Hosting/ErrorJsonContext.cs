using System.Text.Json.Serialization;

namespace Corvana.Server.Hosting;

/// <summary>The identity service's error body.</summary>
public sealed record CognitoError([property: JsonPropertyName("__type")] string Type, [property: JsonPropertyName("message")] string Message);

/// <summary>The function service's error body; the type name also travels in x-amzn-ErrorType.</summary>
public sealed record LambdaServiceError(string Message, string Type);

/// <summary>The body of a function error (HTTP 200 with X-Amz-Function-Error).</summary>
public sealed record LambdaFunctionError(string errorMessage, string errorType);

/// <summary>The body of every HTTP API error: the client shows <c>message</c>.</summary>
public sealed record HttpError(string message);

[JsonSerializable(typeof(CognitoError))]
[JsonSerializable(typeof(LambdaServiceError))]
[JsonSerializable(typeof(LambdaFunctionError))]
[JsonSerializable(typeof(HttpError))]
[JsonSerializable(typeof(string))]
internal sealed partial class ErrorJsonContext : JsonSerializerContext;
