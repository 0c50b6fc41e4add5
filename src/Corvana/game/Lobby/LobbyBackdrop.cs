using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;

namespace Corvana.Game.Lobby;

/// <summary>
/// Sparkles drifting up behind the lobby, at <see cref="SimulationSpeed"/> times their calm drift (a spin makes them
/// rush, see <c>BackgroundParticleSpeed</c>).
/// </summary>
public sealed class LobbyBackdrop : Component, Corvana.Engine.Particles.ISimulationSpeed
{
    private readonly List<(Node Node, float Speed)> _sparkles = [];

    public Picture? Picture { get; init; }

    public int Count { get; init; } = 14;

    /// <summary>Canvas units a second of the calm drift.</summary>
    public float BaseSpeed { get; init; } = 40f;

    /// <summary>The current multiple of the calm drift.</summary>
    public float SimulationSpeed { get; set; } = 1f;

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

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var factor = SimulationSpeed;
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
