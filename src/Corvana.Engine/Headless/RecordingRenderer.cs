/*
 * Records draw calls as a list of commands instead of painting them, then answers queries about
 * what would be seen. BeginFrame empties the list, the draw and clip calls append to it, and
 * EndFrame checks that the clips balance. Each command stores its canvas bounds, the clip in force
 * and the current Source at the moment of the call, so queries need no replay. The results stay
 * readable after EndFrame, until the next BeginFrame. Visibility is worked out at query time
 * against CanvasSize, so changing that property changes the answers for commands already recorded.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;

namespace Corvana.Engine.Headless;

public enum DrawKind
{
    Rect,
    Picture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>
/// One recorded call. <see cref="Bounds"/> is its axis-aligned box on the canvas; <see cref="Clip"/> the canvas clip
/// in force (null when none); <see cref="Source"/> the widget that drew it, when it said.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Matrix3x2 World,
    RectF Local,
    RectF Bounds,
    RectF? Clip,
    Color Color,
    float CornerRadius = 0,
    Picture? Picture = null,
    RadialFill? Fill = null,
    string? Text = null,
    FontFace? Font = null,
    float Size = 0,
    Component? Source = null)
{
    /// <summary>Drawn with some opacity and at least partly inside its clip and the canvas.</summary>
    public bool IsVisible(Vector2 canvasSize)
    {
        if (Color.A <= 0.001f || Bounds.Width <= 0 || Bounds.Height <= 0)
            return false;
        var visible = RecordingRenderer.Intersect(Bounds, new RectF(0, 0, canvasSize.X, canvasSize.Y));
        // The clip can only shrink the box further. A clip that misses it leaves zero width or
        // height, which fails the test below.
        if (Clip is { } clip)
            visible = RecordingRenderer.Intersect(visible, clip);
        return visible.Width > 0.01f && visible.Height > 0.01f;
    }
}

/// <summary>A renderer that draws nothing and keeps the last frame's calls for tests to read.</summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = new(1024);
    /// <summary>
    /// Used as a stack. Each entry is already cut down by the one beneath it, so the last entry
    /// alone is the clip in force.
    /// </summary>
    private readonly List<RectF?> _clips = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int FrameCount { get; private set; }

    public Vector2 WindowSize { get; private set; }

    public Matrix3x2 CanvasToWindow { get; private set; }

    /// <summary>The canvas size the frame was drawn for (visibility is judged against it).</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    /// <summary>The component drawing now (set by the host before each drawable), so calls can be traced back to it.</summary>
    public Component? Source { get; set; }

    private RectF? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    public void BeginFrame(Vector2 windowSize, Matrix3x2 canvasToWindow, Color clear)
    {
        // Clearing the clips as well keeps a frame that stopped between push and pop from clipping
        // the next one.
        _commands.Clear();
        _clips.Clear();
        Source = null;
        WindowSize = windowSize;
        CanvasToWindow = canvasToWindow;
        FrameCount++;
    }

    public void DrawRect(in Matrix3x2 world, RectF local, Color color, float cornerRadius = 0) =>
        _commands.Add(new DrawCommand(DrawKind.Rect, world, local, Transform(world, local), CurrentClip, color, cornerRadius, Source: Source));

    public void DrawPicture(in Matrix3x2 world, RectF local, Picture picture, Color tint, RadialFill? fill = null) =>
        _commands.Add(new DrawCommand(DrawKind.Picture, world, local, Transform(world, local), CurrentClip, tint, Picture: picture, Fill: fill, Source: Source));

    public void DrawText(in Matrix3x2 world, Vector2 origin, string text, FontFace font, float size, Color color)
    {
        float width = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = (int)text[i];
            // A surrogate pair is one code point, so the index moves past its second half and the
            // pair adds one advance, not two.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
                cp = char.ConvertToUtf32(text[i], text[++i]);
            width += font.Metrics.Advance(cp, size);
        }

        // The origin serves as the box's top-left corner, and the height is one line whatever the
        // text contains.
        var local = new RectF(origin.X, origin.Y, width, font.Metrics.LineHeight(size));
        _commands.Add(new DrawCommand(DrawKind.Text, world, local, Transform(world, local), CurrentClip, color, Text: text, Font: font, Size: size, Source: Source));
    }

    public void PushClip(in Matrix3x2 world, RectF local)
    {
        var box = Transform(world, local);
        // A nested clip can't reach outside its parent: a 0..100 span pushed inside 50..200
        // becomes 50..100.
        if (CurrentClip is { } outer)
            box = Intersect(box, outer);
        _clips.Add(box);
        _commands.Add(new DrawCommand(DrawKind.PushClip, world, local, box, box, default, Source: Source));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.RemoveAt(_clips.Count - 1);
        // CurrentClip is read after the removal, so the command carries the restored outer clip,
        // or null at the outermost level.
        _commands.Add(new DrawCommand(DrawKind.PopClip, Matrix3x2.Identity, default, default, CurrentClip, default));
    }

    public void EndFrame()
    {
        if (_clips.Count != 0)
            throw new InvalidOperationException($"{_clips.Count} clip(s) left open at the end of the frame.");
    }

    // --- queries

    public IEnumerable<DrawCommand> Visible(DrawKind kind)
    {
        // Runs lazily over the live list, so starting a new frame midway through an enumeration
        // makes it throw.
        foreach (var c in _commands)
        {
            if (c.Kind == kind && c.IsVisible(CanvasSize))
                yield return c;
        }
    }

    /// <summary>What the player can read: each label's plain text once, plus runs from anything else.</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        var result = new List<string>();
        // Keyed by component, not by text: a label drawn in several runs is listed once, at its
        // first visible run, while two labels with equal text are both listed.
        var seen = new HashSet<Component>();
        foreach (var c in Visible(DrawKind.Text))
        {
            if (c.Source is UI.Label label)
            {
                if (seen.Add(label))
                    result.Add(label.PlainText);
            }
            else if (c.Source is UI.InputField field)
            {
                if (seen.Add(field))
                    result.Add(field.DisplayedText);
            }
            else
            {
                // Never null here, since only DrawText records Text commands and it has already
                // read the string's length.
                result.Add(c.Text!);
            }
        }

        return result;
    }

    public bool IsTextVisible(string text) => VisibleTexts().Any(t => t == text);

    /// <summary>The calls a component made this frame.</summary>
    public IEnumerable<DrawCommand> From(Component source) => _commands.Where(c => ReferenceEquals(c.Source, source));

    internal static RectF Transform(in Matrix3x2 world, RectF local)
    {
        // All four corners are needed because rotation can make any of them the extreme: a 10 by
        // 10 square turned 45 degrees gets bounds about 14.1 wide.
        var a = Vector2.Transform(new Vector2(local.X, local.Y), world);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), world);
        var c = Vector2.Transform(new Vector2(local.X, local.Bottom), world);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.Right, b.Right);
        var bottom = Math.Min(a.Bottom, b.Bottom);
        // Disjoint boxes give size zero, not a negative one: spans 0..10 and 20..30 yield x = 20,
        // r = 10 and width 0.
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
