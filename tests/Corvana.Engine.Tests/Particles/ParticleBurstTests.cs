/*
 * Checks particle bursts from outside, through the draw calls they record and their count of live
 * particles. A test places a burst on a UI box, calls Play, then advances the driver and compares
 * the frames. Random is seeded so that a run can be repeated, and speeds, lifetimes and gravity
 * are chosen so that the outcome follows from simple arithmetic.
 */
using Corvana.Engine.Headless;
using Corvana.Engine.Particles;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.Tweens;

namespace Corvana.Engine.Tests.Particles;

public class ParticleBurstTests
{
    [Fact]
    public void A_burst_flies_fades_and_is_gone_after_the_longest_lifetime()
    {
        var ui = new UiFixture();
        // No gravity and a scale going from 1 to 0 leave fading and shrinking as the changes to
        // look for. Lifetimes lie between 0.5 and 1 s.
        var burst = ui.Box("Coins", 500, 500, 10, 10).AddComponent(new ParticleBurst
        {
            Count = 12,
            MinLifetime = 0.5f,
            MaxLifetime = 1f,
            Gravity = 0,
            Random = new Random(7),
            ScaleOverLife = AnimationCurve.Linear(1, 0),
        });
        var finished = 0;
        burst.OnFinished += () => finished++;

        burst.Play();
        ui.Driver.Step();
        Assert.Equal(12, burst.AliveCount);
        var early = ui.Driver.Renderer.From(burst).ToList();
        Assert.Equal(12, early.Count);
        Assert.All(early, c => Assert.Equal(DrawKind.Rect, c.Kind));

        // With the first step this comes to about 0.47 s, below the shortest lifetime, so all 12
        // are still there to compare.
        ui.Driver.RunFor(0.45f);
        var later = ui.Driver.Renderer.From(burst).ToList();
        Assert.Equal(12, later.Count);
        Assert.True(later.Average(c => c.Color.A) < early.Average(c => c.Color.A));
        Assert.True(later.Average(c => c.Local.Width) < early.Average(c => c.Local.Width));

        // Now about 1.07 s in total, past the longest lifetime. OnFinished must have fired once
        // for the burst, not once per particle.
        ui.Driver.RunFor(0.6f);
        Assert.Equal(0, burst.AliveCount);
        Assert.Empty(ui.Driver.Renderer.From(burst));
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Particles_leave_within_the_spread_and_fall_with_gravity()
    {
        var ui = new UiFixture();
        // The box has no size, so the particles start from the single point (500, 1000). Equal
        // minimum and maximum values leave the direction as the thing that varies.
        var burst = ui.Box("Up", 500, 1000, 0, 0).AddComponent(new ParticleBurst
        {
            Count = 30,
            Direction = 0,
            Spread = 40,
            MinSpeed = 500,
            MaxSpeed = 500,
            Gravity = 0,
            MinLifetime = 5,
            MaxLifetime = 5,
            Random = new Random(1),
        });
        burst.Play();
        ui.Driver.Step(6);
        var first = ui.Driver.Renderer.From(burst).Select(c => c.Bounds.Center).ToList();
        Assert.All(first, p =>
        {
            Assert.True(p.Y < 1000);
            // Measures the angle from straight up, with y growing downwards. A spread of 40 means
            // 20 to either side, plus 1 degree of tolerance.
            Assert.InRange(MathF.Atan2(p.X - 500, 1000 - p.Y) * 180 / MathF.PI, -21, 21);
        });

        // Gravity also acts on particles already in flight. One going straight up covers about 550
        // px in 1.1 s, while the fall in the last second is ½ · 2000 · 1² = 1000 px, so it ends
        // below its start.
        burst.Gravity = 2000;
        ui.Driver.RunFor(1);
        Assert.All(ui.Driver.Renderer.From(burst), c => Assert.True(c.Bounds.Center.Y > 1000));
    }
}
