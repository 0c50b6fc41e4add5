using System.Numerics;
using System.Runtime.InteropServices;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// A frame's draws, held until the frame ends so that what an opaque layer over the whole window hides is never
/// drawn: a software renderer pays for every covered pixel, and a screen left beneath the next one costs as much
/// as the one on top. Only a plain opaque rectangle that covers every window pixel, under no clip that narrows it,
/// hides what came before it; everything after it is drawn as submitted. The clips still open at a cover are kept,
/// so pushes and pops stay paired.
/// </summary>
public sealed class DrawList
{
    // colours are drawn as bytes: anything that rounds to 255 is opaque
    private const float OpaqueAlpha = 254.5f / 255f;

    // window pixels a cover may fall short of an edge by and still be taken as reaching it (rounding)
    private const float EdgeTolerance = 0.01f;

    // a hidden disc smaller than this (window pixels of radius) is drawn anyway: a ring costs more triangles
    private const float MinHoleRadius = 16f;

    private readonly List<DrawCommand> _commands = [];
    // where the clips now open were pushed
    private readonly List<int> _open = [];
    private readonly ClipStack _clips = new();
    private Vector2 _window;
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;

    /// <summary>Draw calls (not clips) hidden under a cover this frame.</summary>
    public int Hidden { get; private set; }

    /// <summary>
    /// Where in <see cref="Visible"/> the layer over the whole window is (after the clips open around it), or -1.
    /// Being one colour over every pixel, it can be drawn as the window's clear, which costs far less.
    /// </summary>
    public int CoverIndex { get; private set; } = -1;

    /// <summary>The commands that are drawn, in order.</summary>
    public ReadOnlySpan<DrawCommand> Visible => CollectionsMarshal.AsSpan(_commands);

    /// <summary>Starts a frame for a window of <paramref name="windowSize"/> pixels.</summary>
    public void Reset(Vector2 windowSize, Matrix3x2 canvasToWindow)
    {
        _commands.Clear();
        _open.Clear();
        _window = windowSize;
        _canvasToWindow = canvasToWindow;
        _clips.Reset(new PixelRect(0, 0, (int)windowSize.X, (int)windowSize.Y));
        Hidden = 0;
        CoverIndex = -1;
    }

    public void AddRect(in Matrix3x2 world, RectF local, Color color, float cornerRadius)
    {
        if (cornerRadius <= 0 && color.A >= OpaqueAlpha && _clips.Current == _clips.Window && CoversWindow(world * _canvasToWindow, local))
        {
            DropHidden();
            CoverIndex = _commands.Count;
        }

        _commands.Add(new DrawCommand { Kind = DrawKind.Rect, World = world, Local = local, Color = color, Size = cornerRadius, Clip = _clips.Current });
    }

    public void AddPicture(in Matrix3x2 world, RectF local, Picture picture, Color tint, RadialFill? fill) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Picture, World = world, Local = local, Color = tint, Picture = picture, Fill = fill, Clip = _clips.Current });

    public void AddText(in Matrix3x2 world, Vector2 origin, string text, FontFace font, float size, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Text, World = world, Origin = origin, Text = text, Font = font, Size = size, Color = color, Clip = _clips.Current });

    public void PushClip(in Matrix3x2 world, RectF local)
    {
        _clips.Push(Affine.Bounds(world * _canvasToWindow, local));
        _open.Add(_commands.Count);
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, World = world, Local = local });
    }

    /// <summary>A pop with no clip pushed is kept; the clip stack ignores it when drawn.</summary>
    public void PopClip()
    {
        _clips.Pop();
        if (_open.Count > 0)
            _open.RemoveAt(_open.Count - 1);
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
    }

    /// <summary>
    /// Marks in each round shape the disc that a later opaque round shape hides, so the renderer can leave that part
    /// out and draw a ring (<see cref="DrawCommand.HoleRadius"/>): a wheel's shadow, rim and trim are stacked
    /// discs of which only the outer bands show. Called once all of the frame's calls are in.
    /// </summary>
    public void CutHiddenDiscs()
    {
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (var b = 0; b < commands.Length; b++)
        {
            ref readonly var top = ref commands[b];
            if (top.Kind != DrawKind.Rect || b == CoverIndex || top.Color.A < OpaqueAlpha || !TryDisc(top, out var cover, out var coverInside))
                continue;
            for (var a = 0; a < b; a++)
            {
                ref var under = ref commands[a];
                // the top one must draw every pixel of the hole the one beneath would have drawn
                if (under.Kind != DrawKind.Rect || a == CoverIndex || !Contains(top.Clip, under.Clip) || !TryDisc(under, out var disc, out var inside))
                    continue;
                // the hole may reach past the shape's edge (the ring then ends where the shape does), but its centre
                // must lie inside, for the ring is cut along rays from it
                if (Vector2.Distance(disc, cover) >= inside)
                    continue;
                var radius = coverInside;
                if (radius >= MinHoleRadius && radius > under.HoleRadius)
                {
                    under.HoleCentre = cover;
                    under.HoleRadius = radius;
                }
            }
        }
    }

    // a rectangle rounded into a circle under a map that keeps circles round: its centre and the radius within which
    // every pixel is wholly inside its filled polygon (the feather, the chords of the arcs and rounding kept clear)
    private bool TryDisc(in DrawCommand c, out Vector2 centre, out float inside)
    {
        centre = default;
        inside = 0;
        var local = c.Local;
        var size = MathF.Min(local.Width, local.Height);
        if (MathF.Abs(local.Width - local.Height) > 1e-3f * size || c.Size < size / 2 - 1e-3f * size)
            return false;
        var m = c.World * _canvasToWindow;
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        if (sx <= 0 || MathF.Abs(sx - sy) > 1e-3f * sx || MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) > 1e-3f * sx * sy)
            return false;
        centre = Vector2.Transform(local.Center, m);
        var radius = size / 2 * sx;
        inside = radius * 0.99f - 2f;
        return true;
    }

    private static bool Contains(PixelRect outer, PixelRect inner) =>
        inner.Width <= 0 || inner.Height <= 0 || (outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom);

    // everything so far goes but the clips still open, which the pops to come close
    private void DropHidden()
    {
        var kept = 0;
        for (var i = 0; i < _commands.Count; i++)
        {
            if (kept < _open.Count && _open[kept] == i)
            {
                _commands[kept] = _commands[i];
                _open[kept] = kept;
                kept++;
            }
            else if (_commands[i].Kind is DrawKind.Rect or DrawKind.Picture or DrawKind.Text)
            {
                Hidden++;
            }
        }

        _commands.RemoveRange(kept, _commands.Count - kept);
    }

    // an axis-aligned rectangle whose filled inside reaches every window pixel's centre; its feathered edge (half a
    // pixel inside, half outside) then falls on or beyond the window's border
    private bool CoversWindow(in Matrix3x2 m, RectF local)
    {
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f || local.Width <= 0 || local.Height <= 0)
            return false;
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return min.X <= EdgeTolerance && min.Y <= EdgeTolerance && max.X >= _window.X - EdgeTolerance && max.Y >= _window.Y - EdgeTolerance;
    }
}

public enum DrawKind : byte
{
    Rect,
    Picture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One recorded call; <see cref="Size"/> is the corner radius of a rectangle or the size of a text.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Matrix3x2 World;
    public RectF Local;
    public Color Color;
    public float Size;
    public Picture? Picture;
    public RadialFill? Fill;
    public Vector2 Origin;
    public string? Text;
    public FontFace? Font;

    /// <summary>The window pixels a draw is limited to by the clips open around it.</summary>
    public PixelRect Clip;

    /// <summary>A disc of a round shape, in window pixels, that a later opaque one hides; radius 0 for none.</summary>
    public Vector2 HoleCentre;

    public float HoleRadius;
}
