using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>A two-state display: shows its on-object while on and its off-object while off.</summary>
public sealed class ToggleDisplay : Component
{
    private bool _isOn;

    public Node? OnObject { get; init; }

    public Node? OffObject { get; init; }

    /// <summary>Raised with the new state whenever it is set.</summary>
    public event Action<bool>? OnChange;

    public bool isOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            OnChange?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        OnChange += Show;
        Show(_isOn);
    }

    protected override void OnDestroy() => OnChange -= Show;

    private void Show(bool on)
    {
        OnObject?.SetActive(on);
        OffObject?.SetActive(!on);
    }
}
