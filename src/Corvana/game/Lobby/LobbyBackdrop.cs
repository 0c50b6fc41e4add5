using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;

namespace Corvana.Game.Lobby;

/// <summary>
/// Sparkles drifting up behind the lobby. Each spin makes them rush, easing back to their calm drift over
/// <see cref="SlowDownTime"/> seconds.
/// </summary>
public sealed class LobbyBackdrop : Component
{
    private readonly List<(Node Node, float Speed)> _sparkles = [];
    private float _elapsed = float.PositiveInfinity;

    public Picture? Picture { get; init; }

    public int Count { get; init; } = 14;

    /// <summary>Canvas units a second of the calm drift.</summary>
    public float BaseSpeed { get; init; } = 40f;

    /// <summary>Extra speed, as a multiple of the drift, right after a spin.</summary>
    public float MultiplierOnSpin { get; init; } = 12f;

    public float SlowDownTime { get; init; } = 2.5f;

    /// <summary>The current multiple of the calm drift.</summary>
    public float SpeedFactor => _elapsed <= SlowDownTime ? 1f + MultiplierOnSpin * (1f - _elapsed / SlowDownTime) * (1f - _elapsed / SlowDownTime) : 1f;

    protected override void Awake()
    {
        var size = Rect.Size == Vector2.Zero ? Host.ReferenceSize : Rect.Size;
        for (var i = 0; i < Count; i++)
        {
            var node = Node.AddChild($"Sparkle {i}");
            var s = GameRandom.Range(26f, 64f);
            node.Rect.Place(Vector2.Zero, new Vector2(s, s), new Vector2(GameRandom.Range(0f, size.X), GameRandom.Range(0f, size.Y)));
            node.Rect.Pivot = new Vector2(0.5f, 0.5f);
            node.AddComponent(new Image { Picture = Picture, Alpha = GameRandom.Range(0.25f, 0.7f), PreserveAspect = true });
            _sparkles.Add((node, GameRandom.Range(0.6f, 1.4f)));
        }
    }

    protected override void OnEnable() => Spinner.OnSpinMade += Rush;

    protected override void OnDisable() => Spinner.OnSpinMade -= Rush;

    private void Rush() => _elapsed = 0f;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var factor = SpeedFactor;
        if (_elapsed <= SlowDownTime)
            _elapsed += dt;
        var height = Rect.Size.Y;
        foreach (var (node, speed) in _sparkles)
        {
            var p = node.Rect.AnchoredPosition;
            p.Y -= BaseSpeed * speed * factor * dt;
            if (p.Y < -60f)
                p = new Vector2(GameRandom.Range(0f, Rect.Size.X), height + 60f);
            node.Rect.AnchoredPosition = p;
            node.Rect.Rotation += 20f * speed * factor * dt;
        }
    }
}
