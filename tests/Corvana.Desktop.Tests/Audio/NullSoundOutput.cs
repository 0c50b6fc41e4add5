using System.Runtime.InteropServices;

namespace Corvana.Desktop.Tests.Audio;

/// <summary>
/// Points the sound library at an ALSA "null" output before anything opens it, so audio tests run (silently) on
/// machines with no sound card. The variable must reach the native environment, which .NET's own copy does not.
/// </summary>
internal static class NullSoundOutput
{
    private static readonly Lazy<bool> Installed = new(Install);

    public static string? Unavailable =>
        File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/libasound.so.2") || File.Exists("/usr/lib64/libasound.so.2")
            ? null
            : "No ALSA library (libasound2) to play sound through.";

    public static void Ensure() => _ = Installed.Value;

    private static bool Install()
    {
        var config = Path.Combine(Directory.CreateTempSubdirectory("corvana-alsa-").FullName, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        return SetEnv("ALSA_CONFIG_PATH", config, 1) == 0;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
