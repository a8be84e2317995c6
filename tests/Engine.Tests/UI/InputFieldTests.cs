/*
 * Checks the text field of the user interface as a user meets it: clicks, typed text, key presses
 * and what gets drawn. Most tests start from a helper that builds a harness with one field, runs a
 * frame and clicks the field, because keys reach only the field that has focus. They then send
 * input through the harness and compare the field's text, caret, selection and events, or inspect
 * a recorded drawing. The second class covers characters that take more than one UTF-16 unit.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The optional setup runs before the first frame and the click, so filters, limits and
    /// password mode are in force before anything is typed.
    /// </summary>
    static (UiHarness h, UiInputField field) Focused(Action<UiInputField>? setup = null)
    {
        var h = new UiHarness();
        var f = h.Ui.Input(h.Root, "username", "Username", UiPlacement.Center(400, 50));
        setup?.Invoke(f);
        h.Frame();
        h.Click(f);
        Assert.True(f.IsFocused);
        return (h, f);
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_edits_at_the_caret_with_change_events()
    {
        var (h, f) = Focused();
        var changes = new List<string>();
        f.OnValueChanged.Add(changes.Add);
        h.Type("rahul");
        // The caret goes from 5 back to 3, so X lands between "rah" and "ul". Backspace then
        // removes the X before the caret, and Delete removes the "u" after it.
        h.Keys(Key.Left);
        h.Keys(Key.Left);
        h.Type("X");
        Assert.Equal("rahXul", f.Text);
        h.Keys(Key.Backspace);
        h.Keys(Key.Delete);
        Assert.Equal("rahl", f.Text);
        h.Keys(Key.Home);
        h.Type("_");
        h.Keys(Key.End);
        h.Type("!");
        Assert.Equal("_rahl!", f.Text);
        // A typed string arrives as a single change, and keys that only move the caret add no
        // entry.
        Assert.Equal(new[] { "rahul", "rahXul", "rahul", "rahl", "_rahl", "_rahl!" }, changes);

        // Keys do nothing to a field without focus.
        h.Click(new Vector2(5, 5));
        Assert.False(f.IsFocused);
        h.Type("zzz");
        Assert.Equal("_rahl!", f.Text);
    }

    [Fact]
    public void Shift_arrows_and_Ctrl_A_select_and_typing_replaces_the_selection()
    {
        var (h, f) = Focused();
        h.Type("hello world");
        h.Keys(Key.LeftShift, Key.Left);
        h.Keys(Key.LeftShift, Key.Left);
        Assert.Equal("ld", f.SelectedText);
        h.Type("k");
        Assert.Equal("hello work", f.Text);

        h.Keys(Key.LeftControl, Key.A);
        Assert.Equal("hello work", f.SelectedText);
        h.Type("new");
        Assert.Equal("new", f.Text);

        // A plain arrow collapses a selection to its edge; Backspace deletes a selection whole.
        h.Keys(Key.LeftShift, Key.Home);
        // Shift+Home left the caret at 0 with all three characters selected. Right goes to the
        // selection's right edge, 3, and not one step on from the caret, which would be 1.
        h.Keys(Key.Right);
        Assert.False(f.HasSelection);
        Assert.Equal(3, f.CaretPosition);
        h.Keys(Key.LeftShift, Key.Left);
        h.Keys(Key.Backspace);
        Assert.Equal("ne", f.Text);
    }

    [Fact]
    public void A_password_field_draws_one_star_per_character_and_never_copies_out()
    {
        var (h, f) = Focused(f => f.IsPassword = true);
        h.Type("s3cret");
        var p = h.Draw();
        Assert.Contains(p.Texts, t => t.Text == "******");
        Assert.DoesNotContain(p.Texts, t => t.Text.Contains("s3cret"));
        Assert.Equal("s3cret", f.Text);

        h.Keys(Key.LeftControl, Key.A);
        h.Keys(Key.LeftControl, Key.C);
        h.Keys(Key.LeftControl, Key.X); // cut is refused too: nothing leaves, nothing is lost
        Assert.Equal("s3cret", f.Text);
        h.Keys(Key.End);
        // This paste is the proof that copy and cut put nothing on the clipboard: had either
        // worked, the text would now be "s3crets3cret".
        h.Keys(Key.LeftControl, Key.V);
        Assert.Equal("s3cret", f.Text);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_paste_obeys_the_filter_and_limit()
    {
        var (h, f) = Focused(f => { f.ContentType = UiContentType.IntegerNumber; f.CharacterLimit = 6; });
        h.Type("12345");
        h.Keys(Key.LeftControl, Key.A);
        h.Keys(Key.LeftControl, Key.C);
        h.Keys(Key.End);
        // End has dropped the selection, so the five copied digits are added to five existing
        // ones, and the limit of 6 leaves room for just the first.
        h.Keys(Key.LeftControl, Key.V);
        Assert.Equal("123451", f.Text);
        f.Text = "";
        f.Select(0);
        var clip = new LocalClipboardStub("9a8b7c6d5e4f3");
        h.World.Services.Add<IClipboard>(clip);
        h.Keys(Key.LeftControl, Key.V);
        // The filter has to run before the limit. The digits of the clip are 9876543, cut to six;
        // cutting the raw text to "9a8b7c" first would leave only 987.
        Assert.Equal("987654", f.Text);
    }

    /// <summary>
    /// Supplies a fixed text to paste and ignores whatever is copied to it.
    /// </summary>
    sealed class LocalClipboardStub(string text) : IClipboard
    {
        public string? GetText() => text;
        public void SetText(string t) { }
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_set_text()
    {
        var (h, f) = Focused(f => f.CharacterLimit = 4);
        h.Type("abcdef");
        Assert.Equal("abcd", f.Text);
        h.Keys(Key.LeftShift, Key.Left);
        h.Type("XYZ"); // replacing one character leaves room for one
        Assert.Equal("abcX", f.Text);
        f.Text = "123456";
        Assert.Equal("1234", f.Text);
    }

    /// <summary>
    /// Position and repetition count, not just the character: a minus is kept only at the start,
    /// and a second decimal point or a second @ is dropped while the rest goes on, so "-1.2.3x"
    /// becomes "-1.23".
    /// </summary>
    [Theory]
    [InlineData(UiContentType.IntegerNumber, "-12a.3-4", "-1234")]
    [InlineData(UiContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(UiContentType.EmailAddress, "a b@c@d.com", "ab@cd.com")]
    [InlineData(UiContentType.Alphanumeric, "user_01!", "user01")]
    [InlineData(UiContentType.Standard, "Rahul K\t\n", "Rahul K")]
    public void Content_types_filter_what_is_typed(UiContentType type, string typed, string expected)
    {
        var (h, f) = Focused(f => f.ContentType = type);
        h.Type(typed);
        Assert.Equal(expected, f.Text);
    }

    /// <summary>
    /// All three ways of leaving raise OnEndEdit, but only Enter raises OnSubmit, so submitted
    /// still has one entry at the end.
    /// </summary>
    [Fact]
    public void Editing_ends_on_Enter_on_a_click_elsewhere_and_when_the_field_is_hidden()
    {
        var (h, f) = Focused();
        var ended = new List<string>();
        var submitted = new List<string>();
        f.OnEndEdit.Add(ended.Add);
        f.OnSubmit.Add(submitted.Add);

        h.Type("one");
        h.Keys(Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "one" }, ended);
        Assert.Equal(new[] { "one" }, submitted);

        h.Click(f);
        h.Type("+two");
        h.Click(new Vector2(5, 5));
        Assert.Equal(new[] { "one", "one+two" }, ended);

        h.Click(f);
        f.Object.SetActive(false);
        // Hiding the field is followed by a frame before the checks, so that the event system can
        // let go of its focus.
        h.Frame();
        Assert.Equal(3, ended.Count);
        Assert.Null(h.Events.Focused);
        Assert.Single(submitted);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field_and_Shift_Tab_back()
    {
        var h = new UiHarness();
        var user = h.Ui.Input(h.Root, "login_username", "Username", UiPlacement.Center(400, 50, 0, -60));
        var pass = h.Ui.Input(h.Root, "login_password", "Password", UiPlacement.Center(400, 50, 0, 0), password: true);
        var off = h.Ui.Input(h.Root, "disabled", "", UiPlacement.Center(400, 50, 0, 60));
        off.Interactable = false;
        h.Frame();
        h.Click(user);
        h.Type("rahul");
        h.Keys(Key.Tab);
        Assert.Same(pass, h.Events.Focused);
        h.Type("pw");
        h.Keys(Key.Tab); // the field that is not interactable is skipped; focus wraps around
        Assert.Same(user, h.Events.Focused);
        Assert.True(user.HasSelection); // arriving by keyboard selects the text
        // From the first field, going back wraps around to the end and skips the disabled field
        // there, which leads to the password field.
        h.Keys(Key.LeftShift, Key.Tab);
        Assert.Same(pass, h.Events.Focused);
        // Tab itself adds no character, and the selection made on arrival leaves the text as it
        // was.
        Assert.Equal(("rahul", "pw"), (user.Text, pass.Text));
    }

    [Fact]
    public void A_click_places_the_caret_at_the_nearest_character_and_the_caret_blinks()
    {
        var (h, f) = Focused();
        h.Type("abcdefgh");
        h.Draw();
        var text = h.Draw().Text("abcdefgh");
        float charWidth = text.Rect.Width / 8;
        // The click is 2 px past the boundary after the third character, much nearer to it than to
        // the next one, so the caret goes to 3.
        h.Click(new Vector2(text.Rect.X + 3 * charWidth + 2, text.Rect.Center.Y));
        Assert.Equal(3, f.CaretPosition);
        h.Type("_");
        Assert.Equal("abc_defgh", f.Text);

        double t = h.World.Clock.RealTime;
        Assert.True(f.CaretVisible(t));
        // The caret is shown and hidden for one half period each. Offsets of 1.5 and 2.5 fall well
        // inside the second and third phases, away from the moments of change.
        Assert.False(f.CaretVisible(t + f.CaretBlinkHalfPeriod * 1.5));
        Assert.True(f.CaretVisible(t + f.CaretBlinkHalfPeriod * 2.5));
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_inside_the_field_and_is_clipped_to_it()
    {
        var (h, f) = Focused();
        h.Type(new string('w', 60)); // 60 x 12 px = 720 px in a 380 px text area
        var p = h.Draw();
        // Single also requires that nothing else is drawn as text, such as the placeholder.
        var text = p.Texts.Single();
        var caret = p.Ops.Single(o => o.Kind == "line");
        var clip = text.Clip!.Value;
        Assert.True(clip.Width <= 400);
        // The text begins left of the visible area, which means it was scrolled; the caret at its
        // end must still lie within the clip.
        Assert.True(text.Rect.X < clip.X);
        Assert.InRange(caret.Rect.X, clip.X, clip.Right + 0.01f);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        var h = new UiHarness();
        var f = h.Ui.Input(h.Root, "email", "E-mail", UiPlacement.Center(400, 50));
        Assert.Contains(h.Draw().Texts, t => t.Text == "E-mail");
        f.Text = "a@b.in";
        var texts = h.Draw().Texts.Select(t => t.Text).ToList();
        Assert.Equal(new[] { "a@b.in" }, texts);
    }

    [Fact]
    public void Holding_Backspace_repeats_after_a_delay_and_stops_on_release()
    {
        var (h, f) = Focused();
        h.Type(new string('x', 40));
        // One call is enough to hold the key: it stays down over the following frames until it is
        // set to false. The press itself deletes one character, leaving 39.
        h.Frame(i => i.SetKey(Key.Backspace, true));
        h.Frames(20); // 0.4 s: still inside the repeat delay
        Assert.Equal(39, f.Text.Length);
        h.Frames(30); // 1.0 s held in all
        // After the first deletion this allows 8 to 11 repeats (40 - 1 - 8 = 31, 40 - 1 - 11 =
        // 28), so small changes in the repeat timing don't break the test.
        Assert.InRange(f.Text.Length, 28, 31);
        int left = f.Text.Length;
        h.Frame(i => i.SetKey(Key.Backspace, false));
        h.Frames(10);
        Assert.Equal(left, f.Text.Length);
    }
}

public class InputFieldUnicodeTests
{
    /// <summary>
    /// A limit of 0 means no limit, which the test of the editing keys relies on.
    /// </summary>
    static (UiHarness h, UiInputField f) Field(int limit)
    {
        var h = new UiHarness();
        var f = h.Ui.Input(h.Root, "name", "", UiPlacement.Center(400, 50), characterLimit: limit);
        h.Frame();
        h.Click(f);
        return (h, f);
    }

    /// <summary>
    /// The limit counts UTF-16 units, not visible characters. The car takes two, so "abcd🚗" needs
    /// 6, and at 5 it is left out whole. An "e" with a combining accent also takes two.
    /// </summary>
    [Theory]
    [InlineData(5, "abcd🚗", "abcd")]        // a character outside the basic plane is never cut in half at the limit
    [InlineData(6, "abcd🚗", "abcd🚗")]
    [InlineData(3, "ée\u0301x", "ée\u0301")] // a letter with its combining accent stays whole
    [InlineData(2, "名前です", "名前")]
    public void Typing_up_to_the_limit_keeps_whole_characters(int limit, string typed, string expected)
    {
        var (h, f) = Field(limit);
        h.Type(typed);
        Assert.Equal(expected, f.Text);
        f.Text = typed; // set by code: cut the same way
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void Backspace_Delete_and_the_arrows_step_over_whole_characters()
    {
        var (h, f) = Field(0);
        // Six units but four visible characters: the car and the accented "e" take two units each.
        h.Type("a🚗e\u0301b");
        h.Keys(Key.Backspace);
        Assert.Equal("a🚗e\u0301", f.Text);
        h.Keys(Key.Backspace); // the accent goes with its letter
        Assert.Equal("a🚗", f.Text);
        h.Keys(Key.Left);
        Assert.Equal(1, f.CaretPosition); // before the car, not inside it
        // Delete must remove both halves of the car in one go; a single surrogate left behind
        // would be invalid text, which the last check looks for.
        h.Keys(Key.Delete);
        Assert.Equal("a", f.Text);
        Assert.DoesNotContain(f.Text, char.IsSurrogate);
    }
}
