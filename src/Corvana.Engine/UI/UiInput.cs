using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;

namespace Corvana.Engine.UI;

/// <summary>What the pointer would hit: the topmost node catching it, and who would react.</summary>
public readonly record struct UiHit(Node Node, IPointerHandler? Handler, ScrollList? Scroll)
{
    public bool Interactable => Handler?.IsInteractable() ?? false;

    public override string ToString() => Handler is Component c ? $"{c.GetType().Name} on '{c.Node}'" : $"'{Node}'";
}

/// <summary>
/// Routes the pointer and keyboard to widgets once per frame, before components update: presses and clicks to the
/// topmost handler under the pointer, drags and the wheel to scroll lists, typing to the focused input field
/// (which then swallows the keys; otherwise they stay for game code).
/// </summary>
public sealed class UiInput : IFrameSystem
{
    /// <summary>Pointer travel (canvas units) after which a press on a scroll list becomes a drag.</summary>
    public const float DragThreshold = 20f;

    private readonly List<Key> _keys = [];
    private IPointerHandler? _pressed;
    private ScrollList? _pressScroll;
    private Vector2 _pressAt;
    private Vector2 _last;
    private bool _dragging;
    private GameHost? _host;

    public UiInput(IClipboard? clipboard = null)
    {
        Clipboard = clipboard;
    }

    public IClipboard? Clipboard { get; set; }

    /// <summary>The host searched by <see cref="Raycast(Vector2)"/>; set on install and on every tick.</summary>
    public GameHost? Host
    {
        get => _host;
        set => _host = value;
    }

    public InputField? Focused { get; private set; }

    /// <summary>The handler holding the current press, if any.</summary>
    public IPointerHandler? Pressed => _pressed;

    public void SetFocus(InputField? field)
    {
        if (Focused == field)
            return;
        var old = Focused;
        Focused = field;
        old?.Blur();
        field?.Focus();
    }

    public void Tick(GameHost host)
    {
        _host = host;
        var input = host.Input;
        var p = input.Pointer;

        if (input.PointerPressed)
            Press(p);

        if (_pressScroll is not null && (input.PointerHeld || input.PointerReleased))
        {
            if (!_dragging && Vector2.Distance(p, _pressAt) > DragThreshold)
            {
                _dragging = true;
                (_pressed as Button)?.CancelPress();
                _pressed = null;
                _pressScroll.BeginDrag();
            }

            if (_dragging)
                _pressScroll.Drag(p.Y - _last.Y, host.Time.UnscaledDeltaTime);
        }

        _last = p;

        if (input.PointerReleased)
            Release(p);

        if (input.Scroll != 0 && Raycast(p) is { Scroll: { } scroll })
            scroll.Wheel(input.Scroll);

        Keyboard(input);
    }

    private void Press(Vector2 p)
    {
        CancelGesture();
        var hit = Raycast(p);
        _pressAt = _last = p;
        _pressScroll = hit?.Scroll;
        _pressed = hit is { Interactable: true } h ? h.Handler : null;
        // pressing anywhere but the focused field takes the focus away
        if (Focused is not null && _pressed != Focused)
            SetFocus(null);
        _pressed?.OnPointerDown();
    }

    private void Release(Vector2 p)
    {
        if (_dragging)
        {
            _pressScroll?.EndDrag();
        }
        else if (_pressed is { } pressed)
        {
            var hit = Raycast(p);
            pressed.OnPointerUp(hit?.Handler == pressed);
        }

        _pressed = null;
        _pressScroll = null;
        _dragging = false;
    }

    private void CancelGesture()
    {
        (_pressed as Button)?.CancelPress();
        if (_dragging)
            _pressScroll?.EndDrag();
        _pressed = null;
        _pressScroll = null;
        _dragging = false;
    }

    private void Keyboard(InputState input)
    {
        if (Focused is null)
            return;
        if (!Focused.IsInteractable() || Focused.IsDestroyed)
        {
            SetFocus(null);
            return;
        }

        Focused.HandleInput(input, Clipboard);
        input.ConsumeTyped();
        _keys.Clear();
        _keys.AddRange(input.PressedKeys);
        foreach (var key in _keys)
        {
            if (key is not (Key.F1 or Key.F2))
                input.Consume(key);
        }
    }

    /// <summary>The topmost node under a canvas point that catches the pointer, with the handler that would react.</summary>
    public UiHit? Raycast(Vector2 canvasPoint)
    {
        if (_host is null)
            return null;
        return Raycast(_host, canvasPoint);
    }

    public static UiHit? Raycast(GameHost host, Vector2 canvasPoint)
    {
        Node? best = null;
        foreach (var root in host.Roots)
        {
            if (root.ActiveSelf && !root.IsDestroyed)
                Visit(root, Matrix3x2.Identity, canvasPoint, ref best);
        }

        if (best is null)
            return null;
        IPointerHandler? handler = null;
        ScrollList? scroll = null;
        for (var n = best; n is not null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (!c.Enabled)
                    continue;
                if (handler is null && c is IPointerHandler h)
                    handler = h;
                if (scroll is null && c is ScrollList s)
                    scroll = s;
            }
        }

        return new UiHit(best, handler, scroll);
    }

    private static void Visit(Node node, in Matrix3x2 parentWorld, Vector2 point, ref Node? best)
    {
        var world = node.Rect.LocalMatrix * parentWorld;
        var components = node.Components;
        var catches = false;
        var clips = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            if (c is AlphaGroup { BlocksInput: false })
                return;
            if (c is IRaycastTarget { RaycastTarget: true })
                catches = true;
            if (c is ScrollList or InputField)
                clips = true;
        }

        var inside = Matrix3x2.Invert(world, out var inverse) && node.Rect.LocalRect.Contains(Vector2.Transform(point, inverse));
        if (catches && inside)
            best = node;
        if (clips && !inside)
            return;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf && !children[i].IsDestroyed)
                Visit(children[i], world, point, ref best);
        }
    }
}

/// <summary>Wires the UI into a host.</summary>
public static class UiSetup
{
    /// <summary>Adds the input dispatch (once) and returns it.</summary>
    public static UiInput Install(GameHost host, IClipboard? clipboard = null)
    {
        if (host.GetSystem<UiInput>() is { } existing)
        {
            existing.Clipboard ??= clipboard;
            return existing;
        }

        var input = new UiInput(clipboard) { Host = host };
        host.AddSystem(input);
        return input;
    }
}
