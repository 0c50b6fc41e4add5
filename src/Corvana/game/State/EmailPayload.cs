namespace Halvo;

/// <summary>The claim of a won prize: the envelope and the winner's e-mail address.</summary>
public sealed class EmailPayload : BasePayload
{
    public string? email;
}
