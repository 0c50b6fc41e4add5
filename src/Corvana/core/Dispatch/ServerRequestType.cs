namespace Halvo;

/// <summary>Which transport serves a server call.</summary>
public enum ServerRequestType
{
    /// <summary>The endpoint names a Lambda function.</summary>
    AWS = 0,

    /// <summary>The endpoint is an HTTP address.</summary>
    HTTP = 1,
}
