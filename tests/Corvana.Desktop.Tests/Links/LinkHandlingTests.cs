/*
 * Follows a game link from the command line to the running game. The first tests call
 * OptionsParser and LinkSchemeRegistration directly, then the program itself is run to write its
 * desktop entry. The last two cover one game per data folder: a second process hands its link to
 * the first, and SingleInstance takes over a socket path left behind. Tests that start processes
 * pass them folders under the temporary one, so the user's own data stays out of it.
 */
using Corvana.Desktop.Cli;
using Corvana.Desktop.Links;
using Corvana.Desktop.Tests.Support;
using Corvana.Platform.DeepLinks;

namespace Corvana.Desktop.Tests.Links;

/// <summary>Game links on the command line, the link handler's desktop entry, and one running game per data folder.</summary>
public sealed class LinkHandlingTests : IDisposable
{
    private const string Link = "corvana://corvana.game/brisko?utm_source=referral&utm_content=ABC2345";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvana-links-" + Guid.NewGuid().ToString("N")[..8]);

    public LinkHandlingTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still in use by an ending process may block the deletion; that should not fail a
        // test that has passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_command_line_takes_one_game_link_and_the_register_option()
    {
        Assert.True(OptionsParser.TryParse(["--data", "d", Link], out var o, out var error), error);
        Assert.Equal(Link, o.Link);
        Assert.True(OptionsParser.TryParse(["--register-links"], out o, out error), error);
        Assert.True(o.RegisterLinks);
        Assert.False(OptionsParser.TryParse([Link, "corvana://other"], out _, out error));
        Assert.Contains("one game link", error);
        // A web address is refused even when it points at the game's own site; the argument must
        // use the game's scheme.
        Assert.False(OptionsParser.TryParse(["https://corvana.game/brisko?ref=A"], out _, out error));
    }

    /// <summary>
    /// Two layers of escaping apply: a backslash goes before special characters inside the quotes,
    /// then every backslash is doubled for the desktop file. So a dollar sign gets two backslashes
    /// in front, and a single backslash becomes four. A percent sign is doubled because Exec uses
    /// it for field codes, and it needs no quotes.
    /// </summary>
    [Theory]
    [InlineData("/opt/corvana/Corvana.Desktop", "/opt/corvana/Corvana.Desktop")]
    [InlineData("/home/a b/Corvana", "\"/home/a b/Corvana\"")]
    [InlineData("/home/it's/Corvana", "\"/home/it's/Corvana\"")]
    [InlineData("/tmp/$HOME/`x`/Corvana", "\"/tmp/\\\\$HOME/\\\\`x\\\\`/Corvana\"")]
    [InlineData("/tmp/back\\slash", "\"/tmp/back\\\\\\\\slash\"")]
    [InlineData("/tmp/say\"hi\"", "\"/tmp/say\\\\\"hi\\\\\"\"")]
    [InlineData("/tmp/100%", "/tmp/100%%")]
    [InlineData("/tmp/a;b&c|d", "\"/tmp/a;b&c|d\"")]
    public void Exec_arguments_are_quoted_and_escaped_for_the_desktop_entry(string argument, string written)
    {
        Assert.Equal(written, LinkSchemeRegistration.QuoteArgument(argument));
    }

    [Fact]
    public void Paths_a_desktop_entry_cannot_hold_are_refused()
    {
        // The desktop entry format allows no equals sign in the program's path, and a line break
        // would cut the Exec line in two.
        Assert.Throws<InvalidOperationException>(() => LinkSchemeRegistration.Entry(["/opt/a=b/Corvana"]));
        Assert.Throws<InvalidOperationException>(() => LinkSchemeRegistration.QuoteArgument("/tmp/line\nbreak"));
    }

    [Fact]
    public void Register_links_writes_the_handler_entry_into_the_users_applications_folder()
    {
        var dataHome = Path.Combine(_folder, "share");
        // XDG_DATA_HOME points into the test folder, so the entry does not land among the real
        // user's applications.
        var (code, output) = DesktopProcess.Run(_folder, new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome },
            "--register-links", "--data", Path.Combine(_folder, "my data"));
        Assert.True(code == 0, output);
        var entry = File.ReadAllText(Path.Combine(dataHome, "applications", LinkSchemeRegistration.EntryFileName));
        // The line breaks on both sides make this match a whole line, not part of a longer one.
        Assert.Contains("\nMimeType=x-scheme-handler/corvana;\n", entry);
        Assert.Contains("\nNoDisplay=true\n", entry);
        var exec = entry.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        // The data folder is carried into the entry, quoted for its space, so a clicked link
        // reaches the game that uses that folder. The desktop puts the link in place of %u.
        Assert.EndsWith(" --data \"" + Path.Combine(_folder, "my data") + "\" %u", exec);
        Assert.Contains("Corvana.Desktop", exec);
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_game_and_exits()
    {
        var data = Path.Combine(_folder, "data");
        // The first game has to outlive both later starts, hence the high frame limit; HasExited
        // is checked further down.
        using var first = DesktopProcess.Start(_folder, null, "--headless", "--frames", "3600", "--data", data);
        Assert.True(first.WaitForOutput("loading-complete", TimeSpan.FromSeconds(60)), first.Output);

        // This start is not headless although the test asks for no display, so the link must be
        // handed over before a window is needed.
        var (code, output) = DesktopProcess.Run(_folder, null, "--data", data, Link);
        Assert.True(code == 0, output);
        Assert.Contains(DesktopLinks.HandedOver, output);
        // Without a link there is nothing to hand over, and the start just reports the running
        // game, again with exit code 0.
        var (again, againOutput) = DesktopProcess.Run(_folder, null, "--headless", "--data", data);
        Assert.True(again == 0, againOutput);
        Assert.Contains(DesktopLinks.AlreadyRunning, againOutput);

        var log = Path.Combine(data, "logs", "client.log");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The first game logs the link in its own time, possibly after the second process has
        // exited, so the log is polled for up to 20 seconds. The assertion below then reads it
        // afresh.
        while (!ReadShared(log).Contains("Deeplinks - Deeplink received: " + Link, StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(20))
            Thread.Sleep(50);
        Assert.Contains("Deeplinks - Deeplink received: " + Link, ReadShared(log));
        Assert.False(first.HasExited);
        first.Signal("TERM");
        first.WaitForExit();
    }

    [Fact]
    public async Task A_socket_left_by_a_crashed_game_is_taken_over()
    {
        var data = Path.Combine(_folder, "stale");
        Directory.CreateDirectory(data);
        // An ordinary file at the socket's path plays the leftover: it exists, but nothing answers
        // there.
        File.WriteAllText(SingleInstance.SocketPath(data), "left behind");
        var received = new List<string>();
        // The callback may run on another thread, hence the lock around the list. The block ends
        // before the last checks because they need the instance disposed.
        using (var instance = await SingleInstance.AcquireAsync(data, null, l => { lock (received) received.Add(l); }, TimeProvider.System))
        {
            Assert.NotNull(instance);
            Assert.True(SingleInstance.TryHandOver(SingleInstance.SocketPath(data), Link));
            // There is no waiting here, so TryHandOver may return true only once the link has
            // reached the callback.
            lock (received)
                Assert.Equal([Link], received);
        }
        // Disposal removes the socket file, and a later hand-over returns false instead of
        // throwing.
        Assert.False(File.Exists(SingleInstance.SocketPath(data)));
        Assert.False(SingleInstance.TryHandOver(SingleInstance.SocketPath(data), Link));
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
            return "";
        // The game still has its log open for writing, so the reader must share write and delete
        // access or the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
