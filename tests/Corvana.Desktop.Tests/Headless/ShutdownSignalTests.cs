/*
 * Starts a headless autoplay run as a real process, sends it INT or TERM, and checks that it ends
 * with code 0, names the reason and has written its preferences.
 */
using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Headless;

public sealed class ShutdownSignalTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-signal-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void ASignalEndsTheRunLikeTheCloseBoxAndKeepsWhatWasPlayed(string signal)
    {
        var data = Path.Combine(_folder, "data");
        // Five minutes is far longer than the test needs, so an early end comes from the signal.
        using var app = DesktopProcess.Start(_folder, null, "--headless", "--autoplay-minutes", "5", "--data", data);
        // The signal waits until play has begun; sent sooner, it would test an interrupted
        // start-up instead.
        Assert.True(app.WaitForOutput("autoplay: playing", TimeSpan.FromSeconds(60)), app.Output);

        app.Signal(signal);
        var (code, output) = app.WaitForExit();

        // the embedded backend used to swallow the signal and leave the game running
        Assert.True(code == 0, output);
        Assert.Contains("autoplay stopped at the app quitting", output);
        Assert.Contains("quit requested", output);
        Assert.True(File.Exists(Path.Combine(data, Corvana.App.ClientProcess.PreferencesFileName)), "the preferences were not written");
    }
}
