/*
 * Drives input fields as a user would and checks their text, focus, events and drawing. Field
 * builds a field with its text and placeholder, the runtime gets clicks, keys and typed text, and
 * DrawnTexts reads what the last frame put on the draw list. Text given to FeedText reaches the
 * field only with the next Step, so each feed is followed by one. The last test needs no frame and
 * calls Insert directly.
 */
using Boxbots.Engine.Input;
using Boxbots.Engine.UI;
using static Boxbots.Engine.Tests.UI.UiScene;

namespace Boxbots.Engine.Tests.UI;

public class InputFieldTests
{
    private static InputField Field(Runtime runtime, Component parent, string name = "panel_login_password", float y = 0)
    {
        var rt = At(runtime, name, parent, 0, y, 300, 30);
        rt.With<Image>();
        var field = rt.With<InputField>();
        // Both child texts are stretched over the field; the placeholder is what an empty field
        // draws.
        var text = Rect(runtime, "Text", rt, default, default, new(0, 0), new(1, 1));
        field.TextComponent = text.With<Text>();
        var placeholder = Rect(runtime, "Placeholder", rt, default, default, new(0, 0), new(1, 1)).With<Text>();
        placeholder.Value = "Password";
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>
    /// Reads the draw list and not the field, so it shows what is visible: asterisks for a
    /// password, the placeholder for an empty field.
    /// </summary>
    private static List<string> DrawnTexts(Runtime runtime) =>
        runtime.Ui.DrawList.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text.ToString()).ToList();

    [Fact]
    public void Tab_moves_round_the_fields_of_one_form_and_Enter_submits()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        // The two parents, login and register, make two forms. Tab must stay among the fields
        // under one of them.
        var login = At(runtime, "login", canvas, 0, 0, 400, 300);
        var email = Field(runtime, login, "email", 0);
        var hidden = Field(runtime, login, "hidden", 40);
        hidden.GameObject.SetActive(false);
        var locked = Field(runtime, login, "locked", 80);
        locked.Interactable = false;
        var password = Field(runtime, login, "password", 120);
        var other = Field(runtime, At(runtime, "register", canvas, 0, 320, 400, 100), "register_email", 0);
        var submitted = new List<string>();
        password.OnSubmit.AddListener(f => submitted.Add(f.Name));
        email.OnSubmit.AddListener(f => submitted.Add(f.Name));
        runtime.Step();

        runtime.Click(email);
        Assert.True(email.IsFocused);
        // From email, Tab passes over the inactive field and the one that is not interactable and
        // lands on password. The next Tab wraps round to email, and Shift+Tab wraps back.
        runtime.Key(Key.Tab);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        runtime.Key(Key.Tab);
        Assert.True(email.IsFocused);
        runtime.Key(Key.Tab, Key.LeftShift);
        Assert.True(password.IsFocused);
        Assert.False(other.IsFocused);
        runtime.Input.FeedText("secret");
        runtime.Step();

        runtime.Key(Key.Enter);

        Assert.False(password.IsFocused);
        Assert.Equal("secret", password.Text);
        // Both fields have a listener, so the single entry shows that only the focused one
        // submits.
        Assert.Equal(new[] { "password" }, submitted);
        // With the other form hidden, a field alone keeps the keyboard on Tab.
        login.GameObject.SetActive(false);
        runtime.Click(other);
        runtime.Key(Key.Tab);
        Assert.True(other.IsFocused);
        // Tab must not end up as a character in the text either.
        Assert.Equal("", other.Text);
    }

    [Fact]
    public void Typing_into_a_focused_field_edits_it_and_every_change_carries_the_field()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas, "panel_login_email");
        var changes = new List<string>();
        field.OnValueChanged.AddListener(f => changes.Add(f.Text));
        string? ended = null;
        field.OnEndEdit.AddListener(f => ended = f.Text);
        runtime.Step();
        Assert.Equal(new[] { "Password" }, DrawnTexts(runtime));

        Assert.False(runtime.Ui.IsEditingText);
        runtime.Click(field);
        Assert.True(field.IsFocused);
        Assert.True(runtime.Ui.IsEditingText);
        runtime.Input.FeedText("ab");
        runtime.Step();
        // Left puts the caret between a and b, so X gives "aXb", Backspace takes the X out again,
        // and End moves the caret behind b for the c. Moving the caret changes no text and adds
        // nothing to the list of changes.
        runtime.Key(Key.Left);
        runtime.Input.FeedText("X");
        runtime.Step();
        runtime.Key(Key.Backspace);
        runtime.Key(Key.End);
        runtime.Input.FeedText("c");
        runtime.Step();
        Assert.Equal("abc", field.Text);
        Assert.Equal(new[] { "ab", "aXb", "ab", "abc" }, changes);
        Assert.Equal(new[] { "abc" }, DrawnTexts(runtime));
        // Typing raises OnValueChanged only; the end of the edit comes with Enter.
        Assert.Null(ended);

        runtime.Key(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("abc", ended);
    }

    [Fact]
    public void A_password_field_draws_asterisks_keeps_the_text_and_never_copies_it_out()
    {
        var runtime = NewRuntime();
        // A known text on the clipboard makes a copy or cut out of the password field show up.
        runtime.Platform.Clipboard.SetText("before");
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas);
        field.ContentType = InputContentType.Password;
        runtime.Step();
        runtime.Click(field);
        runtime.Input.FeedText("s3cret");
        runtime.Step();
        Assert.Equal("s3cret", field.Text);
        Assert.Equal(new[] { "******" }, DrawnTexts(runtime));
        runtime.Key(Key.C, Key.LeftControl);
        runtime.Key(Key.X, Key.LeftControl);
        Assert.Equal("before", runtime.Platform.Clipboard.GetText());
        // Cut must not remove the text either.
        Assert.Equal("s3cret", field.Text);
    }

    [Fact]
    public void Paste_puts_the_clipboard_in_at_the_caret_keeping_the_limit_and_the_content_type()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas);
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 6;
        runtime.Step();
        runtime.Click(field);
        // The content type is applied before the limit: dropping the a and the line break leaves
        // 12345678, and the first six digits fit. Cutting to six characters first would leave only
        // 1234.
        runtime.Platform.Clipboard.SetText("12a3\n45678");
        runtime.Key(Key.V, Key.LeftControl);
        Assert.Equal("123456", field.Text);

        field.ContentType = InputContentType.Standard;
        // A limit of 0 means no limit, so the text can grow to eight characters. The tab is
        // dropped even from a standard field.
        field.CharacterLimit = 0;
        runtime.Key(Key.Home);
        runtime.Platform.Clipboard.SetText("x\ty");
        runtime.Key(Key.V, Key.RightControl);
        Assert.Equal("xy123456", field.Text);
    }

    [Fact]
    public void Focusing_selects_all_so_typing_replaces_and_escape_restores_the_old_text()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas);
        // Set before the focus, so this is the text Escape must bring back.
        field.Text = "old";
        runtime.Step();
        runtime.Click(field);
        Assert.True(field.IsAllSelected);
        runtime.Input.FeedText("new");
        runtime.Step();
        Assert.Equal("new", field.Text);
        runtime.Key(Key.Escape);
        Assert.Equal("old", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_the_caret_is_drawn_only_while_focused()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas);
        var other = Field(runtime, canvas, "other", 100);
        int ends = 0;
        field.OnEndEdit.AddListener(_ => ends++);
        runtime.Step();
        // Count without a caret; the field is still empty after the click, so the extra commands
        // come from having the focus.
        int idle = runtime.Ui.DrawList.Count;
        runtime.Click(field);
        Assert.True(runtime.Ui.DrawList.Count > idle);
        runtime.Click(other);
        Assert.False(field.IsFocused);
        Assert.True(other.IsFocused);
        // Moving the focus to the other field must end the first edit once, not once for the press
        // and again for the lost focus.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_text_longer_than_the_field_shifts_so_the_caret_stays_in_view()
    {
        var runtime = NewRuntime();
        var canvas = Canvas(runtime);
        var field = Field(runtime, canvas, "inputField_SharUrl");
        runtime.Step();
        runtime.Click(field);
        runtime.Input.FeedText(new string('w', 50));
        runtime.Step();
        runtime.Step();
        // Size 14 at 0.5 em: 7 pixels a character, 350 for fifty; the field is 300 wide, the caret 2.
        var line = runtime.Ui.DrawList.Commands.First(c => c.Kind == UiDrawKind.Text);
        // Text and caret need 350 + 2 = 352, which is 52 more than the field's 300, so the line
        // starts at -52.
        Assert.Equal(-52, line.Rect.X, 3);
        // The clip stays on the field itself, so the shifted part is not drawn outside it.
        Assert.Equal(new ScreenRect(0, 0, 300, 30), line.Clip);
        // With the caret at the start nothing needs shifting, and the line returns to 0.
        runtime.Key(Key.Home);
        runtime.Step();
        Assert.Equal(0, runtime.Ui.DrawList.Commands.First(c => c.Kind == UiDrawKind.Text).Rect.X, 3);
    }

    /// <summary>
    /// Numbers take a minus only at the start, and a decimal takes one point, so "-1.2.3a" keeps
    /// "-1.23". The e-mail case loses the space and the angle brackets but keeps the b between
    /// them. Standard text keeps its spaces and loses only the line break.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3.4x", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3a", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab_c 9!", "abc9")]
    [InlineData(InputContentType.EmailAddress, "me+1@x.org <b>", "me+1@x.orgb")]
    [InlineData(InputContentType.Pin, "12a34", "1234")]
    [InlineData(InputContentType.Standard, "a b\nc", "a bc")]
    public void Each_content_type_takes_only_its_characters(InputContentType type, string typed, string kept)
    {
        // Insert filters and stores the text without a runtime, a focus or a text component.
        var field = new GameObject("f").AddComponent<InputField>();
        field.ContentType = type;
        field.Insert(typed);
        Assert.Equal(kept, field.Text);
    }
}
