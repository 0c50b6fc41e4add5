/*
 * Checks the text that the console and file sinks produce. The console tests write one line to a
 * StringWriter and compare it exactly, with and without colour. The file test runs two sinks in
 * turn on one path, the second under parallel writers, and then reads both the live file and the
 * kept previous one.
 */
using Halvo;

namespace Corvana.Tests.Logging;

public class LogSinkTests
{
    /// <summary>
    /// In the last row the closing tag goes back to the channel's red (31), not to the reset code,
    /// so " end" stays red; a plain line without markup gets no codes at all.
    /// </summary>
    [Theory]
    [InlineData(LogChannel.Plain, "plain", "plain")]
    [InlineData(LogChannel.Plain, "<color=cyan>info</color>", "\e[36minfo\e[0m")]
    [InlineData(LogChannel.Warning, "careful", "\e[33mcareful\e[0m")]
    [InlineData(LogChannel.Error, "bad <color=cyan>x</color> end", "\e[31mbad \e[36mx\e[31m end\e[0m")]
    public void Console_colours_channels_and_markup(LogChannel channel, string text, string expected)
    {
        var output = new StringWriter();
        new ConsoleLogSink(output, useColour: true).Write(channel, text, null);
        Assert.Equal(expected + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void Console_without_colour_strips_markup()
    {
        var output = new StringWriter();
        new ConsoleLogSink(output, useColour: false).Write(LogChannel.Plain, "<color=cyan>info</color>", null);
        Assert.Equal("info" + Environment.NewLine, output.ToString());
    }

    [Fact]
    public void File_sink_keeps_every_line_from_many_threads_and_the_previous_run()
    {
        string folder = Directory.CreateTempSubdirectory().FullName;
        // The "logs" folder does not exist yet, so the sink has to create it.
        string path = Path.Combine(folder, "logs", "client.log");
        using (var first = new FileLogSink(path))
            first.Write(LogChannel.Plain, "first run", null);

        // A fixed clock makes the time prefix of each line predictable.
        var clock = () => new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        using (var sink = new FileLogSink(path, clock))
        {
            // 8 workers times 250 lines give 2000 different texts, so the counts below catch lost,
            // doubled or torn lines.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 250; i++)
                    sink.Write(LogChannel.Warning, $"t{t} line {i}", null);
            });
            Assert.True(sink.Flush(TimeSpan.FromSeconds(10)));
            // flushed means readable by someone else while the sink is still open
            var lines = ReadShared(path);
            Assert.Equal(2000, lines.Length);
            Assert.All(lines, l => Assert.StartsWith("2026-01-02 03:04:05.000 WARN  t", l));
            Assert.Equal(2000, lines.Distinct().Count());
        }

        // The first sink had no clock, so its line has no time, just six blanks where "WARN  "
        // would stand.
        Assert.Equal(["      first run"], File.ReadAllLines(path + ".prev"));
        Directory.Delete(folder, recursive: true);
    }

    private static string[] ReadShared(string path)
    {
        // The sink still has the file open for writing, so the reader must share write access or
        // the open can fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
