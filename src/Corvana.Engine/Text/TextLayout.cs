using System.Numerics;
using System.Text;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.Text;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A run of characters of one style on one line; <see cref="Origin"/> is its top-left in the label's local space.</summary>
public readonly record struct TextRun(string Text, Vector2 Origin, float Width, Color? Color, bool Bold, int Line);

/// <summary>An inline sprite's box, one line high, in the label's local space.</summary>
public readonly record struct SpriteBox(int Index, RectF Box, Color? Color, int Line);

/// <summary>What a label needs to be laid out.</summary>
public sealed record TextSettings
{
    public required FontFace Font { get; init; }

    /// <summary>Used for &lt;b&gt; runs when set; otherwise bold runs measure with the regular face.</summary>
    public FontFace? BoldFont { get; init; }

    public float Size { get; init; } = 36;

    public HorizontalAlign HorizontalAlign { get; init; }

    public VerticalAlign VerticalAlign { get; init; }

    public bool Wrap { get; init; } = true;

    /// <summary>Multiplies the font's line height between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    public bool RichText { get; init; } = true;

    /// <summary>Width ÷ height of each sprite index; missing entries are square.</summary>
    public Func<int, float>? SpriteAspect { get; init; }

    /// <summary>Shrinks the size (down to <see cref="MinSize"/>) until the text fits the rect.</summary>
    public bool AutoSize { get; init; }

    public float MinSize { get; init; } = 10;
}

/// <summary>
/// Lays rich text out in a rectangle: parse, break into lines at spaces (long words break anywhere), align.
/// The result is plain data the label keeps until its text, settings or rect change.
/// </summary>
public sealed class TextLayout
{
    private readonly List<RichCell> _cells = [];
    private readonly List<float> _widths = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<TextRun> _runs = [];
    private readonly List<SpriteBox> _sprites = [];
    private readonly StringBuilder _sb = new();

    public IReadOnlyList<TextRun> Runs => _runs;

    public IReadOnlyList<SpriteBox> Sprites => _sprites;

    public int LineCount { get; private set; }

    /// <summary>The size actually used (smaller than asked when auto-sized).</summary>
    public float Size { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>The width of the widest line and the height of the block.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>The block is larger than the rect.</summary>
    public bool Overflows { get; private set; }

    public void Build(string text, TextSettings settings, RectF rect)
    {
        RichText.Parse(text, _cells, settings.RichText);
        var size = settings.Size;
        if (settings.AutoSize && !Fits(settings, rect, size))
        {
            // whole sizes from the largest that fits, found by bisection
            int lo = (int)MathF.Ceiling(Math.Min(settings.MinSize, size)), hi = (int)MathF.Floor(size);
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(settings, rect, mid))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            size = best;
        }

        Measure(settings, rect.Width, size);
        Emit(settings, rect, size);
    }

    private bool Fits(TextSettings s, RectF rect, float size)
    {
        var (w, h, brokeWord) = Measure(s, rect.Width, size);
        return !brokeWord && w <= rect.Width + 0.01f && h <= rect.Height + 0.01f;
    }

    private float AdvanceOf(in RichCell c, TextSettings s, float size, float lineHeight)
    {
        if (c.IsSprite)
            return lineHeight * (s.SpriteAspect?.Invoke(c.Sprite) ?? 1f);
        if (c.IsNewline)
            return 0;
        var font = c.Bold && s.BoldFont is not null ? s.BoldFont : s.Font;
        return font.Metrics.Advance(c.Codepoint == '\t' ? ' ' : c.Codepoint, size);
    }

    private (float Width, float Height, bool BrokeWord) Measure(TextSettings s, float maxWidth, float size)
    {
        var lineHeight = s.Font.Metrics.LineHeight(size);
        _widths.Clear();
        foreach (var c in _cells)
            _widths.Add(AdvanceOf(c, s, size, lineHeight));

        _lines.Clear();
        var brokeWord = false;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (var i = 0; i < _cells.Count; i++)
        {
            var c = _cells[i];
            if (c.IsNewline)
            {
                AddLine(start, i);
                start = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }

            var w = _widths[i];
            if (c.IsSpace)
            {
                lastSpace = i;
                x += w;
                continue;
            }

            if (s.Wrap && x + w > maxWidth + 0.01f && i > start)
            {
                if (lastSpace >= start && HasInk(start, lastSpace))
                {
                    AddLine(start, lastSpace);
                    start = lastSpace + 1;
                }
                else
                {
                    // a word wider than the line: break it here
                    brokeWord = true;
                    AddLine(start, i);
                    start = i;
                }

                lastSpace = -1;
                x = 0;
                for (var j = start; j < i; j++)
                    x += _widths[j];
            }

            x += w;
        }

        AddLine(start, _cells.Count);

        float widest = 0;
        foreach (var l in _lines)
            widest = Math.Max(widest, l.Width);
        var advance = lineHeight * s.LineSpacing;
        var height = _lines.Count == 0 ? 0 : (_lines.Count - 1) * advance + lineHeight;
        return (widest, height, brokeWord);
    }

    private bool HasInk(int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            if (!_cells[i].IsSpace)
                return true;
        }

        return false;
    }

    // trailing spaces do not count towards a line's width, so right and centre alignment ignore them
    private void AddLine(int start, int end)
    {
        var trimmed = end;
        while (trimmed > start && _cells[trimmed - 1].IsSpace)
            trimmed--;
        float w = 0;
        for (var i = start; i < trimmed; i++)
            w += _widths[i];
        _lines.Add((start, trimmed, w));
    }

    private void Emit(TextSettings s, RectF rect, float size)
    {
        _runs.Clear();
        _sprites.Clear();
        var lineHeight = s.Font.Metrics.LineHeight(size);
        var advance = lineHeight * s.LineSpacing;
        var blockHeight = _lines.Count == 0 ? 0 : (_lines.Count - 1) * advance + lineHeight;
        var top = s.VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlign.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y,
        };

        float widest = 0;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            widest = Math.Max(widest, width);
            var x = s.HorizontalAlign switch
            {
                HorizontalAlign.Center => rect.X + (rect.Width - width) / 2,
                HorizontalAlign.Right => rect.Right - width,
                _ => rect.X,
            };
            var y = top + li * advance;
            var i = start;
            while (i < end)
            {
                var c = _cells[i];
                if (c.IsSprite)
                {
                    _sprites.Add(new SpriteBox(c.Sprite, new RectF(x, y, _widths[i], lineHeight), c.Color, li));
                    x += _widths[i];
                    i++;
                    continue;
                }

                _sb.Clear();
                var runX = x;
                var j = i;
                while (j < end && !_cells[j].IsSprite && _cells[j].Color == c.Color && _cells[j].Bold == c.Bold)
                {
                    var cp = _cells[j].Codepoint == '\t' ? ' ' : _cells[j].Codepoint;
                    if (cp > 0xFFFF)
                        _sb.Append(char.ConvertFromUtf32(cp));
                    else
                        _sb.Append((char)cp);
                    x += _widths[j];
                    j++;
                }

                _runs.Add(new TextRun(_sb.ToString(), new Vector2(runX, y), x - runX, c.Color, c.Bold, li));
                i = j;
            }
        }

        Size = size;
        LineHeight = lineHeight;
        LineCount = _lines.Count;
        Extent = new Vector2(widest, blockHeight);
        Overflows = widest > rect.Width + 0.01f || blockHeight > rect.Height + 0.01f;
    }
}
