/*
 * Covers how AudioSystem turns a sound name into a clip: lookup in its folder, extension
 * preference, caching, length and unloading. The recording device notes which paths are loaded and
 * needs no decodable audio, so three arbitrary bytes do for most files. The last test swaps in
 * SilentAudioDevice to show that players still accept every call when nothing can sound.
 */
using Corvana.Engine.Audio;
using Corvana.Engine.Tests.Resources;

namespace Corvana.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly AudioSystem _audio;

    public AudioSystemTests()
    {
        // 8820 bytes at 88200 bytes per second last 0.1 s. The click.ogg beside it makes a bare
        // "click" ambiguous, which tests the preference.
        _folder.Write("click.wav", WavBytes.Pcm(44100, 1, 8820));
        _folder.Write("click.ogg", [1, 2, 3]);
        _folder.Write("music.ogg", [1, 2, 3]);
        _folder.Write("win.mp3", [1, 2, 3]);
        // Exists, but its extension is not a sound type, so loading "notes" must still fail.
        _folder.Write("notes.txt", [1, 2, 3]);
        _audio = new AudioSystem(_device, _folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("click", "click.wav")]
    [InlineData("click.ogg", "click.ogg")]
    [InlineData("music", "music.ogg")]
    [InlineData("win", "win.mp3")]
    [InlineData("WIN", "win.mp3")]
    [InlineData("Click.OGG", "click.ogg")]
    public void Loads_clips_by_name_preferring_wav_then_ogg_then_mp3(string name, string file)
    {
        var clip = _audio.Load(name);

        Assert.Equal(Path.Combine(_folder.Path, file), clip.FilePath);
        Assert.Contains(clip.FilePath, _device.LoadedPaths);
        // A second load returns the same clip object.
        Assert.Same(clip, _audio.Load(name));
    }

    [Fact]
    public void Lengths_come_from_the_device_else_from_a_wav_header()
    {
        _device.SetLength("music.ogg", 12.5f);

        // The device knows no length for click, so it comes from the header. Music takes the
        // device's 12.5, and win has neither source, hence null, or 0 through LengthOrZero.
        Assert.Equal(0.1f, _audio.Load("click").Length!.Value, 0.0001f);
        Assert.Equal(12.5f, _audio.Load("music").Length);
        Assert.Null(_audio.Load("win").Length);
        Assert.Equal(0f, _audio.Load("win").LengthOrZero);
    }

    [Fact]
    public void A_missing_sound_is_a_clear_error()
    {
        var error = Assert.Throws<FileNotFoundException>(() => _audio.Load("notes"));
        Assert.Contains("notes", error.Message);
        Assert.False(_audio.TryLoad("fanfare", out _));
        Assert.Empty(_device.LoadedPaths);
    }

    [Theory]
    [InlineData("../click")]
    [InlineData("sub/click")]
    [InlineData("/etc/hosts")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_cannot_reach_outside_the_sounds(string name)
    {
        // ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => _audio.Load(name));
    }

    [Fact]
    public void Disposing_unloads_every_clip()
    {
        _audio.Load("click");
        _audio.Load("music");

        _audio.Dispose();

        Assert.Empty(_device.LoadedPaths);
    }

    [Fact]
    public void Without_a_sound_card_everything_runs_and_nothing_plays()
    {
        Assert.False(AudioSystem.Default.IsAvailable);
        var audio = new AudioSystem(new SilentAudioDevice(), _folder.Path);
        var player = new AudioPlayer(audio) { Clip = audio.Load("click"), Loop = true, StartTime = 0.5f };

        player.Play();
        player.Pitch = 1.3f;
        player.Volume = 0.2f;
        player.PlayOneShot(audio.Load("win"));
        audio.Update();

        Assert.False(player.IsPlaying);
        player.Stop();
        audio.Dispose();
    }
}
