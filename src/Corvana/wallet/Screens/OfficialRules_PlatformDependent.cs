/*
 * Fills the legal text once, in Awake, by turning each configured argument into a string and
 * placing it by its index in the base text.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>The wallet's legal line: a format text filled with the platform's values when the label is made.</summary>
public sealed class OfficialRules_PlatformDependent : Component
{
    public required Label Text { get; init; }
    public string _baseText { get; init; } = "";
    public IReadOnlyList<FormatArgs> _formatArgs { get; init; } = [];
    public IWallClock Clock { get; init; } = SystemWallClock.Instance;

    protected override void Awake()
    {
        // Read once, so all year values come from the same instant.
        var now = Clock.UtcNow;
        var values = _formatArgs.Select(a => (object)a.GetFormatString(now)).ToArray();
        // A text using {2} with only two arguments throws here; the unfilled text is then shown
        // instead of stopping Awake.
        try
        {
            Text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _baseText, values);
        }
        catch (FormatException)
        {
            Debug.Log("H:Wallet - the legal text names more values than it is given: " + _baseText, LogLevel.Warning);
            Text.Text = _baseText;
        }
    }
}
