using System.Security.Cryptography;
using System.Text;
using Corvana.Server.Storage;

namespace Corvana.Server.Identity;

/// <summary>
/// Derives the secret key and session token of issued credentials from a key file in the data folder,
/// so the database alone never holds anything that signs a request.
/// </summary>
public sealed class SecretVault
{
    public const string KeyFileName = "identity.key";
    private const string Base32 = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    private readonly byte[] _key;

    public SecretVault(string dataFolder)
    {
        var path = Path.Combine(dataFolder, KeyFileName);
        _key = KeyFile.LoadOrCreate(path, $"The identity key file {KeyFileName} is damaged; remove it to issue new credentials.");
    }

    private SecretVault(byte[] key) => _key = key;

    /// <summary>
    /// The key from the settings when one is given (every instance on a shared database must derive the same
    /// secrets), else the data folder's key file. A shared database without a configured key is refused: each
    /// instance would make its own and refuse the others' credentials.
    /// </summary>
    public static SecretVault From(Hosting.ServerSettings settings, string dataFolder)
    {
        if (settings.IdentityKey is { } text)
            return new SecretVault(ParseKey(text));
        if (settings.Storage == Storage.StorageEngine.Postgres)
            throw new InvalidOperationException("Storage=postgres needs IdentityKey, the same on every instance (for example: openssl rand -base64 32).");
        return new SecretVault(dataFolder);
    }

    /// <summary>The configured IdentityKey's bytes; a clear error when it is not base64 of 32 bytes or more.</summary>
    internal static byte[] ParseKey(string text)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("IdentityKey must be base64 (for example: openssl rand -base64 32).");
        }
        if (key.Length < 32)
            throw new InvalidOperationException("IdentityKey must hold at least 32 bytes.");
        return key;
    }

    public static string NewAccessKeyId()
    {
        Span<byte> random = stackalloc byte[16];
        RandomNumberGenerator.Fill(random);
        var builder = new StringBuilder("ASIA", 20);
        for (var i = 0; i < 16; i++)
            builder.Append(Base32[random[i] % 32]);
        return builder.ToString();
    }

    public string SecretKey(string accessKeyId) => Convert.ToBase64String(Derive("secret", accessKeyId))[..40];

    public string SessionToken(string accessKeyId) =>
        "IQoJ" + Convert.ToBase64String(Derive("token", accessKeyId)) + Convert.ToBase64String(Derive("token2", accessKeyId));

    public bool IsSessionToken(string accessKeyId, string? presented)
    {
        if (presented is null)
            return false;
        var expected = Encoding.ASCII.GetBytes(SessionToken(accessKeyId));
        var actual = Encoding.UTF8.GetBytes(presented);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private byte[] Derive(string purpose, string accessKeyId) =>
        HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(purpose + "|" + accessKeyId));

}
