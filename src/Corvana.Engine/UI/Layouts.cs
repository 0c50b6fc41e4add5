using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Text;

namespace Corvana.Engine.UI;

/// <summary>Space kept free inside a layout's rect.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Skips the node in its parent's row or grid.</summary>
public sealed class LayoutIgnore : Component;

internal static class LayoutPlacement
{
    public static bool Takes(Node child)
    {
        if (!child.ActiveSelf || child.IsDestroyed)
            return false;
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutIgnore { Enabled: true })
                return false;
        }

        return true;
    }

    /// <summary>Puts a child's rect at a top-left position (relative to the parent's top-left) with a size.</summary>
    public static void Place(Node child, Vector2 topLeft, Vector2 size)
    {
        var r = child.Rect;
        if (r.AnchorMin != Vector2.Zero)
            r.AnchorMin = Vector2.Zero;
        if (r.AnchorMax != Vector2.Zero)
            r.AnchorMax = Vector2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = topLeft + r.Pivot * size;
    }

    public static float AlignOffset(float free, int align) => align switch
    {
        1 => free / 2,
        2 => free,
        _ => 0,
    };
}

public enum LayoutDirection
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Places the active children one after another along a row or a column, with spacing and padding, aligned in the
/// rect; optionally stretches them across the other axis, shares the length among them, or grows the rect to fit.
/// </summary>
public sealed class RowLayout : Component, ILayoutController
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    public float Spacing { get; set; }

    public Padding Padding { get; set; }

    public HorizontalAlign HorizontalAlign { get; set; }

    public VerticalAlign VerticalAlign { get; set; }

    /// <summary>Children fill the rect across the row (width of a column, height of a row).</summary>
    public bool ControlCrossSize { get; set; }

    /// <summary>Children share the row's length equally.</summary>
    public bool ExpandMainSize { get; set; }

    /// <summary>The rect's length along the row follows its children (scroll list content).</summary>
    public bool FitContent { get; set; }

    public void ApplyLayout()
    {
        var vertical = Direction == LayoutDirection.Vertical;
        var children = Node.Children;
        var count = 0;
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!LayoutPlacement.Takes(children[i]))
                continue;
            var s = children[i].Rect.Size;
            total += vertical ? s.Y : s.X;
            count++;
        }

        if (count == 0)
            return;
        var pad = Padding;
        var spacingTotal = Spacing * (count - 1);
        if (FitContent && !ExpandMainSize)
        {
            var delta = Rect.SizeDelta;
            var want = total + spacingTotal + (vertical ? pad.Vertical : pad.Horizontal);
            var current = vertical ? Rect.Size.Y : Rect.Size.X;
            Rect.SizeDelta = vertical ? delta with { Y = delta.Y + want - current } : delta with { X = delta.X + want - current };
        }

        var size = Rect.Size;
        var inner = new Vector2(size.X - pad.Horizontal, size.Y - pad.Vertical);
        var mainLength = vertical ? inner.Y : inner.X;
        var share = (mainLength - spacingTotal) / count;
        var used = ExpandMainSize ? mainLength : total + spacingTotal;
        var hAlign = (int)HorizontalAlign;
        var vAlign = (int)VerticalAlign;
        var cursor = vertical
            ? pad.Top + LayoutPlacement.AlignOffset(inner.Y - used, vAlign)
            : pad.Left + LayoutPlacement.AlignOffset(inner.X - used, hAlign);

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutPlacement.Takes(child))
                continue;
            var s = child.Rect.Size;
            if (vertical)
            {
                var w = ControlCrossSize ? inner.X : s.X;
                var h = ExpandMainSize ? share : s.Y;
                var x = pad.Left + LayoutPlacement.AlignOffset(inner.X - w, hAlign);
                LayoutPlacement.Place(child, new Vector2(x, cursor), new Vector2(w, h));
                cursor += h + Spacing;
            }
            else
            {
                var w = ExpandMainSize ? share : s.X;
                var h = ControlCrossSize ? inner.Y : s.Y;
                var y = pad.Top + LayoutPlacement.AlignOffset(inner.Y - h, vAlign);
                LayoutPlacement.Place(child, new Vector2(cursor, y), new Vector2(w, h));
                cursor += w + Spacing;
            }
        }
    }
}

/// <summary>
/// Places the active children in cells of one size, left to right then top to bottom. With <see cref="Columns"/>
/// set the grid has that many columns; otherwise as many as fit the width.
/// </summary>
public sealed class GridLayout : Component, ILayoutController
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public Padding Padding { get; set; }

    /// <summary>Fixed column count; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centres, or right-aligns, the block of cells in the rect.</summary>
    public HorizontalAlign HorizontalAlign { get; set; }

    public VerticalAlign VerticalAlign { get; set; }

    /// <summary>The rect's height follows the rows (scroll list content).</summary>
    public bool FitContent { get; set; }

    public int ColumnCount(int items)
    {
        if (Columns > 0)
            return Columns;
        var width = Rect.Size.X - Padding.Horizontal;
        var fit = (int)MathF.Floor((width + Spacing.X) / (CellSize.X + Spacing.X) + 1e-4f);
        return Math.Clamp(fit, 1, Math.Max(1, items));
    }

    public void ApplyLayout()
    {
        var children = Node.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (LayoutPlacement.Takes(children[i]))
                count++;
        }

        if (count == 0)
            return;
        var columns = ColumnCount(count);
        var rows = (count + columns - 1) / columns;
        var pad = Padding;
        var blockW = columns * CellSize.X + (columns - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        if (FitContent)
        {
            var delta = Rect.SizeDelta;
            Rect.SizeDelta = delta with { Y = delta.Y + blockH + pad.Vertical - Rect.Size.Y };
        }

        var size = Rect.Size;
        var left = pad.Left + LayoutPlacement.AlignOffset(size.X - pad.Horizontal - blockW, (int)HorizontalAlign);
        var top = pad.Top + LayoutPlacement.AlignOffset(size.Y - pad.Vertical - blockH, (int)VerticalAlign);
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutPlacement.Takes(child))
                continue;
            var col = index % columns;
            var row = index / columns;
            index++;
            var at = new Vector2(left + col * (CellSize.X + Spacing.X), top + row * (CellSize.Y + Spacing.Y));
            LayoutPlacement.Place(child, at, CellSize);
        }
    }
}

/// <summary>A horizontal bar filled from the left by <see cref="Value"/>; the fill is a child image stretched to the value.</summary>
public sealed class ProgressBar : Component, ILayoutController
{
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    private Image? _fill;

    /// <summary>The fill image; a child named "Fill" (green) is created on first use when none is set.</summary>
    public Image Fill
    {
        get => _fill ??= CreateFill();
        set => _fill = value;
    }

    private Image CreateFill()
    {
        if (Node is null)
            throw new InvalidOperationException("Add the progress bar to a node before using its fill.");
        var node = Node.Find("Fill") ?? Node.AddChild("Fill");
        return node.GetComponent<Image>() ?? node.AddComponent(new Image { Color = Color.Green });
    }

    public void ApplyLayout()
    {
        var r = Fill.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = new Vector2(_value, 1);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }
}
