/*
 * Exercises the Raylib audio device through IAudioDevice: separate voices of one clip, release of
 * finished voices, looping and the error for a broken file. The constructor installs the silent
 * ALSA output and then opens the device, in that order, because the library must find the
 * configuration when it first opens. The tests write their own wave files with Tone into a
 * temporary folder that Dispose removes after closing the device.
 */
using System.Diagnostics;
using Corvana.Desktop.Audio;
using Corvana.Engine.Audio;

namespace Corvana.Desktop.Tests.Audio;

public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-audio-").FullName;
    private readonly IAudioDevice _device;

    public RaylibAudioDeviceTests()
    {
        NullSoundOutput.Ensure();
        _device = RaylibAudioDevice.TryOpen(TextWriter.Null);
    }

    [AudioFact]
    public void VoicesOfOneClipAreSeparateAndStopOneByOne()
    {
        // Stops the test early if TryOpen gave some other device, against which the voice checks
        // would prove nothing about Raylib.
        Assert.IsType<RaylibAudioDevice>(_device);
        var clip = _device.Load(Tone("long.wav", seconds: 20));
        Assert.Equal(20f, _device.GetLength(clip)!.Value, 2);

        // the null device plays hundreds of times faster than real time; a very low pitch keeps these voices going
        const float slow = 0.01f;
        // At pitch 0.01 the 20 second clip lasts 2000 seconds of device time, so even at 500 times
        // real time it sounds for about 4 seconds.
        var first = _device.Play(clip, new VoiceSettings(Volume: 0.1f, Pitch: slow));
        Assert.True(_device.IsPlaying(first));
        var second = _device.Play(clip, new VoiceSettings(Volume: 0.1f, Pitch: slow, StartTime: 10f));
        Assert.True(_device.IsPlaying(second));
        Assert.NotEqual(first, second);

        _device.Stop(first);
        Assert.False(_device.IsPlaying(first));
        // The second voice must still play after the first was stopped, and a seek must not end
        // it.
        _device.Seek(second, 5f);
        Assert.True(_device.IsPlaying(second));
        _device.SetVolume(second, 0.2f);

        // a stopped handle stays harmless
        _device.SetPitch(first, 2f);
        _device.Seek(first, 0.1f);
        _device.Stop(first);

        // Unloading a clip ends the voices still playing it, and a later Play returns an invalid
        // handle instead of throwing.
        _device.Unload(clip);
        Assert.False(_device.IsPlaying(second));
        Assert.False(_device.Play(clip, default).IsValid);
    }

    [AudioFact]
    public void AFinishedVoiceIsReleasedAndALoopGoesOn()
    {
        var clip = _device.Load(Tone("short.wav", seconds: 0.5f));
        var once = _device.Play(clip, new VoiceSettings(Volume: 0.1f));
        var loop = _device.Play(clip, new VoiceSettings(Volume: 0.1f, Loop: true));
        var waited = Stopwatch.StartNew();
        // The five second cap turns a voice that never ends into a failed assertion instead of a
        // hanging test.
        while (_device.IsPlaying(once) && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
            _device.Update();
        }

        Assert.False(_device.IsPlaying(once));
        // the loop ran out with the one-shot, yet each update starts it again (a released voice would stay silent)
        var heard = false;
        // The short loop can run out again between Update and IsPlaying, so one silent reading
        // proves nothing; up to 100 tries are allowed.
        for (var i = 0; i < 100 && !heard; i++)
        {
            _device.Update();
            heard = _device.IsPlaying(loop);
        }

        Assert.True(heard);
        _device.Stop(loop);
        Assert.False(_device.IsPlaying(loop));
    }

    [AudioFact]
    public void AFileThatIsNotSoundIsAClearError()
    {
        var path = Path.Combine(_folder, "broken.wav");
        File.WriteAllText(path, "not a wave file");
        Assert.Throws<InvalidDataException>(() => _device.Load(path));
    }

    public void Dispose()
    {
        (_device as IDisposable)?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // a quiet sine tone as a 16-bit mono PCM wave file
    private string Tone(string name, float seconds)
    {
        const int rate = 22050;
        // One 16-bit sample per frame: 0.5 seconds gives 11025 samples, which is 22050 bytes of
        // data.
        var samples = (int)(rate * seconds);
        var path = Path.Combine(_folder, name);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size counts what follows this field: 36 bytes of headers plus the data, so
        // 22086 for the half second tone.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // The format chunk is 16 bytes long: PCM, one channel, the sample rate, bytes per second
        // (44100), bytes per frame (2) and bits per sample. The casts matter, because an int would
        // write four bytes where the format has two.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // A 440 Hz sine with a peak of 3000 out of 32767, about 9 percent of full scale.
        for (var i = 0; i < samples; i++)
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 3000));
        return path;
    }
}
