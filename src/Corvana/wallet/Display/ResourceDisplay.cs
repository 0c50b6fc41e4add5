/*
 * Shows an amount in a label, either at once or as a linear count that Set starts and Update
 * advances by frame time until _elapsed reaches CountSeconds.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>A balance label on its own: it shows the wallet's amount when enabled and counts to a new one over a second.</summary>
public sealed class ResourceDisplay : Component
{
    public const float CountSeconds = 1f;

    public required Label Text { get; init; }
    public Image? Icon { get; init; }
    public string _format { get; init; } = "{0:#,##0.##}";
    public bool _roundToInt { get; init; }

    private float _from;
    private float _to;
    private float _elapsed = float.MaxValue;

    protected override void OnEnable() => Set(0, 0, Event.GetWalletAmount?.Invoke() ?? 0);

    /// <summary>
    /// The increment only decides whether to animate and is never added: within 0.001 of zero the
    /// label jumps to the final value, otherwise it counts between the two ends. Set(10, 5, 20)
    /// shows 15 after half a second and ends on 20. The jump also cancels a running count by making
    /// _elapsed huge.
    /// </summary>
    public void Set(float from, float increment, float to)
    {
        if (_roundToInt)
            to = MathF.Round(to, MidpointRounding.ToEven);
        if (Math.Abs(increment) <= 0.001f)
        {
            _elapsed = float.MaxValue;
            Show(to);
            return;
        }
        _from = from;
        _to = to;
        _elapsed = 0f;
        Show(from);
    }

    protected override void Update()
    {
        if (_elapsed >= CountSeconds)
            return;
        _elapsed += Host.Time.DeltaTime;
        Show(_elapsed >= CountSeconds ? _to : _from + (_to - _from) * (_elapsed / CountSeconds));
    }

    private void Show(float value)
    {
        if (_roundToInt)
            value = MathF.Round(value, MidpointRounding.ToEven);
        Text.Text = string.Format(CultureInfo.InvariantCulture, _format, value);
    }
}
