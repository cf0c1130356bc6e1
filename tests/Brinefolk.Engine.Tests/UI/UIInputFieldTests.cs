/*
 * Drives a UIInputField through UIFixture frames and checks its text, caret, selection, focus and
 * events, and what it draws. Field builds the control in a status strip and lays it out, after
 * which a test focuses it by a click or from code and sends typed characters and keys, one frame
 * per call. Focus is held jointly by the field and the UI system, so several tests check both.
 * Drawn output is examined where the text shown differs from the text stored.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class UIInputFieldTests
{
    /// <summary>
    /// The strip covers the bottom fifth of the canvas, and the field takes the middle 80% of its
    /// width, 1024 units, at a height of 40. The closing layout gives the rectangles their
    /// positions, so callers can ask for the field's centre straight away.
    /// </summary>
    private static UIInputField Field(UIFixture fx, bool password = false, string name = "InputField")
    {
        var status = UIBuilder.Rect(fx.Root, "Status", new Vector2(0, 0), new Vector2(1, 0.2f), Vector2.Zero, Vector2.Zero);
        var f = UIBuilder.InputField(status.SceneObject, name, new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), new Vector2(0, -20), new Vector2(0, 20), "Type here", password);
        fx.Layout();
        return f;
    }

    [Fact]
    public void Click_focuses_typing_edits_and_enter_ends_the_edit_once()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        var ended = new List<string>();
        var values = new List<string>();
        f.OnEndEdit.Add(ended.Add);
        f.OnValueChanged.Add(values.Add);

        var field = fx.Root.Transform.Find("Status/InputField")!.SceneObject;
        fx.Click(UIFixture.CentreOf(field));
        Assert.True(f.IsFocused);
        Assert.True(fx.UI.IsTextInputActive);

        fx.Type("helo");
        // Moves the caret from 4 to 3, so the next "l" goes in before the "o" and leaves the caret
        // at 4.
        fx.Key(UIKeys.Left);
        fx.Type("l");
        Assert.Equal("hello", f.Text);
        Assert.Equal(4, f.CaretPosition);
        // End and Backspace drop the "o", then Home and Delete drop the "h", leaving "ell". None
        // of these edits may raise the end event.
        fx.Key(UIKeys.End);
        fx.Key(UIKeys.Backspace);
        fx.Key(UIKeys.Home);
        fx.Key(UIKeys.Delete);
        Assert.Equal("ell", f.Text);
        Assert.Equal("ell", values[^1]);
        Assert.Empty(ended);

        fx.Key(UIKeys.Enter);
        Assert.Equal(["ell"], ended);
        Assert.True(f.EndedBySubmit);
        Assert.False(f.IsFocused);
        Assert.False(fx.UI.IsTextInputActive);

        // Keys after the edit ended go nowhere.
        fx.Type("zz", UIKeys.Enter);
        Assert.Equal("ell", f.Text);
        Assert.Single(ended);
    }

    [Fact]
    public void Shift_selection_is_replaced_by_typing_and_removed_by_backspace()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        f.Text = "brinefolk";
        f.ActivateInputField();
        Assert.Equal((0, 9), (f.SelectionStart, f.SelectionEnd));   // focus from code selects all
        // Without shift, End drops the selection and puts the caret at 9; three shifted steps left
        // then select 6 to 9.
        fx.Key(UIKeys.End);
        fx.Key(UIKeys.Left, shift: true);
        fx.Key(UIKeys.Left, shift: true);
        fx.Key(UIKeys.Left, shift: true);
        Assert.Equal("olk", f.SelectedText);
        fx.Type("X");
        Assert.Equal("brinefX", f.Text);
        fx.Key(UIKeys.Home, shift: true);
        Assert.Equal("brinefX", f.SelectedText);
        fx.Key(UIKeys.Right);                    // collapses to the right end
        Assert.False(f.HasSelection);
        Assert.Equal(7, f.CaretPosition);
        fx.Key(UIKeys.SelectAll);
        fx.Key(UIKeys.Backspace);
        Assert.Equal("", f.Text);
    }

    [Fact]
    public void Click_elsewhere_and_escape_end_the_edit_without_submit()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        var ended = new List<string>();
        f.OnEndEdit.Add(ended.Add);
        fx.Click(UIFixture.CentreOf(f.SceneObject));
        fx.Type("abc");
        // This point is near the top of the canvas, far from the field in the bottom strip.
        fx.Click(new Vector2(640, 100));
        Assert.Equal(["abc"], ended);
        Assert.False(f.EndedBySubmit);
        Assert.False(f.IsFocused);

        fx.Click(UIFixture.CentreOf(f.SceneObject));
        fx.Key(UIKeys.Escape);
        // Escape keeps the typed text and still reports it, even though nothing changed in this
        // second edit.
        Assert.Equal(["abc", "abc"], ended);

        // Removing all listeners really removes them.
        f.OnEndEdit.RemoveAllListeners();
        // Runs a whole edit from code; the count must stay at the two events raised earlier.
        f.ActivateInputField();
        f.DeactivateInputField();
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Character_limit_and_control_characters_are_enforced()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        f.CharacterLimit = 5;
        f.ActivateInputField();
        // The tab and the control character are dropped before the limit is counted. If they used
        // up places, only "abc" would fit.
        fx.Type("ab\tc\u0007defg");
        Assert.Equal("abcde", f.Text);
        // The limit also cuts text assigned from code.
        f.Text = "0123456789";
        Assert.Equal("01234", f.Text);
        f.ContentType = UIContentType.IntegerNumber;
        // Zero lifts the limit, since the four characters expected below are all kept.
        f.CharacterLimit = 0;
        f.Text = "";
        // A minus sign is accepted only at the start, and the letter, the dot and the last minus
        // are dropped.
        fx.Type("-1a2.3-");
        Assert.Equal("-123", f.Text);
    }

    [Fact]
    public void Password_is_masked_in_the_draw_list_with_caret_and_selection()
    {
        using var fx = new UIFixture();
        var f = Field(fx, password: true);
        fx.Click(UIFixture.CentreOf(f.SceneObject));
        fx.Type("s3cret");

        var cmds = fx.Draw();
        var texts = cmds.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text).ToList();
        Assert.Contains("******", texts);
        Assert.DoesNotContain(texts, t => t!.Contains("s3cret", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t == "Type here");      // placeholder hidden once typed
        var caret = Assert.Single(cmds, c => c.Kind == UIDrawKind.Caret);
        var text = cmds.Last(c => c.Kind == UIDrawKind.Text);
        // The caret stands after the last character, so it meets the right edge of the masked
        // text, which means it is measured on the asterisks.
        Assert.Equal(text.Rect.XMax, caret.Rect.X, 2);

        // Selects from the end back to the start. While there is a selection it is drawn in place
        // of the caret.
        fx.Key(UIKeys.Home, shift: true);
        cmds = fx.Draw();
        var sel = Assert.Single(cmds, c => c.Kind == UIDrawKind.Selection);
        Assert.DoesNotContain(cmds, c => c.Kind == UIDrawKind.Caret);
        // The text command comes from the previous draw; selecting must cover exactly that width.
        Assert.Equal(text.Rect.Width, sel.Rect.Width, 2);
        // Commands run back to front, so the highlight has to come earlier to lie behind the text.
        Assert.True(cmds.IndexOf(sel) < cmds.FindIndex(c => c.Kind == UIDrawKind.Text && c.Text == "******"));
        Assert.Equal("s3cret", f.Text);
    }

    [Fact]
    public void Caret_follows_the_click_position_and_long_text_scrolls_to_keep_it_visible()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        f.Text = "abcdef";
        fx.Layout();
        var tr = f.TextComponent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        float glyph = DefaultTextMeasurer.NarrowEm * 18f;
        // 2.2 glyph widths in is nearer to the boundary after the second glyph than to the one
        // after the third.
        fx.Click(new Vector2(tr.X + glyph * 2.2f, tr.Center.Y));
        Assert.Equal(2, f.CaretPosition);

        // Inserted at caret 2, these glyphs are far wider than the field, so the text must scroll
        // for the caret to stay in view.
        fx.Type(new string('w', 200));
        var cmds = fx.Draw();
        var caret = Assert.Single(cmds, c => c.Kind == UIDrawKind.Caret);
        Assert.True(caret.Rect.X <= tr.XMax && caret.Rect.X >= tr.X, $"caret at {caret.Rect.X} outside {tr}");
        // The 0.01 allows for rounding in the clip width.
        Assert.All(cmds.Where(c => c.Kind == UIDrawKind.Text), c => Assert.True(c.Clip.Width <= tr.Width + 0.01f));
    }

    [Fact]
    public void Disabling_a_focused_field_drops_focus_quietly()
    {
        using var fx = new UIFixture();
        var f = Field(fx);
        int ended = 0;
        f.OnEndEdit.Add(_ => ended++);
        f.ActivateInputField();
        f.SceneObject.SetActive(false);
        // This frame lets the system see that its focused field is inactive; the character must be
        // lost, with no end event.
        fx.Type("x");
        Assert.False(fx.UI.IsTextInputActive);
        Assert.Equal(0, ended);
        Assert.Equal("", f.Text);
    }
}
