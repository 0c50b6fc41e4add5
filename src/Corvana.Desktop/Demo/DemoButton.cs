/*
 * Each Update tests the pointer against the node's rect, arms on a press inside, and raises
 * OnClick on a release inside while armed.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Demo;

/// <summary>Clicks on its node's rect: pressed there and released there. Darkens its panel while held.</summary>
internal sealed class DemoButton : Component
{
    private const float PressedShade = 0.8f;

    private bool _armed;
    private Color _normal;

    public event Action? OnClick;

    protected override void Start() => _normal = Node.GetComponent<DemoPanel>()?.Color ?? Color.White;

    protected override void Update()
    {
        var input = Host.Input;
        var inside = Rect.TryWorldToLocal(input.Pointer, out var local) && Rect.LocalRect.Contains(local);
        if (input.PointerPressed && inside)
            _armed = true;
        // Any release disarms, so dragging off cancels the click, and a press begun outside cannot
        // become one.
        if (input.PointerReleased)
        {
            var click = _armed && inside;
            _armed = false;
            if (click)
                OnClick?.Invoke();
        }

        // Shades from the colour saved in Start, so the darkening does not build up each frame.
        if (Node.GetComponent<DemoPanel>() is { } panel)
            panel.Color = _armed ? _normal * new Color(PressedShade, PressedShade, PressedShade) : _normal;
    }
}
