using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.Lobby;

/// <summary>A switch on the settings screen: its button and the look it shows for on and for off.</summary>
public sealed class SettingsToggle(Button button, Node on, Node off)
{
    public Button Button { get; } = button;

    public Node On { get; } = on;

    public Node Off { get; } = off;

    public bool IsOn { get; private set; }

    public void Show(bool isOn)
    {
        IsOn = isOn;
        On.SetActive(isOn);
        Off.SetActive(!isOn);
    }
}
