using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Corvana.Engine.UI;

/// <summary>
/// A picture (or a plain, optionally rounded, rectangle) over the node's rect, with tint, opacity and an optional
/// radial 360° fill.
/// </summary>
public class Image : Component, IDrawable, ITintable, IFadeable, IRaycastTarget
{
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    public float Alpha { get; set; } = 1f;

    /// <summary>A second tint that widgets (a button's pressed state) multiply in, apart from <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>Rounds the corners of a plain rectangle (pictures keep their own shape).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Cuts the picture radially when set; needs a picture.</summary>
    public bool Radial { get; set; }

    /// <summary>0..1 of the circle drawn.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Degrees from the top where the fill starts.</summary>
    public float FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Fits the picture inside the rect without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public bool RaycastTarget { get; set; }

    private float _fillAmount = 1f;

    /// <summary>Sizes the node to the picture's own pixels.</summary>
    public void SetNativeSize()
    {
        if (Picture is { } p)
            Rect.SizeDelta = new Vector2(p.Width, p.Height);
    }

    public virtual void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var a = alpha * Alpha;
        var color = Color * StateTint;
        color = color with { A = color.A * a };
        if (color.A <= 0.001f)
            return;
        var rect = Rect.LocalRect;
        if (Picture is null)
        {
            renderer.DrawRect(world, rect, color, CornerRadius);
            return;
        }

        if (PreserveAspect && Picture.Width > 0 && Picture.Height > 0)
            rect = FitInside(rect, (float)Picture.Width / Picture.Height);
        if (Radial)
        {
            if (_fillAmount > 0)
                renderer.DrawPicture(world, rect, Picture, color, new RadialFill(_fillAmount, FillOrigin, FillClockwise));
            return;
        }

        renderer.DrawPicture(world, rect, Picture, color);
    }

    internal static RectF FitInside(RectF rect, float aspect)
    {
        if (rect.Width / Math.Max(rect.Height, 1e-6f) > aspect)
        {
            var w = rect.Height * aspect;
            return new RectF(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new RectF(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }
}

/// <summary>A background: an image that catches the pointer by default, so what lies under a popup cannot be pressed.</summary>
public class Panel : Image
{
    public Panel()
    {
        RaycastTarget = true;
    }
}
