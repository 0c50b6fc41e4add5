/*
 * Tests that sounds and vibration obey the player's switches and reach the device with the right
 * settings. Real sound events and sequences play a small generated WAV file through an AudioSystem
 * whose device only records the voices, and the assertions read those records. Sequences and
 * button clicks also need a FrameStepper, since they depend on a component and on frames passing.
 * Haptics go through a static device, which each test's cleanup puts back.
 */
using Corvana.Engine.Audio;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;
using Corvana.Tests.Game.Wheels;
using Halvo;

namespace Corvana.Tests.Presentation;

[Collection(GlobalState.Name)]
public sealed class SoundAndHapticsTests : IDisposable
{
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-sounds-").FullName;
    private readonly RecordingAudioDevice _device = new();
    private readonly AudioSystem _audio;

    public SoundAndHapticsTests()
    {
        // The file must exist before a test calls Load with the bare name "click".
        File.WriteAllBytes(Path.Combine(_folder, "click.wav"), SilentWav());
        _audio = new AudioSystem(_device, _folder);
    }

    public void Dispose()
    {
        // The haptics device is static and would otherwise keep a test's recorder after that test
        // has ended.
        VibrationController.Device = NoHapticsDevice.Instance;
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_sound_event_plays_only_while_sounds_are_switched_on(bool soundsOn, int voices)
    {
        Prefs.SetBool(SoundSwitch.PrefKey, soundsOn);
        var click = new OneShotAudio("click", _audio.Load("click"), system: _audio) { Pitch = 1.2f, Volume = 0.5f };

        click.Play();

        Assert.Equal(voices, _device.Voices.Count);
        // The volume and pitch set on the event must arrive unchanged at the device, volume first.
        if (voices > 0)
            Assert.Equal(new VoiceSettings(0.5f, 1.2f, 0f, false), _device.Voices[0].Started);
    }

    /// <summary>
    /// No preference is written here, so the switch has to fall back to on.
    /// </summary>
    [Fact]
    public void Sounds_are_on_when_the_player_never_chose()
    {
        new OneShotAudio("click", _audio.Load("click"), system: _audio).Play();
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void A_one_shot_without_a_player_warns()
    {
        // This overload takes the player explicitly. Null gives a warning and silence, even though
        // the event was built with an audio system.
        new OneShotAudio("click", _audio.Load("click"), system: _audio).Play(null, "test");
        Assert.True(_log.Has(LogChannel.Warning, "no audio source passed to AudioEvent"));
        Assert.Empty(_device.Voices);
    }

    [Theory]
    [InlineData(true, 3, 3)]
    [InlineData(false, 0, 0)]
    public void Rising_sequences_step_the_pitch_and_follow_the_sound_switch(bool soundsOn, int eventPlays, int sequencePlays)
    {
        Prefs.SetBool(SoundSwitch.PrefKey, soundsOn);
        var stepper = new Corvana.Engine.Headless.FrameStepper();
        var runner = stepper.Host.AddRoot("runner").AddComponent(new Runner());
        var clip = _audio.Load("click");

        // Three plays 0.25 s apart start at 0, 0.25 and 0.5 s, so one second of frames covers
        // them.
        new IncreasingPitchAudioSequence("ticket", clip, system: _audio).Play(3, 0.25f, null, runner);
        stepper.RunFor(1f);
        // The recorder keeps adding to its list, so a copy is taken here and its count later
        // separates the second sequence's voices from the first's.
        var fromEvent = _device.Voices.ToList();
        new AudioSequence("coins", clip, _audio).Play(3, 0.25f, runner);
        stepper.RunFor(1f);
        var fromSequence = _device.Voices.Skip(fromEvent.Count).ToList();

        Assert.Equal(eventPlays, fromEvent.Count);
        Assert.Equal(sequencePlays, fromSequence.Count);
        // The pitch rises by 0.1 a play from 1; rounding removes the float error.
        Assert.Equal(soundsOn ? [1f, 1.1f, 1.2f] : [], fromSequence.Select(v => MathF.Round(v.Started.Pitch, 4)));
        // A later note must not cut off an earlier one.
        Assert.All(fromSequence, v => Assert.False(v.WasStopped));
    }

    [Fact]
    public void Switching_sounds_off_mid_sequence_silences_the_rest_and_stop_always_stops()
    {
        var stepper = new Corvana.Engine.Headless.FrameStepper();
        var runner = stepper.Host.AddRoot("runner").AddComponent(new Runner());
        var clip = _audio.Load("click");
        var sequence = new AudioSequence("coins", clip, _audio);
        var rising = new IncreasingPitchAudioSequence("ticket", clip, system: _audio);

        sequence.Play(5, 0.25f, runner);
        rising.Play(5, 0.25f, null, runner);
        stepper.RunFor(0.3f);
        // Within 0.3 s each sequence has played at 0 and 0.25 s, so two sequences give four
        // voices.
        Assert.Equal(4, _device.Voices.Count);
        SoundSwitch.SoundsActive = false;
        stepper.RunFor(1.5f);
        // The three plays left in each sequence fall due during this time, and with the switch off
        // none may start a voice.
        Assert.Equal(4, _device.Voices.Count);

        // Stop is not gated: what is still sounding stops even with sounds now off
        var oneShot = new OneShotAudio("long", clip, system: _audio);
        // Sounds are switched on just long enough to start the voice, so that Stop is then called
        // with them off.
        SoundSwitch.SoundsActive = true;
        oneShot.Play();
        SoundSwitch.SoundsActive = false;
        oneShot.Stop();
        sequence.Stop();
        rising.Stop();
        // The one-shot was the last to start, so its voice is the last in the list.
        Assert.True(_device.Voices[^1].WasStopped);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]   // a button with a sound of its own
    [InlineData(false, true, 0)]   // sounds off
    public void Every_button_click_plays_the_click_sound_through_the_sound_switch(bool soundsOn, bool playsClick, int clicks)
    {
        var stepper = new Corvana.Engine.Headless.FrameStepper();
        var services = stepper.Host.AddRoot("services");
        // The click component and the button sit under different roots and are never linked by the
        // test, so the sound must reach every button without any wiring.
        services.AddComponent(new UIclick { Settings = new AudioSettings { UiClick = new OneShotAudio("ui-click", _audio.Load("click"), system: _audio) } });
        var button = stepper.Host.AddRoot("screen").AddChild("button").AddComponent(new Corvana.Engine.UI.Button { PlaysClickSound = playsClick });
        stepper.Step();
        SoundSwitch.SoundsActive = soundsOn;

        button.Click();

        Assert.Equal(clicks, _device.Voices.Count);
    }

    /// <summary>
    /// An empty component whose only use is to carry the sequences' routines.
    /// </summary>
    private sealed class Runner : Corvana.Engine.Core.Component;

    /// <summary>
    /// The null row writes no preference, which shows that vibration is on by default.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Haptics_follow_the_vibration_switch(bool? vibrateOn, int pulses)
    {
        if (vibrateOn is { } on)
            Prefs.SetBool(VibrationController.PrefKey, on);
        var device = new RecordingHaptics();
        VibrationController.Device = device;

        VibrationController.TriggerDefault();
        VibrationController.TriggerVibrate(HapticTypes.Success);
        VibrationController.TriggerHaptic(HapticTypes.LightImpact);

        // The pulses are compared in call order. The Success type given to TriggerVibrate does not
        // show up by name in what the device records.
        Assert.Equal(pulses == 0 ? [] : ["vibrate", "default", "LightImpact"], device.Pulses);
    }

    // 10 ms of 8-bit mono silence
    private static byte[] SilentWav()
    {
        const int samples = 80;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals write raw bytes; a string passed to BinaryWriter would get a length
        // prefix and break the header.
        w.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 4 bytes for WAVE, 24 for the format
        // chunk and 8 for the data header make 36, plus 80 samples, so 116.
        w.Write(36 + samples);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts to short matter, because these header fields are two bytes wide and an int
        // would shift all that follows.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(8000);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(samples);
        // Eight-bit WAV samples are unsigned, so silence is the midpoint 128 and not 0.
        w.Write(Enumerable.Repeat((byte)128, samples).ToArray());
        return ms.ToArray();
    }
}
