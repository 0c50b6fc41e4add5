/*
 * Runs the desktop program as a separate process under an ALSA configuration without a usable
 * card, then checks its exit code, its captured output and its client log. The configuration, the
 * working folder and the program's data share one temporary folder, which Dispose deletes.
 */
using Corvana.Desktop.Tests.Support;
using Corvana.Desktop.Tests.Window;

namespace Corvana.Desktop.Tests.Audio;

[Collection(Corvana.Desktop.Tests.Window.WindowCollection.Name)]
public sealed class QuietAudioTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-quiet-").FullName;

    [WindowFact]
    public void Without_a_sound_output_the_window_says_so_once_in_its_log_and_the_sound_libraries_print_nothing()
    {
        // an ALSA set-up with no card at all, as on a server or in a container
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n");
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display, ["ALSA_CONFIG_PATH"] = config };
        var data = Path.Combine(_folder, "data");

        var (code, output) = DesktopProcess.Run(_folder, env, "--screenshot", "shot.png", "--frames", "5", "--data", data);

        // The exit code comes first, with the output as its message, so a crashed run shows what
        // it printed.
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING", output, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(data, "logs", "client.log"));
        // Single fails on no match as well as on two, so the message must be written and must not
        // repeat.
        Assert.Single(log.Split('\n'), line => line.Contains("Audio is off", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
