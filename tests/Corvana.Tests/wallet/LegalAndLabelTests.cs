/*
 * Checks two text components: the legal line, whose numbered placeholders are filled from
 * FormatArgs, and the balance label that counts towards a value. The format cases call
 * GetFormatString directly with a fixed time, while the other tests mount the components on a
 * FrameStepper and read the label's text.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Timing;
using Corvana.Engine.UI;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class LegalAndLabelTests
{
    /// <summary>
    /// Half an hour into the year in UTC, so a year taken from a local time one hour behind would
    /// read 2026 and fail.
    /// </summary>
    private static readonly DateTime Utc = new(2027, 1, 1, 0, 30, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(FormatString.ProductName, "Corvana")]
    [InlineData(FormatString.Year, "2027")]
    [InlineData(FormatString.CopyrightYear, "©2027")]
    [InlineData(FormatString.Platform, "Google")]
    [InlineData(FormatString.Halvo, "Halvo Games Ltd.")]
    [InlineData(FormatString.Ovlah, "Ovlah Games Ltd.")]
    [InlineData(FormatString.Custom, "android text")]
    [InlineData((FormatString)42, "")]
    public void Format_arguments(FormatString format, string text) =>
        Assert.Equal(text, new FormatArgs { Format = format, CustomValues = new CustomFormat { AndroidValue = "android text", IOSValue = "ios" } }.GetFormatString(Utc));

    [Fact]
    public void The_legal_line_fills_its_values_in_order_and_a_text_asking_for_more_shows_as_it_is()
    {
        GlobalState.Reset();
        var stepper = new FrameStepper();
        // The callers read the text without stepping a frame, so the line must be filled as soon
        // as the component is added.
        Label Make(string text)
        {
            var node = stepper.Host.AddRoot(new Node("Legal"));
            var label = node.AddComponent(new Label());
            node.AddComponent(new OfficialRules_PlatformDependent
            {
                Text = label,
                _baseText = text,
                _formatArgs = [new FormatArgs { Format = FormatString.CopyrightYear }, new FormatArgs { Format = FormatString.Halvo }],
                Clock = new ManualWallClock(Utc),
            });
            return label;
        }

        Assert.Equal("©2027 Halvo Games Ltd.", Make("{0} {1}").Text);
        // Two arguments cover indexes 0 and 1. Index 2 has no value, so even {0} stays unfilled.
        Assert.Equal("{0} {2}", Make("{0} {2}").Text);
    }

    [Fact]
    public void The_balance_label_counts_for_a_second_and_ends_on_the_rounded_target()
    {
        GlobalState.Reset();
        Event.Reset();
        var stepper = new FrameStepper();
        var node = stepper.Host.AddRoot(new Node("Balance"));
        var display = node.AddComponent(new ResourceDisplay { Text = node.AddComponent(new Label()), _roundToInt = true });
        stepper.Step();
        Assert.Equal("0", display.Text.Text);

        // Halfway to 100.5 the label is near 50. It ends on 100 and not 101, as rounding a half to
        // the even number gives.
        display.Set(0, 1, 100.5f);
        stepper.RunFor(0.5f);
        Assert.InRange(int.Parse(display.Text.Text, System.Globalization.CultureInfo.InvariantCulture), 40, 60);
        stepper.RunFor(0.6f);
        Assert.Equal("100", display.Text.Text);
    }
}
