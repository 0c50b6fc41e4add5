using System.Collections.Concurrent;
using Corvana.Server.Hosting;
using Corvana.Server.Storage;

namespace Corvana.Server.Identity;

/// <summary>Guest identities, their temporary credentials and the player each identity speaks for.</summary>
public sealed class IdentityStore(Database database, SecretVault vault, ServerSettings settings, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, IssuedCredential> _credentials = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _bindings = new(StringComparer.Ordinal);
    private long _issued;

    // expired keys are refused anyway; dropping them keeps a long-running server's cache small
    private void ForgetExpired(DateTimeOffset now)
    {
        foreach (var (key, credential) in _credentials)
            if (credential.Expires < now)
                _credentials.TryRemove(key, out _);
    }

    public async Task<string> CreateIdentityAsync(string poolId, CancellationToken ct)
    {
        var region = poolId.Split(':')[0];
        var identityId = $"{region}:{Guid.NewGuid():D}";
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        await database.WriteAsync(c => c.Execute(
            "INSERT INTO identities(identity_id, pool_id, created_at) VALUES ($id, $pool, $now);",
            ("$id", identityId), ("$pool", poolId), ("$now", now)), ct).ConfigureAwait(false);
        return identityId;
    }

    public Task<bool> IdentityExistsAsync(string identityId, CancellationToken ct) =>
        database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM identities WHERE identity_id = $id;", ("$id", identityId)) > 0, ct);

    /// <summary>Issues fresh temporary credentials; the identity must exist.</summary>
    public async Task<TemporaryCredentials> IssueAsync(string identityId, CancellationToken ct)
    {
        var accessKeyId = SecretVault.NewAccessKeyId();
        var now = clock.GetUtcNow();
        var expires = now + settings.CredentialLifetime;
        await database.WriteAsync(c =>
        {
            // expired keys are useless; drop them so the table does not grow with every session
            c.Execute("DELETE FROM credentials WHERE identity_id = $id AND expires_at < $now;",
                ("$id", identityId), ("$now", now.ToUnixTimeSeconds()));
            return c.Execute(
                "INSERT INTO credentials(access_key_id, identity_id, issued_at, expires_at) VALUES ($k, $id, $now, $exp);",
                ("$k", accessKeyId), ("$id", identityId), ("$now", now.ToUnixTimeSeconds()), ("$exp", expires.ToUnixTimeSeconds()));
        }, ct).ConfigureAwait(false);

        _credentials[accessKeyId] = new IssuedCredential(identityId, expires);
        if (Interlocked.Increment(ref _issued) % 1024 == 0)
            ForgetExpired(now);
        return new TemporaryCredentials(accessKeyId, vault.SecretKey(accessKeyId), vault.SessionToken(accessKeyId), expires);
    }

    /// <summary>The identity and expiry behind an access key, or null when this server never issued it.</summary>
    public async ValueTask<IssuedCredential?> FindCredentialAsync(string accessKeyId, CancellationToken ct)
    {
        if (_credentials.TryGetValue(accessKeyId, out var cached))
            return cached;
        var found = await database.ReadAsync(c => c.Query(
            "SELECT identity_id, expires_at FROM credentials WHERE access_key_id = $k;",
            r => new IssuedCredential(r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1))),
            ("$k", accessKeyId)).FirstOrDefault(), ct).ConfigureAwait(false);
        if (found is not null)
            _credentials[accessKeyId] = found;
        return found;
    }

    public string SecretKey(string accessKeyId) => vault.SecretKey(accessKeyId);

    public bool IsSessionToken(string accessKeyId, string? token) => vault.IsSessionToken(accessKeyId, token);

    /// <summary>The session token of <paramref name="accessKeyId"/>, for checks cached on its credential.</summary>
    internal string SessionToken(string accessKeyId) => vault.SessionToken(accessKeyId);

    /// <summary>The UID an identity is bound to, or null while it has made no call with an envelope.</summary>
    public async ValueTask<string?> BoundPlayerAsync(string identityId, CancellationToken ct)
    {
        if (_bindings.TryGetValue(identityId, out var uid))
            return uid;
        var found = await database.ReadAsync(c => c.Scalar<string>(
            "SELECT player_uid FROM identities WHERE identity_id = $id;", ("$id", identityId)), ct).ConfigureAwait(false);
        if (found is not null)
            _bindings[identityId] = found;
        return found;
    }

    /// <summary>
    /// Binds the identity to <paramref name="uid"/> on its first call. The result says whom the identity
    /// speaks for: <see cref="BindResult.Accepted"/> only when that is <paramref name="uid"/>.
    /// A UID already bound to another identity is refused, so a new identity cannot take over a player.
    /// </summary>
    public async ValueTask<BindResult> BindAsync(string identityId, string uid, CancellationToken ct)
    {
        var bound = await BoundPlayerAsync(identityId, ct).ConfigureAwait(false);
        if (bound is not null)
            return bound == uid ? BindResult.Accepted : BindResult.OtherPlayer;

        var result = await database.WriteAsync(c =>
        {
            var current = c.Scalar<string>("SELECT player_uid FROM identities WHERE identity_id = $id;", ("$id", identityId));
            if (current is not null)
                return current == uid ? BindResult.Accepted : BindResult.OtherPlayer;
            var owner = c.Scalar<string>("SELECT identity_id FROM identities WHERE player_uid = $uid;", ("$uid", uid));
            if (owner is not null)
                return BindResult.PlayerTaken;
            c.Execute("UPDATE identities SET player_uid = $uid WHERE identity_id = $id AND player_uid IS NULL;",
                ("$uid", uid), ("$id", identityId));
            return BindResult.Accepted;
        }, ct).ConfigureAwait(false);

        if (result == BindResult.Accepted)
            _bindings[identityId] = uid;
        return result;
    }
}

public sealed record IssuedCredential(string IdentityId, DateTimeOffset Expires)
{
    // one reference, written and read whole: a struct pair could be read half old, half new
    private ScopedKey? _signingKey;

    /// <summary>The signing key for one scope, derived once per day and region rather than per request.</summary>
    public byte[] SigningKey(string scope, Func<byte[]> derive)
    {
        var cached = Volatile.Read(ref _signingKey);
        if (cached is not null && cached.Scope == scope)
            return cached.Key;
        var key = derive();
        Volatile.Write(ref _signingKey, new ScopedKey(scope, key));
        return key;
    }

    private sealed record ScopedKey(string Scope, byte[] Key);

    private byte[]? _sessionToken;

    /// <summary>Whether <paramref name="presented"/> is this credential's session token; the expected token is derived once.</summary>
    public bool IsSessionToken(string? presented, Func<string> derive)
    {
        if (presented is null)
            return false;
        var expected = Volatile.Read(ref _sessionToken);
        if (expected is null)
        {
            expected = System.Text.Encoding.ASCII.GetBytes(derive());
            Volatile.Write(ref _sessionToken, expected);
        }
        // the token is ASCII; anything else cannot match and is compared as its UTF-8 bytes, in fixed time
        var length = System.Text.Encoding.UTF8.GetByteCount(presented);
        Span<byte> actual = length <= 2048 ? stackalloc byte[length] : new byte[length];
        System.Text.Encoding.UTF8.GetBytes(presented, actual);
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, actual);
    }
}

public sealed record TemporaryCredentials(string AccessKeyId, string SecretKey, string SessionToken, DateTimeOffset Expiration)
{
    /// <summary>Never shows the secret or the token.</summary>
    public override string ToString() => $"TemporaryCredentials({AccessKeyId}, expires {Expiration:u})";
}

public enum BindResult
{
    Accepted,
    /// <summary>The identity already speaks for another UID.</summary>
    OtherPlayer,
    /// <summary>The UID belongs to another identity.</summary>
    PlayerTaken,
}
