using System.Security.Cryptography;
using Corvana.Game.State.Fairness;

namespace Corvana.Server.Game.Draws;

/// <summary>Where round seeds come from. Tests inject a seeded one to replay many rounds.</summary>
public interface IDrawSeedSource
{
    /// <summary>32 fresh bytes.</summary>
    byte[] NewSeed();
}

/// <summary>The operating system's cryptographic generator: a seed no one can predict before it is revealed.</summary>
public sealed class CryptoDrawSeedSource : IDrawSeedSource
{
    public byte[] NewSeed() => RandomNumberGenerator.GetBytes(DrawProof.SeedBytes);
}
