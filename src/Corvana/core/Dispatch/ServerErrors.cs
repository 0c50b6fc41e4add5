namespace Halvo;

/// <summary>Error texts that transports hand to callbacks.</summary>
public static class ServerErrors
{
    /// <summary>A GET asked of a transport that only invokes functions.</summary>
    public const string GetNotImplemented = "Not implemented: GET is not available for this request type";
}
