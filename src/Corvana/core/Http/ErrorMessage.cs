namespace Halvo;

/// <summary>The JSON body of an HTTP error answer.</summary>
public class ErrorMessage
{
    public string? message;
}
