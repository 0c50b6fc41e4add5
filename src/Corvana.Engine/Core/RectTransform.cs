using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.Core;

/// <summary>
/// A node's place inside its parent's rectangle. Canvas units, y down, (0,0) is the parent's top-left for anchors.
/// The node's local space has its origin at the pivot.
/// </summary>
public sealed class RectTransform
{
    private readonly Node _node;

    internal RectTransform(Node node)
    {
        _node = node;
    }

    /// <summary>Anchors as fractions of the parent's size; equal anchors give a fixed-size rect, spread anchors stretch.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot as a fraction of the node's own size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchored span (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    public Vector2 ParentSize => _node.Parent?.Rect.Size ?? _node.Host?.ReferenceSize ?? Vector2.Zero;

    public Vector2 Size
    {
        get
        {
            var parent = ParentSize;
            return new Vector2(
                (AnchorMax.X - AnchorMin.X) * parent.X + SizeDelta.X,
                (AnchorMax.Y - AnchorMin.Y) * parent.Y + SizeDelta.Y);
        }
    }

    /// <summary>The node's own rectangle in its local space.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parentSize = ParentSize;
            var parentPivot = _node.Parent?.Rect.Pivot ?? Vector2.Zero;
            var anchorRef = new Vector2(
                (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X) * parentSize.X,
                (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y) * parentSize.Y);
            return anchorRef - parentPivot * parentSize + AnchoredPosition;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale) *
        Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Local space to canvas space.</summary>
    public Matrix3x2 WorldMatrix => _node.Parent is { } parent ? LocalMatrix * parent.Rect.WorldMatrix : LocalMatrix;

    /// <summary>The pivot in canvas space.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            // move by the difference so anchors and parent transforms are respected
            var parentWorld = _node.Parent?.Rect.WorldMatrix ?? Matrix3x2.Identity;
            Matrix3x2.Invert(parentWorld, out var toParent);
            var target = Vector2.Transform(value, toParent);
            AnchoredPosition += target - LocalPosition;
        }
    }

    /// <summary>Makes the node fill its parent.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size rect at an anchor point of the parent, pivot at the same point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Canvas point to local point (for hit-testing).</summary>
    public bool TryWorldToLocal(Vector2 world, out Vector2 local)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(world, inverse);
        return true;
    }
}
