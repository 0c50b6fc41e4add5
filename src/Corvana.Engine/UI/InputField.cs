/*
 * Edits one line of text in _text and draws it with a caret. Focus, gained by a press or a call,
 * registers the field with UiInput and lets HandleInput apply a frame's keys and typed text.
 * Typed, pasted and assigned text goes through Insert for filtering and the length limit, and an
 * edit ends in Changed, which refreshes the cached strings that Text, Draw and the events read.
 * The caret is an index into _text, so code that shortens the text must keep it in range.
 */
using System.Numerics;
using System.Text;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;
using Corvana.Engine.Text;

namespace Corvana.Engine.UI;

public enum ContentType
{
    Standard,
    /// <summary>No spaces or other white space.</summary>
    Email,
    /// <summary>Digits, with a leading minus.</summary>
    Integer,
    /// <summary>Shown as stars.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. It takes focus when pressed; while focused it reads typed text and the editing keys
/// (backspace, delete, left, right, home, end, Ctrl+V, Enter to submit, Escape to leave).
/// </summary>
public sealed class InputField : Component, IDrawable, IPointerHandler, IRaycastTarget
{
    private const float CaretBlinkSeconds = 0.5f;

    private readonly StringBuilder _text = new();
    /// <summary>
    /// String copy of _text. Only Changed refreshes it, so code that edits _text has to call
    /// Changed before the new text shows outside.
    /// </summary>
    private string _textCache = "";
    /// <summary>
    /// Built on first read and dropped by Changed. A password gets one star per UTF-16 unit, so
    /// _caret marks the same place in the stars as in the text.
    /// </summary>
    private string? _display;
    /// <summary>
    /// Counts UTF-16 units from 0 to _text.Length, so stepping over a surrogate pair moves it by
    /// two.
    /// </summary>
    private int _caret;
    private double _blinkFrom;
    private float _scrollX;

    public string Text
    {
        get => _textCache;
        set => Replace(value ?? "", notify: true);
    }

    public string Placeholder { get; set; } = "";

    public FontFace? Font { get; set; }

    public float FontSize { get; set; } = 40;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f, 0.8f);

    public Color CaretColor { get; set; } = Color.Black;

    /// <summary>Space between the rect's left edge and the text.</summary>
    public float Padding { get; set; } = 20;

    /// <summary>Characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    public bool RaycastTarget => true;

    public bool IsFocused { get; private set; }

    public int CaretPosition => _caret;

    /// <summary>What the field shows for its text (stars for a password).</summary>
    public string DisplayedText => _display ??= ContentType == ContentType.Password ? new string('*', _textCache.Length) : _textCache;

    /// <summary>Raised with the new text after every change, typed or set.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Raised with the text when Enter is pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    public event Action<bool>? OnFocusChanged;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiTree.GroupsAllowInteraction(Node);

    public void SetTextWithoutNotify(string text) => Replace(text ?? "", notify: false);

    public void Focus()
    {
        if (!IsInteractable())
            return;
        // Done even when the field already has focus; the early return below then leaves the
        // caret, the blink and the event alone.
        Host.GetSystem<UiInput>()?.SetFocus(this);
        if (IsFocused)
            return;
        IsFocused = true;
        _caret = _text.Length;
        RestartBlink();
        OnFocusChanged?.Invoke(true);
    }

    public void Blur()
    {
        if (!IsFocused)
            return;
        // Cleared before SetFocus and the event, so a Blur call made from either returns at once.
        // UiInput is reset only while it still points here, so another field that has taken focus
        // keeps it.
        IsFocused = false;
        if (Node.Host?.GetSystem<UiInput>() is { } input && input.Focused == this)
            input.SetFocus(null);
        OnFocusChanged?.Invoke(false);
    }

    void IPointerHandler.OnPointerDown() => Focus();

    void IPointerHandler.OnPointerUp(bool inside) { }

    protected internal override void OnDisable() => Blur();

    /// <summary>Applies this frame's typing and editing keys; returns the keys it used so the caller can consume them.</summary>
    internal void HandleInput(InputState input, IClipboard? clipboard)
    {
        if (!IsFocused)
            return;
        var changed = false;
        if (input.WasPressed(Key.Backspace) && _caret > 0)
        {
            // Removes a surrogate pair as one character: with "a" and an emoji the length and
            // caret are 3, n is 2, and the caret ends at 1.
            var n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
            _text.Remove(_caret - n, n);
            _caret -= n;
            changed = true;
        }

        if (input.WasPressed(Key.Delete) && _caret < _text.Length)
        {
            var n = _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
            _text.Remove(_caret, n);
            changed = true;
        }

        if (input.WasPressed(Key.Left) && _caret > 0)
            _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
        if (input.WasPressed(Key.Right) && _caret < _text.Length)
            _caret += _caret + 1 < _text.Length && char.IsSurrogatePair(_text[_caret], _text[_caret + 1]) ? 2 : 1;
        if (input.WasPressed(Key.Home))
            _caret = 0;
        if (input.WasPressed(Key.End))
            _caret = _text.Length;

        var typed = input.Typed;
        // Ctrl+V arrives as a key; some windows also report the 'v' as typed, which must not be inserted
        if (input.ControlHeld && input.WasPressed(Key.V))
        {
            typed = clipboard?.GetText() ?? "";
        }

        // Runs after the deletions, so a Backspace and a letter in the same frame delete first and
        // then insert at the moved caret.
        if (typed.Length > 0)
            changed |= Insert(typed);

        // One notification covers all edits of the frame, and it comes before Enter is handled so
        // that OnSubmit gets the refreshed text.
        if (changed)
            Changed(notify: true);
        if (changed || input.PressedKeys.Count > 0)
            RestartBlink();

        if (input.WasPressed(Key.Enter))
        {
            // Handlers run while the field is still focused; focus is dropped afterwards.
            OnSubmit?.Invoke(_textCache);
            Blur();
        }
        else if (input.WasPressed(Key.Escape))
        {
            Blur();
        }
    }

    /// <summary>
    /// Inserts what passes the filters at the caret and returns whether anything went in. It leaves
    /// the cached strings stale, so the caller must follow with Changed.
    /// </summary>
    private bool Insert(string typed)
    {
        var inserted = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            // Drops control characters and unpaired surrogates, so pasting "a", a line break and
            // "b" gives "ab".
            if (!pair && (char.IsControl(c) || char.IsSurrogate(c)))
                continue;
            // Only the first half of a pair is tested. When it is refused, the loop moves on by
            // one and the second half is dropped above as unpaired.
            if (!Accepts(c))
                continue;
            var n = pair ? 2 : 1;
            // The limit counts UTF-16 units. With a limit of 5 and 4 in use, a pair would make 6,
            // so insertion stops there and later characters are not tried.
            if (CharacterLimit > 0 && _text.Length + n > CharacterLimit)
                break;
            _text.Insert(_caret, typed.AsSpan(i, n));
            _caret += n;
            i += n - 1;
            inserted = true;
        }

        return inserted;
    }

    /// <summary>
    /// For integers the minus depends on the caret: "12" with the caret at 0 accepts it and becomes
    /// "-12", while a second minus in front is refused.
    /// </summary>
    private bool Accepts(char c) => ContentType switch
    {
        ContentType.Email => !char.IsWhiteSpace(c),
        ContentType.Integer => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && (_text.Length == 0 || _text[0] != '-')),
        _ => true,
    };

    // set text goes through the same filters and limit as typing
    private void Replace(string text, bool notify)
    {
        if (text == _textCache)
            return;
        // Insert writes at _caret, so it must be 0 for the refill. A focused field then gets its
        // old position back, cut to the new length: 5 becomes 3 for "abc". Without focus the caret
        // goes to the end.
        var saved = _caret;
        _text.Clear();
        _caret = 0;
        Insert(text);
        _caret = IsFocused ? Math.Min(saved, _text.Length) : _text.Length;
        Changed(notify);
    }

    private void Changed(bool notify)
    {
        // The caches are updated before the event so that a handler reading Text or DisplayedText
        // sees the new value.
        _textCache = _text.ToString();
        _display = null;
        if (notify)
            OnValueChanged?.Invoke(_textCache);
    }

    private void RestartBlink() => _blinkFrom = Node.Host?.Time.UnscaledTime ?? 0;

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var font = Font ?? Fonts.Default;
        if (font is null || alpha <= 0.001f)
            return;
        var rect = Rect.LocalRect;
        var metrics = font.Metrics;
        var lineHeight = metrics.LineHeight(FontSize);
        var y = rect.Y + (rect.Height - lineHeight) / 2;
        var inner = rect.Width - 2 * Padding;
        var showPlaceholder = _textCache.Length == 0;
        var shown = showPlaceholder ? Placeholder : DisplayedText;

        // keep the caret inside the box by sliding the text
        var caretX = Measure(metrics, DisplayedText, _caret, FontSize);
        // With inner 200 and caretX 260 the text slides by 60, putting the caret at the right
        // edge; moving back to caretX 30 lowers the slide to 30, putting it at the left edge.
        if (caretX - _scrollX > inner)
            _scrollX = caretX - inner;
        else if (caretX < _scrollX)
            _scrollX = caretX;
        if (showPlaceholder)
            _scrollX = 0;

        renderer.PushClip(world, rect);
        if (shown.Length > 0)
        {
            var color = showPlaceholder ? PlaceholderColor : TextColor;
            renderer.DrawText(world, new Vector2(rect.X + Padding - _scrollX, y), shown, font, FontSize, color with { A = color.A * alpha });
        }

        // Shown in even half-second intervals since _blinkFrom: 0.3 s gives 0 and shows it, 0.7 s
        // gives 1 and hides it. Restarting the blink therefore makes the caret visible at once.
        if (IsFocused && Node.Host is { } host && ((int)((host.Time.UnscaledTime - _blinkFrom) / CaretBlinkSeconds) & 1) == 0)
        {
            // The 1.5 is half the caret's width of 3, which centres it on the boundary between
            // characters.
            var caret = new RectF(rect.X + Padding - _scrollX + caretX - 1.5f, y, 3, lineHeight);
            renderer.DrawRect(world, caret, CaretColor with { A = CaretColor.A * alpha });
        }

        renderer.PopClip();
    }

    /// <summary>
    /// Sums the advances of the first count UTF-16 units, taking a surrogate pair as one code
    /// point; a count past the end stops at the end.
    /// </summary>
    private static float Measure(IGlyphMetrics metrics, string s, int count, float size)
    {
        float w = 0;
        for (var i = 0; i < count && i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length)
                cp = char.ConvertToUtf32(s[i], s[++i]);
            w += metrics.Advance(cp, size);
        }

        return w;
    }
}
