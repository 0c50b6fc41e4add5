namespace Corvana.Platform.Aws;

/// <summary>Temporary credentials of an identity: the key pair, the session token and when they expire.</summary>
public sealed record AwsTemporaryCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTimeOffset Expiration)
{
    internal AwsCredentials ForSigning => new(AccessKeyId, SecretKey, SessionToken);

    /// <summary>Never shows the secret or the token.</summary>
    public override string ToString() => $"AwsTemporaryCredentials({AccessKeyId}, expires {Expiration:u})";
}
