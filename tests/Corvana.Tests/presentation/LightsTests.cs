/*
 * Tests the light sequences of the prize wheel, first alone and then inside the running lobby. The
 * isolated tests play a sequence over sixteen bulbs, with a bare component carrying the routine,
 * and step frames by hand to measure duration, brightness and order. The last test starts a full
 * LobbyRig and tells pulse, darkness and wave apart purely from the bulbs' alpha values.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Presentation.Lights;
using Corvana.Tests.Game.Lobby;

namespace Corvana.Tests.Presentation;

[Collection(GlobalState.Name)]
public sealed class LightsTests
{
    private readonly FrameStepper _stepper = new();
    private readonly Component _runner;
    private readonly List<Lightbulb> _bulbs = [];

    public LightsTests()
    {
        var root = _stepper.Host.AddRoot("wheel");
        _runner = root.AddComponent(new Runner());
        // The bulbs start dark, and their number sets the wave's timing: 16 on and 16 off make 32
        // frames a pass.
        for (var i = 0; i < 16; i++)
            _bulbs.Add(root.AddChild($"Bulb {i}").AddComponent(new Lightbulb { Glow = new Image { Alpha = 0f } }));
    }

    // frames until the sequence ends, the brightest any bulb was, and whether all are dark at the end
    private (int Frames, float Peak, bool Dark) Run(LightSequence sequence, int maxFrames = 2000)
    {
        // The frame limit ends the loop for sequences that never finish; these are reported as -1
        // frames, which the endless rows expect.
        var routine = sequence.Play(_bulbs, _runner);
        var frames = 0;
        // Brightness is read once before the first step, so anything Play itself lights also
        // counts towards the peak.
        var peak = _bulbs.Max(b => b.Alpha);
        while (!routine.IsDone && frames < maxFrames)
        {
            _stepper.Step();
            frames++;
            peak = MathF.Max(peak, _bulbs.Max(b => b.Alpha));
            Assert.All(_bulbs, b => Assert.InRange(b.Alpha, 0f, 1f));
        }

        return (routine.IsDone ? frames : -1, peak, _bulbs.All(b => b.Alpha == 0f));
    }

    /// <summary>
    /// At 60 frames a second, half a second each way gives 30 up and 30 down, so 60 in one loop. A
    /// negative time behaves like zero and still takes one frame in each direction.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 240)]     // 60 frames up, 60 down, twice
    [InlineData(0.5f, 1, 60)]
    [InlineData(1f, 0, 0)]       // no loops: nothing shows
    [InlineData(0f, 3, 6)]       // no time: one frame up, one down, never an endless step
    [InlineData(-2f, 1, 2)]
    [InlineData(1f, -1, -1)]     // for ever
    public void A_pulse_fades_all_bulbs_up_and_down_its_loops_and_ends_dark(float timeOneWay, int loops, int frames)
    {
        var (ran, peak, dark) = Run(new LightSequence_Pulse { _timeOneWay = timeOneWay, _loops = loops });

        // One frame of slack either way allows for the frame on which the routine notices that it
        // is done.
        Assert.InRange(ran, frames - 1, frames + 1);
        Assert.Equal(loops == 0 ? 0f : 1f, peak, 3);
        if (ran >= 0)
            Assert.True(dark);
    }

    /// <summary>
    /// Each pass uses up two loops, one for switching on and one for switching off, and a started
    /// pass is completed. So 3 loops round up to 2 passes, 64 frames, and 6 loops make 3 passes, 96
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 32)]      // an odd count ends after the pass that reaches it
    [InlineData(2, 32)]      // one pass: 16 bulbs on, 16 off, one a frame
    [InlineData(3, 64)]
    [InlineData(6, 96)]
    [InlineData(-1, -1)]     // for ever
    public void A_wave_lights_the_bulbs_one_a_frame_and_ends_after_its_passes(int loops, int frames)
    {
        var (ran, _, dark) = Run(new LightSequence_Wave { _loops = loops });

        Assert.InRange(ran, frames - 1, frames + 1);
        if (ran >= 0)
            Assert.True(dark);
    }

    [Fact]
    public void A_wave_lights_the_bulbs_in_list_order()
    {
        new LightSequence_Wave { _loops = 2 }.Play(_bulbs, _runner);
        _stepper.Step(4);
        var lit = _bulbs.Count(b => b.Alpha == 1f);
        // The exact count after four frames may be off by one, so the order is checked against the
        // number found: the lit bulbs must be the first ones in the list, with no gaps.
        Assert.InRange(lit, 3, 5);
        Assert.All(_bulbs.Take(lit), b => Assert.Equal(1f, b.Alpha));
        Assert.All(_bulbs.Skip(lit), b => Assert.Equal(0f, b.Alpha));
    }

    [Fact]
    public void The_wheel_pulses_in_the_lobby_goes_dark_on_a_spin_and_waves_while_picking_its_prize()
    {
        using var rig = new LobbyRig().Start();
        var lights = rig.Host.FindAll<LightManager>().Single();
        var bulbs = rig.Host.FindAll<Lightbulb>().ToList();
        Assert.Equal(16, bulbs.Count);

        rig.Driver.RunFor(0.5f);
        Assert.Equal(1, lights.Running);
        // Equal alphas on all bulbs are the mark of a pulse, as a wave would have some on and
        // others off.
        Assert.All(bulbs, b => Assert.Equal(bulbs[0].Alpha, b.Alpha));
        Assert.True(bulbs[0].Alpha > 0.2f);

        // Space starts the spin. The key is held for one frame so that the input is seen, and the
        // lights must already be out after that same frame.
        rig.Driver.Input.KeyDown(Key.Space);
        rig.Driver.Step();
        rig.Driver.Input.KeyUp(Key.Space);
        Assert.True(rig.Screen.Wheel.IsSpinning);
        Assert.Equal(0, lights.Running);
        Assert.All(bulbs, b => Assert.Equal(0f, b.Alpha));

        var waved = false;
        rig.Driver.RunUntil(() =>
        {
            // Fully lit and fully dark bulbs in the same frame can only come from a wave. The
            // result is accumulated because the wave may be over before the info screen opens.
            waved |= bulbs.Any(b => b.Alpha == 1f) && bulbs.Any(b => b.Alpha == 0f);
            return rig.Ui.OnInfoScreen;
        }, maxSeconds: 40f);
        Assert.True(waved);
    }

    private sealed class Runner : Component;
}
