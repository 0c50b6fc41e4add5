using Corvana.Engine.Timing;

namespace Corvana.Platform.Aws;

/// <summary>Where signing credentials come from.</summary>
public interface IAwsCredentialsSource
{
    Task<AwsResult<AwsTemporaryCredentials>> GetCredentialsAsync(CancellationToken cancellationToken = default);

    /// <summary>The service refused the held credentials: forget them, so the next call fetches new ones.</summary>
    void InvalidateCredentials();
}

/// <summary>
/// The player's identity in an identity pool and its temporary credentials. The identity id is kept
/// in the preference store, so the player stays the same identity across runs; the credentials live in
/// memory and are renewed before they expire. When the service no longer knows or accepts the stored
/// identity, it is dropped and a new one is asked for, once. Safe to call from several threads.
/// </summary>
public sealed class CognitoCredentialsProvider : IAwsCredentialsSource
{
    /// <summary>Credentials this close to expiry are renewed before use.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(5);

    /// <summary>Cognito's key for a Facebook login.</summary>
    public const string FacebookProvider = "graph.facebook.com";

    private readonly CognitoIdentityClient _client;
    private readonly IPreferenceStore _store;
    private readonly IWallClock _clock;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<string, string> _logins = new(StringComparer.Ordinal);
    private AwsTemporaryCredentials? _credentials;

    public CognitoCredentialsProvider(CognitoIdentityClient client, string identityPoolId, IPreferenceStore store, IWallClock clock)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        IdentityPoolId = string.IsNullOrWhiteSpace(identityPoolId) ? throw new ArgumentException("An identity pool id is needed.", nameof(identityPoolId)) : identityPoolId;
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public string IdentityPoolId { get; }

    /// <summary>The preference key of this pool's identity id.</summary>
    public string IdentityKey => "CognitoIdentityId_" + IdentityPoolId;

    /// <summary>The stored identity id, or none before the first GetId.</summary>
    public string? IdentityId
    {
        get
        {
            var id = _store.GetString(IdentityKey, "");
            return id.Length == 0 ? null : id;
        }
    }

    public bool HasLogin(string provider)
    {
        lock (_logins)
            return _logins.ContainsKey(provider);
    }

    public void AddLogin(string provider, string token)
    {
        lock (_logins)
            _logins[provider] = token;
        InvalidateCredentials();
    }

    public void RemoveLogin(string provider)
    {
        lock (_logins)
            _logins.Remove(provider);
        InvalidateCredentials();
    }

    public void InvalidateCredentials() => Volatile.Write(ref _credentials, null);

    /// <summary>Forgets the identity (stored id and credentials); the next call starts a new identity.</summary>
    public void ClearIdentityId()
    {
        _store.DeleteKey(IdentityKey);
        InvalidateCredentials();
    }

    public async Task<AwsResult<AwsTemporaryCredentials>> GetCredentialsAsync(CancellationToken cancellationToken = default)
    {
        if (Fresh(Volatile.Read(ref _credentials)) is { } held)
            return AwsResult<AwsTemporaryCredentials>.Success(held);

        await _gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // another caller may have fetched them while this one waited
            if (Fresh(_credentials) is { } fetched)
                return AwsResult<AwsTemporaryCredentials>.Success(fetched);

            var logins = Logins();
            var result = await FetchAsync(logins, cancellationToken).ConfigureAwait(false);
            if (!result.Ok && IsUnknownIdentity(result.ErrorCode) && IdentityId is not null)
            {
                // the service refused the identity we kept (deleted, another pool, reset server): start over once
                _store.DeleteKey(IdentityKey);
                result = await FetchAsync(logins, cancellationToken).ConfigureAwait(false);
            }
            if (result.Ok)
            {
                _credentials = result.Value;
                _store.Save();
            }
            return result;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task<AwsResult<AwsTemporaryCredentials>> FetchAsync(IReadOnlyDictionary<string, string> logins, CancellationToken cancellationToken)
    {
        var identityId = IdentityId;
        if (identityId is null)
        {
            var id = await _client.GetIdAsync(IdentityPoolId, logins, cancellationToken).ConfigureAwait(false);
            if (!id.Ok)
                return AwsResult<AwsTemporaryCredentials>.Failure(id.ErrorCode!, id.Error!);
            identityId = id.Value!;
            _store.SetString(IdentityKey, identityId);
        }
        return await _client.GetCredentialsForIdentityAsync(identityId, logins, cancellationToken).ConfigureAwait(false);
    }

    private static bool IsUnknownIdentity(string? code) => code is "NotAuthorizedException" or "ResourceNotFoundException";

    private AwsTemporaryCredentials? Fresh(AwsTemporaryCredentials? credentials) =>
        credentials is not null && credentials.Expiration - RenewBefore > new DateTimeOffset(_clock.UtcNow, TimeSpan.Zero) ? credentials : null;

    private Dictionary<string, string> Logins()
    {
        lock (_logins)
            return new Dictionary<string, string>(_logins, StringComparer.Ordinal);
    }
}
