/*
 * Drives one input field through a headless UI and checks its text, caret, focus, change
 * notifications and drawn commands. Build creates the field on a 600 by 100 box named "Email",
 * applies the test's configuration, starts recording changes and draws a first frame. The driver
 * then plays the user: a click gives the field focus, and only after that do typed characters and
 * editing keys reach it. KeyWatcher stands for game code that listens to the same keyboard.
 */
using Corvana.Engine.Input;
using Corvana.Engine.Tests.Support;
using Corvana.Engine.UI;

namespace Corvana.Engine.Tests.UI;

public class InputFieldTests
{
    private static (UiFixture Ui, InputField Field, List<string> Changes) Build(Action<InputField>? configure = null)
    {
        var ui = new UiFixture();
        var field = ui.Box("Email", 0, 0, 600, 100).AddComponent(new InputField { Font = TestFonts.Mono, FontSize = 40 });
        // Configuration comes before the change handler is attached, so nothing set here is
        // recorded, and before the first Draw, so that frame already shows it.
        configure?.Invoke(field);
        var changes = new List<string>();
        field.OnValueChanged += changes.Add;
        ui.Driver.Draw();
        return (ui, field, changes);
    }

    [Fact]
    public void Clicking_focuses_then_typing_and_editing_keys_change_the_text()
    {
        var (ui, field, changes) = Build();
        var d = ui.Driver;
        // Without focus the characters are dropped, and they leave no entry in the recorded
        // changes either.
        d.Type("ignored");
        Assert.Equal("", field.Text);

        d.Click("Email");
        Assert.True(field.IsFocused);
        d.Type("helo");
        // Left moves the caret from 4 to 3, so the "l" goes in before the "o" and the caret ends
        // at 4 again.
        d.Press(Key.Left);
        d.Type("l");
        Assert.Equal("hello", field.Text);
        Assert.Equal(4, field.CaretPosition);
        // Backspace takes out the "l" before the caret, and Delete at position 0 takes out the
        // "h". Home and End only move the caret, so they add nothing to the recorded changes.
        d.Press(Key.Backspace);
        d.Press(Key.Home);
        d.Press(Key.Delete);
        d.Press(Key.End);
        d.Type("!");

        Assert.Equal("elo!", field.Text);
        Assert.Equal(["helo", "hello", "helo", "elo", "elo!"], changes); // once per frame that changed it
    }

    [Fact]
    public void Enter_submits_and_leaves_the_field_and_a_click_elsewhere_blurs_it()
    {
        var (ui, field, _) = Build();
        string? submitted = null;
        field.OnSubmit += t => submitted = t;
        ui.Driver.Click("Email");
        ui.Driver.Type("abc");
        ui.Driver.Press(Key.Enter);
        Assert.Equal("abc", submitted);
        Assert.False(field.IsFocused);

        ui.Driver.Click("Email");
        // The point lies outside the 600 by 100 field. Losing focus has to clear both the field's
        // own flag and the UI's focused element.
        ui.Driver.ClickAt(new System.Numerics.Vector2(900, 1500));
        Assert.False(field.IsFocused);
        Assert.Null(ui.Driver.Ui.Focused);
    }

    /// <summary>
    /// A limit of 0 means no limit. Email drops spaces, Integer keeps a minus only at the front, so
    /// "-1a2-3" becomes "-123", and Standard drops control characters such as tab.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Email, 0, "a b@c .d", "ab@c.d")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Integer, 0, "-1a2-3", "-123")]
    [InlineData(ContentType.Standard, 0, "tab\there\u0007", "tabhere")]
    public void Content_type_and_limit_filter_what_is_typed(ContentType type, int limit, string typed, string expected)
    {
        var (ui, field, _) = Build(f =>
        {
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        ui.Driver.Click("Email");
        ui.Driver.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_through_the_same_filters()
    {
        var (ui, field, _) = Build(f => f.ContentType = ContentType.Email);
        // The spaces around the address must be removed by the Email filter, just as if they had
        // been typed.
        ui.Driver.Ui.Clipboard!.SetText(" me@x.io ");
        ui.Driver.Click("Email");
        ui.Driver.Type("to:");
        ui.Driver.Input.Type("v"); // the window may report the letter too; it must not land in the text
        ui.Driver.PressWithControl(Key.V);
        Assert.Equal("to:me@x.io", field.Text);
    }

    [Fact]
    public void A_focused_field_swallows_keys_that_game_code_otherwise_sees()
    {
        var (ui, _, _) = Build();
        var seen = new List<Key>();
        ui.Screen.AddComponent(new KeyWatcher(seen));

        ui.Driver.Press(Key.Space);
        ui.Driver.Click("Email");
        ui.Driver.Press(Key.Space);
        ui.Driver.Press(Key.Backspace);

        // Only the Space pressed before the click arrives; the second Space and the Backspace go
        // to the focused field.
        Assert.Equal([Key.Space], seen);
    }

    [Fact]
    public void The_caret_blinks_and_the_placeholder_shows_only_while_empty()
    {
        var (ui, field, _) = Build(f => f.Placeholder = "E-mail");
        var d = ui.Driver;
        Assert.Contains("E-mail", d.Renderer.Commands.Select(c => c.Text));
        d.Click("Email");
        // The caret is the one rectangle the field draws here, so counting its Rect commands tells
        // whether the caret is showing.
        int Carets() => d.Renderer.From(field).Count(c => c.Kind == Corvana.Engine.Headless.DrawKind.Rect);
        Assert.Equal(1, Carets());
        d.RunFor(0.5f);
        Assert.Equal(0, Carets());
        // Typing during the hidden half of the blink brings the caret back, and the placeholder
        // gives way to the text.
        d.Type("x");
        Assert.Equal(1, Carets());
        Assert.Equal(["x"], d.VisibleTexts());
    }

    [Fact]
    public void Setting_the_text_notifies_unless_told_not_to()
    {
        var (_, field, changes) = Build(f => f.CharacterLimit = 3);
        // The limit also applies to assigned text: "abcdef" is cut to "abc" before the handler
        // hears of it.
        field.Text = "abcdef";
        field.SetTextWithoutNotify("xy");
        Assert.Equal(["abc"], changes);
        Assert.Equal("xy", field.Text);
    }

    private sealed class KeyWatcher(List<Key> seen) : Corvana.Engine.Core.Component
    {
        protected internal override void Update()
        {
            foreach (var key in Host.Input.PressedKeys)
                seen.Add(key);
        }
    }
}
