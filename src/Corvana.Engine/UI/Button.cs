using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.UI;

/// <summary>
/// A pressable rect. A click is a press and a release over the same button while it is interactable; click handlers
/// run in the order they were added. While pressed, the target image is tinted and the node optionally scaled.
/// </summary>
public sealed class Button : Component, IPointerHandler, IRaycastTarget
{
    private readonly List<Action> _clicks = [];
    private bool _interactable = true;
    private Vector2 _scaleBeforePress;

    /// <summary>The image tinted by the button's state; the node's own image when unset.</summary>
    public Image? TargetImage { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Scale while pressed; 1 leaves the scale alone (for nodes whose scale is animated).</summary>
    public float PressedScale { get; set; } = 1f;

    public bool RaycastTarget => true;

    public bool IsPressed { get; private set; }

    /// <summary>Whether a click is heard as the game's button click; off for buttons with a sound of their own.</summary>
    public bool PlaysClickSound { get; set; } = true;

    /// <summary>Raised for every click of every button, after its handlers (the click sound listens here).</summary>
    public static event Action<Button>? Clicked;

    public int ClickCount => _clicks.Count;

    /// <summary>This button's own flag; <see cref="IsInteractable"/> also asks the enclosing alpha groups.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
                Release();
            ApplyTint();
        }
    }

    /// <summary>Whether a press would click it: its own flag, enabled and active, and every enclosing alpha group interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiTree.GroupsAllowInteraction(Node);

    public void AddClick(Action handler) => _clicks.Add(handler);

    public bool RemoveClick(Action handler) => _clicks.Remove(handler);

    public void RemoveAllClicks() => _clicks.Clear();

    /// <summary>Runs the click handlers in order (for keyboard shortcuts and tests); nothing happens when not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable())
            return false;
        // a snapshot: a handler may add or remove handlers, or destroy the button
        foreach (var handler in _clicks.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                if (Node.Host is { } host)
                    host.OnError(e);
                else
                    throw;
            }
        }

        Clicked?.Invoke(this);
        return true;
    }

    void IPointerHandler.OnPointerDown()
    {
        if (!IsInteractable())
            return;
        IsPressed = true;
        if (PressedScale != 1f)
        {
            _scaleBeforePress = Rect.LocalScale;
            Rect.LocalScale = _scaleBeforePress * PressedScale;
        }

        ApplyTint();
    }

    void IPointerHandler.OnPointerUp(bool inside)
    {
        var wasPressed = IsPressed;
        Release();
        if (wasPressed && inside)
            Click();
    }

    /// <summary>Drops a press without clicking (the pointer turned into a scroll drag).</summary>
    internal void CancelPress() => Release();

    private void Release()
    {
        if (!IsPressed)
            return;
        IsPressed = false;
        if (PressedScale != 1f)
            Rect.LocalScale = _scaleBeforePress;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var image = TargetImage ?? Node?.GetComponent<Image>();
        if (image is null)
            return;
        image.StateTint = !_interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable() => Release();
}
