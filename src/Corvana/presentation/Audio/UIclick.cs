using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Presentation.Audio;

/// <summary>
/// The button click: every button's click plays the shared settings' <see cref="AudioSettings.UiClick"/> (through
/// the sound switch), unless the button has a sound of its own. One on a lasting node serves the whole game.
/// </summary>
public sealed class UIclick : Component
{
    /// <summary>The settings whose click plays; the shared ones when unset.</summary>
    public AudioSettings? Settings { get; init; }

    protected override void Awake() => Button.Clicked += OnClicked;

    protected override void OnDestroy() => Button.Clicked -= OnClicked;

    private void OnClicked(Button button)
    {
        if (button.PlaysClickSound && button.Host == Host)
            Play();
    }

    public void Play() => (Settings ?? AudioSettings.Shared)?.UiClick?.Play();
}
