/*
 * Tests AudioPlayer against a recording device that lists every voice in the order it was started,
 * so no sound hardware is involved. The constructor writes two WAV files to a temp folder and
 * loads them through one AudioSystem, which the players share. A player has one main voice, driven
 * by Play and the property setters, and any number of one-shot voices beside it. The tests find
 * voices by index, which works because xUnit builds a new instance, and so a new device, for each
 * test.
 */
using Corvana.Engine.Audio;
using Corvana.Engine.Tests.Resources;

namespace Corvana.Engine.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingAudioDevice _device = new();
    private readonly AudioSystem _audio;
    private readonly AudioClip _click;
    private readonly AudioClip _chime;

    public AudioPlayerTests()
    {
        // 4410 bytes of 16-bit mono at 44100 Hz last 4410 / 88200 = 0.05 s, so the start times
        // 0.02 and 0.04 used below fall inside the clip.
        _folder.Write("click.wav", WavBytes.Pcm(44100, 1, 4410));
        _folder.Write("chime.wav", WavBytes.Pcm(44100, 1, 4410));
        _audio = new AudioSystem(_device, _folder.Path);
        _click = _audio.Load("click");
        _chime = _audio.Load("chime");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Play_starts_the_clip_with_the_players_settings_and_a_replay_restarts_it()
    {
        var player = new AudioPlayer(_audio) { Clip = _click, Volume = 0.5f, Pitch = 1.25f, StartTime = 0.02f, Loop = true };

        player.Play();
        player.Play();

        Assert.Equal(2, _device.Voices.Count);
        // A replay does not reuse the voice: the first is stopped and a second is started.
        Assert.True(_device.Voices[0].WasStopped);
        Assert.Equal(new VoiceSettings(0.5f, 1.25f, 0.02f, true), _device.Voices[1].Started);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_pitch_they_started_with()
    {
        var player = new AudioPlayer(_audio) { Clip = _chime };
        player.Play();

        for (var k = 0; k < 3; k++)
        {
            // Gives 1, 1.1 and 1.2 for k = 0, 1, 2. Each change moves the main voice but must
            // leave earlier shots alone.
            player.Pitch = 1f + 0.1f * k;
            player.PlayOneShot(_click, volumeScale: 0.5f);
        }

        var shots = _device.Voices.Where(v => v.ClipName == "click").ToList();
        Assert.Equal([1f, 1.1f, 1.2f], shots.Select(v => v.Pitch), new ToleranceComparer(0.0001f));
        Assert.All(shots, v => Assert.True(v.IsPlaying));
        // The voice's own pitch goes into the expected value, so this compares only volume, start
        // time and loop; pitches were checked above.
        Assert.All(shots, v => Assert.Equal(new VoiceSettings(0.5f, v.Started.Pitch, 0f, false), v.Started));
        // The main voice follows the player's pitch while it plays.
        Assert.Equal(1.2f, _device.Voices[0].Pitch, 0.0001f);
        Assert.True(_device.Voices[0].IsPlaying);
    }

    [Fact]
    public void Volume_pitch_and_position_changes_reach_the_playing_main_voice()
    {
        var player = new AudioPlayer(_audio) { Clip = _click };
        player.Play();

        // Finite values outside 0 to 1 are clamped: 3 becomes 1, and -1 further down becomes 0.
        player.Volume = 3f;
        player.Pitch = 0.5f;

        Assert.Equal(1f, player.Volume);
        Assert.Equal(1f, _device.Voices[0].Volume);
        Assert.Equal(0.5f, _device.Voices[0].Pitch);
        player.Volume = -1f;
        Assert.Equal(0f, _device.Voices[0].Volume);
        player.StartTime = 0.04f;
        Assert.Equal(0.04f, _device.Voices[0].Position);
    }

    [Fact]
    public void Stop_silences_the_main_voice_and_every_one_shot()
    {
        var player = new AudioPlayer(_audio) { Clip = _click };
        player.Play();
        player.PlayOneShot(_chime);
        player.PlayOneShot(_chime);

        player.Stop();

        Assert.All(_device.Voices, v => Assert.True(v.WasStopped));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void IsPlaying_lasts_until_the_last_voice_has_finished()
    {
        var player = new AudioPlayer(_audio) { Clip = _click };
        player.Play();
        player.PlayOneShot(_chime);

        // Ends the main voice alone; the one-shot still running keeps IsPlaying true.
        _device.Finish(_device.Voices[0].Handle);
        Assert.True(player.IsPlaying);
        _device.Finish(_device.Voices[1].Handle);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_without_a_clip_plays_nothing_and_ends_the_previous_sound()
    {
        var player = new AudioPlayer(_audio) { Clip = _click };
        player.Play();

        player.Clip = null;
        player.Play();

        // Still one voice, so the second Play opened nothing.
        Assert.Single(_device.Voices);
        Assert.True(_device.Voices[0].WasStopped);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Bad_values_and_foreign_clips_are_refused()
    {
        var player = new AudioPlayer(_audio, "buttons");
        // Reads the same folder, so the clip below exists and loads; it is refused for belonging
        // to another system.
        var other = new AudioSystem(new RecordingAudioDevice(), _folder.Path);

        Assert.Equal("buttons", player.Name);
        // Non-finite numbers throw, unlike finite volumes, which are clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Pitch = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Volume = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.StartTime = float.NaN);
        Assert.Throws<ArgumentException>(() => player.PlayOneShot(other.Load("click")));
        Assert.Empty(_device.Voices);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hashes, so one
        /// constant serves all.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
