/*
 * Turns a string and its style into positioned runs and sprite boxes, and draws them. The style
 * setters go through Set, which marks the layout dirty; nothing is built until Layout or Draw
 * calls EnsureLayout. That method also compares the rect, font and sprite list with those of the
 * last build, since these can change without a setter being called. Draw then takes fonts, size
 * and positions from the finished layout, and applies colour and opacity itself.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;

namespace Corvana.Engine.UI;

/// <summary>
/// Text in the node's rect: font, size, colour, alignment, wrapping, optional auto-shrink, line spacing and the
/// rich-text subset (colours, bold, inline sprites). The layout is kept until something that affects it changes.
/// </summary>
public sealed class Label : Component, IDrawable, ITintable, IFadeable, IRaycastTarget
{
    private readonly TextLayout _layout = new();
    private string _text = "";
    /// <summary>
    /// Null means it must be worked out again; only changes to Text and RichText clear it, as other
    /// styles don't affect the plain text.
    /// </summary>
    private string? _plain;
    private bool _dirty = true;
    /// <summary>
    /// The settings of the last build, null before the first one. Draw reads its fonts from here so
    /// that glyphs match the positions they were laid out for.
    /// </summary>
    private TextSettings? _settings;
    private RectF _laidRect;
    private FontFace? _font;
    private FontFace? _boldFont;
    private float _fontSize = 36;
    private HorizontalAlign _hAlign;
    private VerticalAlign _vAlign = VerticalAlign.Middle;
    private bool _wrap = true;
    private bool _autoSize;
    private float _minFontSize = 10;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private IReadOnlyList<Picture?>? _sprites;
    /// <summary>
    /// Compared by reference with the current list, so assigning another list, here or to
    /// IconAtlas.Shared, causes a rebuild, while editing a list in place does not.
    /// </summary>
    private IReadOnlyList<Picture?>? _laidSprites;

    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "", plainToo: true);
    }

    /// <summary>The text as read: tags and sprites removed.</summary>
    public string PlainText => _plain ??= _richText ? Corvana.Engine.Text.RichText.Plain(_text) : _text;

    /// <summary>Falls back to <see cref="Fonts.Default"/>.</summary>
    public FontFace? Font
    {
        get => _font ?? Fonts.Default;
        set => Set(ref _font, value);
    }

    /// <summary>The face for &lt;b&gt;; falls back to the font's "-Bold" sibling, then to a doubled regular face.</summary>
    public FontFace? BoldFont
    {
        get => _boldFont ?? (Font is { } f ? Fonts.BoldOf(f) : null);
        set => Set(ref _boldFont, value);
    }

    public float FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, value);
    }

    public HorizontalAlign HorizontalAlign
    {
        get => _hAlign;
        set => Set(ref _hAlign, value);
    }

    public VerticalAlign VerticalAlign
    {
        get => _vAlign;
        set => Set(ref _vAlign, value);
    }

    public bool Wrap
    {
        get => _wrap;
        set => Set(ref _wrap, value);
    }

    public bool AutoSize
    {
        get => _autoSize;
        set => Set(ref _autoSize, value);
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => Set(ref _minFontSize, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Set(ref _richText, value, plainToo: true);
    }

    /// <summary>Pictures for &lt;sprite=N&gt;; <see cref="IconAtlas.Shared"/> when unset.</summary>
    public IReadOnlyList<Picture?>? Sprites
    {
        get => _sprites ?? IconAtlas.Shared;
        set => Set(ref _sprites, value);
    }

    /// <summary>
    /// Read at draw time, as is Alpha, so neither marks the layout dirty and a fade or colour tween
    /// costs no rebuild.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha { get; set; } = 1f;

    public bool RaycastTarget { get; set; }

    /// <summary>The current layout, rebuilt first if needed; null without a font.</summary>
    public TextLayout? Layout => EnsureLayout() ? _layout : null;

    public Label SetText(string text)
    {
        Text = text;
        return this;
    }

    /// <summary>
    /// Assigning an equal value does nothing, so code may set the same text every frame and keep
    /// the layout. A new property that affects the layout must use this too.
    /// </summary>
    private void Set<T>(ref T field, T value, bool plainToo = false)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
        if (plainToo)
            _plain = null;
    }

    /// <summary>
    /// Returns false only when there is no font, in which case the previous layout is left as it
    /// was.
    /// </summary>
    private bool EnsureLayout()
    {
        var font = Font;
        if (font is null)
            return false;
        var rect = Rect.LocalRect;
        var sprites = Sprites;
        // The dirty flag alone is not enough: the rect belongs to the node, and the default font
        // and shared sprites can be replaced without passing through Set.
        if (!_dirty && rect == _laidRect && ReferenceEquals(sprites, _laidSprites) && ReferenceEquals(font, _settings?.Font))
            return true;
        _settings = Settings(font, sprites);
        _layout.Build(_text, _settings, rect);
        _laidRect = rect;
        _laidSprites = sprites;
        _dirty = false;
        return true;
    }

    // apart from EnsureLayout so the sprite closure is only allocated when the layout is rebuilt
    private TextSettings Settings(FontFace font, IReadOnlyList<Picture?>? sprites) =>
        new()
        {
            Font = font,
            BoldFont = BoldFont,
            Size = _fontSize,
            HorizontalAlign = _hAlign,
            VerticalAlign = _vAlign,
            Wrap = _wrap,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            AutoSize = _autoSize,
            MinSize = _minFontSize,
            SpriteAspect = sprites is null ? null : i => i < sprites.Count && sprites[i] is { Width: > 0, Height: > 0 } p ? (float)p.Width / p.Height : 1f,
        };

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var a = alpha * Alpha * Color.A;
        // EnsureLayout comes last so that an invisible or empty label doesn't build a layout.
        if (a <= 0.001f || _text.Length == 0 || !EnsureLayout())
            return;
        var font = _settings!.Font;
        var bold = _settings.BoldFont;
        // Taken from the layout, not from FontSize, because auto-shrink may have picked a smaller
        // one.
        var size = _layout.Size;
        var runs = _layout.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color ?? Color;
            // Color.A is already part of a, so a run without its own colour uses 1 here to avoid
            // applying it twice. With Color.A 0.5 and the other factors 1, such a run gets 0.5,
            // and a run whose own alpha is 0.8 gets 0.4.
            c = c with { A = (run.Color is null ? 1f : c.A) * a };
            if (run.Bold && bold is not null)
            {
                renderer.DrawText(world, run.Origin, run.Text, bold, size, c);
            }
            else
            {
                // For bold without a face the second pass is shifted by size / 28 but at least 1:
                // size 56 gives 2, size 14 gives 1.
                renderer.DrawText(world, run.Origin, run.Text, font, size, c);
                // no bold face: a second pass a hair to the right thickens the strokes
                if (run.Bold)
                    renderer.DrawText(world, run.Origin + new Vector2(MathF.Max(1f, size / 28f), 0), run.Text, font, size, c);
            }
        }

        var sprites = Sprites;
        if (sprites is null)
            return;
        var boxes = _layout.Sprites;
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            // An index past the list or a null picture draws nothing; Settings gave it an aspect
            // of 1 in the layout. Pictures are drawn in white, so they keep their own colours and
            // follow only the label's opacity.
            if (box.Index < sprites.Count && sprites[box.Index] is { } picture)
                renderer.DrawPicture(world, box.Box, picture, Color.White with { A = a });
        }
    }
}
