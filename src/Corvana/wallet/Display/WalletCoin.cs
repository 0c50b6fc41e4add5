using System.Collections;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Presentation.Audio;

namespace Halvo.Wallet.Effects;

/// <summary>
/// One coin of a reward flight: it bursts out from the start, pauses, flies to the counter, lands with a clink and
/// fades, then reports the landing and removes itself.
/// </summary>
public sealed class JuiceItem : Component
{
    public const float AppearTime = 0.4f;
    public const float FadeOutTime = 0.2f;

    /// <summary>The smallest share of <see cref="SpawnRadius"/> a coin bursts out by, on each axis.</summary>
    public float MinSpawnRadius { get; init; } = 0.5f;

    /// <summary>Canvas points of the widest burst.</summary>
    public float SpawnRadius { get; init; } = 140f;

    public required Image Image { get; init; }

    /// <summary>From the start to the landing report, with a move time of <paramref name="moveTime"/>.</summary>
    public static float AppearSeconds(float moveTime) => 2 * moveTime + FadeOutTime;

    public void Fly(Picture? sprite, Vector2 start, Vector2 destination, float moveTime, AudioEvent? landingSound, Action onLanded)
    {
        if (sprite is not null)
            Image.Picture = sprite;
        Rect.WorldPosition = start;
        Image.Alpha = 0f;
        var offset = new Vector2(Side() * GameRandom.Range(MinSpawnRadius, 1f), Side() * GameRandom.Range(MinSpawnRadius, 1f)) * SpawnRadius;
        Node.MoveTo(start + offset, AppearTime).SetEase(Ease.OutCubic);
        Image.FadeTo(1f, AppearTime).SetEase(Ease.Linear);
        StartCoroutine(Way(destination, moveTime, landingSound, onLanded));
    }

    private static float Side() => GameRandom.Value < 0.5f ? -1f : 1f;

    private IEnumerator Way(Vector2 destination, float moveTime, AudioEvent? landingSound, Action onLanded)
    {
        yield return Wait.Seconds(moveTime);
        Node.MoveTo(destination, moveTime).SetEase(Ease.InQuad);
        yield return Wait.Seconds(moveTime);
        landingSound?.Play();
        Image.FadeTo(0f, FadeOutTime).SetEase(Ease.Linear);
        yield return Wait.Seconds(FadeOutTime);
        Node.Destroy();
        onLanded();
    }
}
