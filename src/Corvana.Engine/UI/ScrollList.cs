using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.UI;

/// <summary>
/// A vertical scroll view: the node is the clipped viewport, <see cref="Content"/> a child that slides under it.
/// Dragging moves the content with the pointer and leaves it gliding; the wheel scrolls by steps. The offset is
/// clamped to the content, so the top of the content never leaves the top of the viewport.
/// </summary>
public sealed class ScrollList : Component, IDrawScope, IRaycastTarget
{
    private Node? _content;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    public bool RaycastTarget => true;

    /// <summary>The scrolled child: a child named "Content", created stretched across the top of the viewport on first use.</summary>
    public Node Content => _content ??= CreateContent();

    /// <summary>How far the content is scrolled down, in canvas units (0 = top).</summary>
    public float Offset { get; private set; }

    public float Velocity { get; private set; }

    public bool IsDragging { get; private set; }

    public float ContentHeight => Content.Rect.Size.Y;

    public float ViewportHeight => Rect.Size.Y;

    public float MaxOffset => Math.Max(0, ContentHeight - ViewportHeight);

    /// <summary>Position 0..1 from top to bottom.</summary>
    public float Normalized => MaxOffset <= 0 ? 0 : Offset / MaxOffset;

    private Node CreateContent()
    {
        if (Node is null)
            throw new InvalidOperationException("Add the scroll list to a node before using its content.");
        var content = Node.Find("Content") ?? Node.AddChild("Content");
        var r = content.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        r.SizeDelta = new Vector2(0, r.SizeDelta.Y);
        r.AnchoredPosition = Vector2.Zero;
        return content;
    }

    /// <summary>Uses an existing child as the content.</summary>
    public ScrollList SetContent(Node content)
    {
        _content = content;
        return this;
    }

    public void ScrollTo(float offset)
    {
        Velocity = 0;
        SetOffset(offset);
    }

    public void ScrollToNormalized(float t) => ScrollTo(t * MaxOffset);

    /// <summary>Brings a child of the content to the top of the viewport (as far as the content allows).</summary>
    public void ScrollToItem(Node item)
    {
        var local = Vector2.Transform(Vector2.Zero, item.Rect.LocalMatrix);
        var top = local.Y + item.Rect.LocalRect.Y; // relative to the content's pivot at its top edge
        ScrollTo(top);
    }

    public void ScrollToItem(int index)
    {
        var active = 0;
        foreach (var child in Content.Children)
        {
            if (!child.ActiveSelf)
                continue;
            if (active++ == index)
            {
                ScrollToItem(child);
                return;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Node.Name}' has {active} items.");
    }

    public void Wheel(float notches)
    {
        Velocity = 0;
        SetOffset(Offset - notches * WheelStep);
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        Velocity = 0;
    }

    /// <summary>The pointer moved by <paramref name="deltaY"/> canvas units this frame.</summary>
    internal void Drag(float deltaY, float dt)
    {
        SetOffset(Offset - deltaY);
        if (dt > 0)
        {
            var v = -deltaY / dt;
            Velocity = Velocity == 0 ? v : Velocity * 0.2f + v * 0.8f;
        }
    }

    internal void EndDrag() => IsDragging = false;

    protected internal override void Update()
    {
        if (IsDragging || Velocity == 0)
        {
            Apply();
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (MathF.Abs(Velocity) < 1f)
            Velocity = 0;
        var before = Offset;
        SetOffset(Offset + Velocity * dt);
        if (Offset == before)
            Velocity = 0;
    }

    private void SetOffset(float offset)
    {
        Offset = Math.Clamp(offset, 0, MaxOffset);
        Apply();
    }

    private void Apply()
    {
        // the content may have shrunk since the offset was set
        Offset = Math.Clamp(Offset, 0, MaxOffset);
        var r = Content.Rect;
        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, -Offset);
    }

    public float Enter(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        renderer.PushClip(world, Rect.LocalRect);
        return alpha;
    }

    public void Exit(IRenderer renderer) => renderer.PopClip();
}
