/*
 * Checks how OptionsParser.TryParse turns command-line arguments into DesktopOptions, or refuses
 * them with a reason. The accepting tests compare the parsed values and defaults; the refusing
 * ones look for a telling fragment of the error, so the rest of its wording may change. The
 * autoplay test also passes the parsed options to RunLimits, to see that the two agree on how long
 * a run lasts.
 */
using Corvana.Desktop.Cli;

namespace Corvana.Desktop.Tests.Cli;

public class OptionsParserTests
{
    [Fact]
    public void NoArgumentsOpensTheWindow()
    {
        Assert.True(OptionsParser.TryParse([], out var o, out _));
        // Compared by value, so any option whose default changes on an empty command line is
        // caught.
        Assert.Equal(new DesktopOptions(), o);
    }

    [Fact]
    public void ReadsEveryOptionInBothForms()
    {
        // Mixes "--name value" with "--name=value". The arguments arrive already split, so "my
        // data" keeps its space.
        Assert.True(OptionsParser.TryParse(
            ["--screenshot", "out/a.png", "--frames=12", "--exit-when", "lobby", "--server=https://example.test:8443/", "--data", "my data"],
            out var o, out var error), error);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.ScreenshotFrames);
        Assert.Equal("lobby", o.ExitWhen);
        Assert.Equal(new Uri("https://example.test:8443/"), o.Server);
        Assert.Equal("my data", o.DataDirectory);
        Assert.False(o.Headless);
    }

    [Fact]
    public void ScreenshotDefaultsToSixtyFrames()
    {
        Assert.True(OptionsParser.TryParse(["--screenshot", "x.png"], out var o, out _));
        Assert.Equal(60, o.ScreenshotFrames);
        // The default of sixty belongs to the screenshot alone; the general frame limit stays
        // unset.
        Assert.Null(o.Frames);
    }

    /// <summary>
    /// Each line is split at spaces, so a value here cannot contain one. Zero is read as a number
    /// and refused for being below 1, while -3 and 99999999999, which is beyond the int range, are
    /// refused as not being whole numbers. In "--data --headless" the second option must not be
    /// swallowed as the folder name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--frames", "'--frames' needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "whole number")]
    [InlineData("--frames 2.5", "whole number")]
    [InlineData("--frames 99999999999", "whole number")]
    [InlineData("--screenshot shot.jpg", "must end in .png")]
    [InlineData("--screenshot a.png --headless", "cannot be combined")]
    [InlineData("--headless --headless", "more than once")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--server ftp://host/", "http or https")]
    [InlineData("--server not-a-url", "http or https")]
    [InlineData("--exit-when=", "non-empty")]
    [InlineData("--data --headless", "'--data' needs a value")]
    [InlineData("--autoplay-minutes 0", "positive number of minutes")]
    [InlineData("--autoplay-minutes soon", "positive number of minutes")]
    [InlineData("--autoplay=5", "takes no value")]
    [InlineData("--screenshot-dir shots", "needs '--autoplay' and a window")]
    [InlineData("--autoplay --headless --screenshot-dir shots", "needs '--autoplay' and a window")]
    public void RejectsBadInputWithAClearReason(string line, string expected)
    {
        Assert.False(OptionsParser.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Giving the minutes turns autoplay on by itself, and the order of the two options makes no
    /// difference: the default of 60 must not overwrite a 3 read earlier.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", 60.0)]
    [InlineData("--autoplay-minutes 12.5", 12.5)]
    [InlineData("--autoplay --autoplay-minutes 3", 3.0)]
    [InlineData("--autoplay-minutes 3 --autoplay", 3.0)]
    public void AutoplayRunsAnHourUnlessToldHowLong(string line, double minutes)
    {
        Assert.True(OptionsParser.TryParse(line.Split(' '), out var o, out var error), error);
        // Check returns null while no limit has been reached.
        Assert.Equal(minutes, o.AutoplayMinutes);
        // a headless bot plays until its own limit, not the headless default of a few seconds
        Assert.Null(RunLimits.For(o with { Headless = true }).Check(10_000, 600, new Milestones()));
    }

    [Fact]
    public void TheShowcaseIsAFlag()
    {
        Assert.True(OptionsParser.TryParse(["--showcase", "--headless"], out var o, out _));
        Assert.True(o.Showcase);
        // A flag refuses any attached value, even one that could be read as "on".
        Assert.False(OptionsParser.TryParse(["--showcase=1"], out _, out var error));
        Assert.Contains("takes no value", error);
    }

    [Fact]
    public void HelpIsAnOptionNotAnError()
    {
        // Parsing succeeds and sets ShowHelp, so a caller must look at that flag before it starts
        // a run.
        Assert.True(OptionsParser.TryParse(["-h"], out var o, out _));
        Assert.True(o.ShowHelp);
    }
}
