using System.Security.Cryptography;
using System.Text;
using Corvana.Server.Storage;

namespace Corvana.Server.Game.Draws;

/// <summary>
/// The draws' key, kept in a file of the data folder (owner-only), so the database alone holds no open
/// round's seed: seeds are sealed with AES-GCM under it until their draw, and each player's public draw id
/// is derived from it. Without a folder (tests) the key lives in memory. Instances sharing a PostgreSQL
/// database derive it from their shared identity key instead, so any of them can draw a round another opened.
/// </summary>
public sealed class DrawKeys
{
    public const string KeyFileName = "draws.key";
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _sealKey;
    private readonly byte[] _idKey;

    public DrawKeys(string? dataFolder)
        : this(dataFolder is null ? RandomNumberGenerator.GetBytes(32) : KeyFile.LoadOrCreate(Path.Combine(dataFolder, KeyFileName), $"The draw key file {KeyFileName} is damaged; open rounds cannot be drawn without it."))
    {
    }

    private DrawKeys(byte[] key)
    {
        _sealKey = HMACSHA256.HashData(key, "seal"u8);
        _idKey = HMACSHA256.HashData(key, "draw-id"u8);
    }

    /// <summary>The key every instance on one PostgreSQL database shares, else the data folder's key file.</summary>
    public static DrawKeys For(Hosting.ServerSettings? settings, string? dataFolder)
    {
        if (settings is { Storage: Corvana.Server.Storage.StorageEngine.Postgres, IdentityKey: { } shared })
            return new DrawKeys(HMACSHA256.HashData(Identity.SecretVault.ParseKey(shared), "corvana-draws"u8));
        return new DrawKeys(dataFolder);
    }

    /// <summary>The player's public draw id: 32 hex characters that name the player in published draws
    /// and cannot be traced back to the UID without the key.</summary>
    public string PublicDrawId(string playerId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_idKey, Encoding.UTF8.GetBytes(playerId)).AsSpan(0, 16));

    /// <summary>The seed sealed to its round (base64 of nonce, ciphertext and tag).</summary>
    public string Seal(string roundId, ReadOnlySpan<byte> seed)
    {
        var output = new byte[NonceBytes + seed.Length + TagBytes];
        var nonce = output.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_sealKey, TagBytes);
        aes.Encrypt(nonce, seed, output.AsSpan(NonceBytes, seed.Length), output.AsSpan(NonceBytes + seed.Length), Encoding.UTF8.GetBytes(roundId));
        return Convert.ToBase64String(output);
    }

    /// <summary>Opens a sealed seed; throws when it was sealed for another round or under another key.</summary>
    public byte[] Unseal(string roundId, string sealedSeed)
    {
        var input = Convert.FromBase64String(sealedSeed);
        if (input.Length < NonceBytes + TagBytes)
            throw new CryptographicException("The sealed seed is too short.");
        var seed = new byte[input.Length - NonceBytes - TagBytes];
        using var aes = new AesGcm(_sealKey, TagBytes);
        aes.Decrypt(input.AsSpan(0, NonceBytes), input.AsSpan(NonceBytes, seed.Length), input.AsSpan(NonceBytes + seed.Length), seed, Encoding.UTF8.GetBytes(roundId));
        return seed;
    }

}
