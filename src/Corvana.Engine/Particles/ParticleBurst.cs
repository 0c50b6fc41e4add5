using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Particles;

/// <summary>
/// A one-shot burst of particles from the node's pivot: each flies out at a random speed and angle within the
/// spread, falls with gravity, and shrinks or fades over its life. Drawn as the picture, or as coloured squares.
/// </summary>
public sealed class ParticleBurst : Component, IDrawable, ISimulationSpeed
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Spin;
        public float Angle;
    }

    private Particle[] _particles = [];
    private int _alive;

    public int Count { get; set; } = 20;

    public float SimulationSpeed { get; set; } = 1f;

    public float MinSpeed { get; set; } = 300;

    public float MaxSpeed { get; set; } = 700;

    /// <summary>Centre of the spread, degrees clockwise from up.</summary>
    public float Direction { get; set; }

    /// <summary>The full cone, in degrees; 360 bursts all round.</summary>
    public float Spread { get; set; } = 360;

    /// <summary>Canvas units per second², downwards.</summary>
    public float Gravity { get; set; } = 1200;

    public float MinLifetime { get; set; } = 0.6f;

    public float MaxLifetime { get; set; } = 1.0f;

    public float Size { get; set; } = 24;

    /// <summary>Size multiplier over the particle's life (0..1); constant when unset.</summary>
    public AnimationCurve? ScaleOverLife { get; set; }

    public bool FadeOut { get; set; } = true;

    /// <summary>Degrees per second, at most, either way.</summary>
    public float MaxSpin { get; set; }

    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Runs on unscaled time (effects over a paused game).</summary>
    public bool Unscaled { get; set; }

    /// <summary>The random source; the engine's shared one when unset.</summary>
    public Random? Random { get; set; }

    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    /// <summary>Raised when the last particle of a burst dies.</summary>
    public event Action? OnFinished;

    /// <summary>Emits <see cref="Count"/> particles now (on top of any still flying).</summary>
    public void Play()
    {
        var rng = Random ?? GameRandom.Shared;
        if (_particles.Length < _alive + Count)
            Array.Resize(ref _particles, _alive + Count);
        for (var i = 0; i < Count; i++)
        {
            var angle = (Direction + ((float)rng.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
            var speed = MinSpeed + (float)rng.NextDouble() * (MaxSpeed - MinSpeed);
            _particles[_alive++] = new Particle
            {
                Velocity = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * speed,
                Life = MinLifetime + (float)rng.NextDouble() * (MaxLifetime - MinLifetime),
                Spin = ((float)rng.NextDouble() * 2 - 1) * MaxSpin,
            };
        }
    }

    public void Clear() => _alive = 0;

    protected internal override void Update()
    {
        if (_alive == 0)
            return;
        var dt = (Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * SimulationSpeed;
        for (var i = 0; i < _alive;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }

            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        if (_alive == 0)
            OnFinished?.Invoke();
    }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        for (var i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Life <= 0 ? 1 : p.Age / p.Life;
            var size = Size * (ScaleOverLife?.Evaluate(t) ?? 1f);
            if (size <= 0)
                continue;
            var a = alpha * Color.A * (FadeOut ? 1 - t : 1);
            var local = new RectF(-size / 2, -size / 2, size, size);
            var m = (p.Angle == 0 ? Matrix3x2.Identity : Matrix3x2.CreateRotation(p.Angle * MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(p.Position) * world;
            if (Picture is null)
                renderer.DrawRect(m, local, Color with { A = a });
            else
                renderer.DrawPicture(m, local, Picture, Color with { A = a });
        }
    }
}
