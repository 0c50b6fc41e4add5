/*
 * Checks that the notify option takes a whole number as the next argument or after an equals sign,
 * and refuses '-1' and other text with a message quoting the value.
 */
using Corvana.Desktop.Cli;

namespace Corvana.Desktop.Tests.Notifications;

public sealed class NotifyOptionTests
{
    [Theory]
    [InlineData(new[] { "--notify", "42", "--data", "/tmp/d" }, 42, "")]
    [InlineData(new[] { "--notify=7" }, 7, "")]
    [InlineData(new[] { "--notify", "-1" }, null, "'--notify' needs a notification id (a whole number), not '-1'.")]
    [InlineData(new[] { "--notify", "x; rm" }, null, "'--notify' needs a notification id (a whole number), not 'x; rm'.")]
    public void The_notify_mode_takes_one_whole_number(string[] args, int? id, string error)
    {
        var ok = OptionsParser.TryParse(args, out var options, out var message);
        // A null id marks a row that must be refused.
        Assert.Equal(id is not null, ok);
        Assert.Equal(id, ok ? options.NotifyId : null);
        Assert.Equal(error, message);
    }
}
