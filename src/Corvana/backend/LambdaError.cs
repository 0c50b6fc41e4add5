namespace Halvo.AWS;

/// <summary>The error body of a function's answer.</summary>
public class LambdaError
{
    public string? errorMessage;
}
