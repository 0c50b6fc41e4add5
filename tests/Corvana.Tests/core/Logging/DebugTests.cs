/*
 * Checks how the static Debug logger routes messages: which channel a level goes to on each
 * platform, which switch wins, how text is marked up, and that one failing sink does not block
 * another. Each test first calls GlobalState.Reset, which returns the capturing sink, and then
 * sets the static switches it needs.
 */
using Halvo;

namespace Corvana.Tests.Logging;

/// <summary>
/// Debug's settings are static, and xUnit does not run tests of one collection in parallel with
/// each other, so they cannot change the switches mid-test.
/// </summary>
[Collection(GlobalState.Name)]
public class DebugTests
{
    // channel null = nothing printed
    [Theory]
    [InlineData(PlatformId.Android, false, LogLevel.Message, null)]
    [InlineData(PlatformId.Android, false, LogLevel.Info, null)]
    [InlineData(PlatformId.Android, false, LogLevel.ErrorEditorOnly, LogChannel.Warning)]
    [InlineData(PlatformId.Android, false, LogLevel.Warning, LogChannel.Warning)]
    [InlineData(PlatformId.Android, false, LogLevel.Error, LogChannel.Error)]
    [InlineData(PlatformId.IOS, true, LogLevel.Message, LogChannel.Plain)]
    [InlineData(PlatformId.IOS, true, LogLevel.Info, LogChannel.Plain)]
    [InlineData(PlatformId.Linux, false, LogLevel.Message, LogChannel.Plain)]
    [InlineData(PlatformId.Windows, false, LogLevel.Info, LogChannel.Plain)]
    [InlineData(PlatformId.MacOS, false, LogLevel.ErrorEditorOnly, LogChannel.Error)]
    [InlineData(PlatformId.Linux, false, LogLevel.Warning, LogChannel.Warning)]
    [InlineData(PlatformId.Linux, false, LogLevel.Error, LogChannel.Error)]
    [InlineData(PlatformId.Linux, false, (LogLevel)5, null)]
    [InlineData(PlatformId.Android, true, (LogLevel)(-1), null)]
    public void Routes_by_level_and_platform(PlatformId platform, bool enableAll, LogLevel level, LogChannel? expected)
    {
        // Reset has to come before the platform and switch are set. By the table, ErrorEditorOnly
        // is a warning on Android but an error on MacOS, and the undefined levels 5 and -1 print
        // nothing, even with EnableAllLogs on.
        var log = GlobalState.Reset();
        Debug.Platform = platform;
        Debug.EnableAllLogs = enableAll;

        Debug.Log("hello", level);

        // Assert.Single also proves that the message was written once.
        if (expected is null)
            Assert.Empty(log.Lines);
        else
            Assert.Equal(expected, Assert.Single(log.Lines).Channel);
    }

    [Fact]
    public void Disable_wins_over_enable()
    {
        var log = GlobalState.Reset();
        Debug.DisableAllLogs = true;
        Debug.EnableAllLogs = true;

        // Covers each defined level, so errors must be silenced too.
        foreach (var level in Enum.GetValues<LogLevel>())
            Debug.Log("x", level);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Info_lines_carry_the_cyan_markup_and_null_messages_print_empty()
    {
        var log = GlobalState.Reset();
        Debug.Platform = PlatformId.Linux;

        Debug.Log(42, LogLevel.Info);
        Debug.LogInfo(null);
        Debug.Log(null, LogLevel.Message);

        // A null info message keeps its empty markup pair, while a null plain message becomes an
        // empty line; neither is dropped.
        Assert.Equal(["<color=cyan>42</color>", "<color=cyan></color>", ""], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_throwing_sink_does_not_stop_the_others()
    {
        var log = GlobalState.Reset();
        // The throwing sink stands first, so the capturing sink gets the line only if the
        // exception is caught per sink.
        Debug.Sinks = [new ThrowingSink(), log];

        Debug.LogError("still here");

        Assert.True(log.Has(LogChannel.Error, "still here"));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogChannel channel, string text, object? context) => throw new InvalidOperationException();
    }
}
