/*
 * Drives an InputField through scripted clicks, characters and keys, and checks its value, caret,
 * shown text and events. FieldFixture builds the field on a UIFixture and replaces the engine's
 * input source with a ScriptedInput; Type and Tap queue an action there and step, so the field
 * sees it in that frame's poll. The field's three events write to one journal, which lets tests
 * check their order as well as their content. Caret drawing is checked by searching the frame's
 * draw list for a thin quad.
 */
using System.Numerics;
using Engine.Tests.UI.Typography;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Widgets;

public class InputFieldTests
{
    /// <summary>A field over x 100..400, y 100..140 with a text and a placeholder stretched over it, and scripted keys.</summary>
    private sealed class FieldFixture : IDisposable
    {
        private readonly ScriptedInput _source = new();

        public FieldFixture(InputContentType type = InputContentType.Standard, int limit = 0)
        {
            Ui = new UIFixture();
            // ScriptedInput writes nothing when no action is queued, so it does not overwrite the
            // mouse state that the pointer helpers set directly.
            Ui.Engine.InputSource = _source;
            var background = Ui.AddImage("Field", 100, 100, 300, 40);
            var text = UIObject.CreateStretched("Text", background.Transform).Add(new Text
            {
                Font = TestFonts.Regular,
                FontSize = 20,
                Alignment = TextAnchor.MiddleLeft,
                HorizontalOverflow = HorizontalWrapMode.Overflow,
            });
            var placeholder = UIObject.CreateStretched("Placeholder", background.Transform).Add(new Text
            {
                Font = TestFonts.Regular,
                Value = "Your name",
            });
            // Added after both texts exist, since the field is handed references to them. A limit
            // of 0 means no limit.
            Field = background.SceneObject.Add(new InputField
            {
                TextComponent = text,
                Placeholder = placeholder,
                ContentType = type,
                CharacterLimit = limit,
            });
            // Attached once the field is set up, so the journal starts empty and holds only what a
            // test causes.
            Field.OnValueChanged.AddListener(v => Journal.Add($"changed:{v}"));
            Field.OnEndEdit.AddListener(v => Journal.Add($"end:{v}"));
            Field.OnSubmit.AddListener(v => Journal.Add($"submit:{v}"));
        }

        public UIFixture Ui { get; }
        public InputField Field { get; }
        public List<string> Journal { get; } = new();

        /// <summary>
        /// Clicks near the right end, past the short texts used here, so the caret lands after the
        /// last character: refocusing "Rose" and typing "!" gives "Rose!".
        /// </summary>
        public void Focus() => Ui.Click(390, 120);

        public void Type(string chars)
        {
            // The characters all arrive in one frame, which is why a call produces a single
            // "changed" entry however many it types.
            _source.Next = s =>
            {
                foreach (var c in chars) s.AddTyped(c);
            };
            Ui.Step();
        }

        public void Tap(Key key)
        {
            // The key goes down in one frame and up in the next. Without the release it would stay
            // held, and a held key can repeat.
            _source.Next = s => s.SetKey(key, true);
            Ui.Step();
            _source.Next = s => s.SetKey(key, false);
            Ui.Step();
        }

        /// <summary>The caret quad's centre x in this frame's draw list, or null when it is not drawn.</summary>
        public float? CaretX()
        {
            // Reads the last drawn frame, so a change made without a step is not seen yet.
            var v = Ui.DrawList.Vertices;
            // Quads come in fours; the caret is the one narrower than 3 pixels.
            for (int i = 0; i + 3 < v.Length; i += 4)
            {
                // Vertices 0 and 2 of a quad are opposite corners, so their difference in x is its
                // width. A glyph narrower than 3 pixels would also match, so tests should type
                // wider ones.
                float w = v[i + 2].Position.X - v[i].Position.X;
                if (w > 0 && w < 3f) return (v[i].Position.X + v[i + 2].Position.X) * 0.5f;
            }
            return null;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_click_focuses_typing_appends_and_enter_ends_editing_then_submits()
    {
        using var f = new FieldFixture();
        Assert.True(f.Field.Placeholder!.Enabled);

        f.Focus();
        Assert.True(f.Field.IsFocused);
        Assert.Equal(f.Field.SceneObject, f.Ui.Events.CurrentSelected);

        f.Type("Ro");
        f.Type("se");
        Assert.Equal("Rose", f.Field.Value);
        Assert.Equal("Rose", f.Field.TextComponent!.Value);
        Assert.False(f.Field.Placeholder.Enabled);

        f.Tap(Key.Enter);
        Assert.False(f.Field.IsFocused);
        // Two Type calls give two change entries, and the end of editing is reported before the
        // submit.
        Assert.Equal(["changed:Ro", "changed:Rose", "end:Rose", "submit:Rose"], f.Journal);

        // Not focused: typing goes nowhere.
        f.Type("x");
        Assert.Equal("Rose", f.Field.Value);

        // Still selected after Enter, a new click edits again; Escape ends without submitting.
        f.Focus();
        Assert.True(f.Field.IsFocused);
        f.Type("!");
        f.Tap(Key.Escape);
        Assert.Equal("end:Rose!", f.Journal[^1]);
        Assert.DoesNotContain("submit:Rose!", f.Journal);
    }

    [Fact]
    public void Clicking_elsewhere_or_deactivating_ends_editing_once()
    {
        using var f = new FieldFixture();
        f.Focus();
        f.Type("ab");
        f.Ui.Click(900, 600); // nothing there: the selection is cleared
        Assert.False(f.Field.IsFocused);
        Assert.Null(f.Ui.Events.CurrentSelected);

        // Activating from code takes effect without a step and also selects the field's object.
        f.Field.ActivateInputField();
        Assert.True(f.Field.IsFocused);
        Assert.Equal(f.Field.SceneObject, f.Ui.Events.CurrentSelected);
        f.Field.DeactivateInputField();
        f.Field.DeactivateInputField();
        // The first "end" comes from the click elsewhere and the second from the first
        // deactivation; deactivating a field that is not being edited reports nothing.
        Assert.Equal(["changed:ab", "end:ab", "end:ab"], f.Journal);

        f.Field.Interactable = false;
        f.Field.ActivateInputField();
        Assert.False(f.Field.IsFocused);
    }

    /// <summary>
    /// An integer keeps a minus only at the front; a decimal also keeps its first point, so
    /// "-1.2.3,4x" gives "-1.234". Alphanumeric drops the accented letter. A name loses leading and
    /// doubled spaces and digits, and gets a capital at the start and after a space, but not after
    /// a hyphen or apostrophe.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a1 -.!<b>", "a1 -.!<b>")]
    [InlineData(InputContentType.IntegerNumber, "-12-3a4.5", "-12345")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3,4x", "-1.234")]
    [InlineData(InputContentType.Alphanumeric, "ab c_1\u00e9Z", "abc1Z")]
    [InlineData(InputContentType.Name, "  jean-luc o'neil  x1", "Jean-luc O'neil X")]
    [InlineData(InputContentType.Password, "pa ss", "pa ss")]
    public void Content_types_filter_typed_and_set_text_alike(InputContentType type, string input, string expected)
    {
        using var f = new FieldFixture(type);
        f.Focus();
        f.Type(input);
        Assert.Equal(expected, f.Field.Value);
        // A password is masked only in the text component, one star per character; the field's
        // value keeps the real text.
        string shown = type == InputContentType.Password ? new string('*', expected.Length) : expected;
        Assert.Equal(shown, f.Field.TextComponent!.Value);

        // Emptied first, so that the second check sees what the setter filtered and not what
        // typing left behind.
        f.Field.Value = "";
        f.Field.Value = input;
        Assert.Equal(expected, f.Field.Value);
    }

    [Fact]
    public void Control_characters_and_lone_surrogates_are_not_typed_but_pairs_are()
    {
        using var f = new FieldFixture(limit: 4);
        f.Focus();
        // Only the "a" survives. The high surrogate is the last character of its frame, with no
        // low one after it.
        f.Type("a\b\n\t\u001b\ud83d");
        f.Type("\ud83d\ude00b\ude00");
        // The pair counts as two chars, so this string has a length of 1 + 2 + 1 = 4, which is the
        // limit.
        Assert.Equal("a\ud83d\ude00b", f.Field.Value);
        // One place left: a pair does not fit and is not cut in half.
        f.Type("\ud83d\ude00");
        Assert.Equal("a\ud83d\ude00b", f.Field.Value);
        // Moves the caret between the pair and "b". The backspace then takes it from index 3 to
        // index 1.
        f.Tap(Key.Left);
        f.Tap(Key.Backspace); // deletes the pair as one character
        Assert.Equal("ab", f.Field.Value);
        Assert.Equal(1, f.Field.CaretPosition);
    }

    [Fact]
    public void The_limit_cuts_typed_and_set_text()
    {
        using var f = new FieldFixture(limit: 5);
        f.Focus();
        f.Type("Larkspur");
        Assert.Equal("Larks", f.Field.Value);
        f.Field.Value = "Marigold";
        Assert.Equal("Marig", f.Field.Value);
        f.Field.CharacterLimit = 3;
        Assert.Equal("Mar", f.Field.Value);
        // Shortening the text also pulls the caret back to its new end, so the typing below
        // continues from "Mar".
        Assert.Equal(3, f.Field.CaretPosition);
        f.Field.CharacterLimit = 0;
        f.Type("igold");
        Assert.Equal("Marigold", f.Field.Value);
    }

    [Fact]
    public void Caret_keys_move_and_delete_where_the_caret_is()
    {
        using var f = new FieldFixture();
        f.Focus();
        f.Type("abc");
        // Two steps left from the end of "abc" put the caret at index 1, so "X" goes in after "a".
        f.Tap(Key.Left);
        f.Tap(Key.Left);
        f.Type("X");
        Assert.Equal("aXbc", f.Field.Value);
        f.Tap(Key.Home);
        f.Type("0");
        f.Tap(Key.End);
        f.Tap(Key.Backspace);
        Assert.Equal("0aXb", f.Field.Value);
        // From "0aXb", Home and Delete remove the "0" and leave the caret at 0; Right then moves
        // it to 1.
        f.Tap(Key.Home);
        f.Tap(Key.Delete);
        f.Tap(Key.Right);
        Assert.Equal("aXb", f.Field.Value);
        Assert.Equal(1, f.Field.CaretPosition);
        f.Tap(Key.Left);
        f.Tap(Key.Left); // stops at the start
        f.Tap(Key.Backspace); // nothing before the caret
        Assert.Equal(0, f.Field.CaretPosition);
        Assert.Equal("aXb", f.Field.Value);

        // Read-only: the caret moves, the text stays.
        f.Field.ReadOnly = true;
        f.Type("zz");
        f.Tap(Key.Delete);
        f.Tap(Key.End);
        Assert.Equal("aXb", f.Field.Value);
        Assert.Equal(3, f.Field.CaretPosition);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var f = new FieldFixture();
        f.Focus();
        f.Type("abcdefghij");
        var src = (ScriptedInput)f.Ui.Engine.InputSource!;
        // No release is queued, so the key stays down through all the steps below.
        src.Next = s => s.SetKey(Key.Backspace, true);
        f.Ui.Step();
        Assert.Equal("abcdefghi", f.Field.Value);
        f.Ui.Step(29); // just under half a second at 60 frames a second
        Assert.Equal("abcdefghi", f.Field.Value);
        f.Ui.Step(7);
        // Nine characters were left, so two to four repeats must have happened in these 7 frames.
        // The range leaves the exact repeat rate open.
        Assert.True(f.Field.Value.Length is >= 5 and <= 7, f.Field.Value);
    }

    [Fact]
    public void The_caret_is_a_thin_quad_at_the_caret_that_blinks_and_goes_away_when_editing_ends()
    {
        using var f = new FieldFixture();
        Assert.Null(f.CaretX());
        f.Focus();
        Assert.Equal(100f, f.CaretX()); // empty, left-aligned: at the rect's left edge

        f.Type("Wo");
        var glyphs = f.Field.TextComponent!.Layout.Glyphs;
        // Glyph positions are relative to the text's rect, which starts at x 100. After "Wo" the
        // caret stands at the second glyph's start plus its advance.
        Assert.Equal(100f + glyphs[1].X + glyphs[1].Advance, f.CaretX()!.Value, 3);
        f.Tap(Key.Left);
        // Moving left leaves the text and its glyphs unchanged, so the caret is now at the start
        // of the second glyph.
        Assert.Equal(100f + glyphs[1].X, f.CaretX()!.Value, 3);

        // Blinks once a second: hidden in the second half, back after a full period.
        f.Ui.Step(30);
        Assert.Null(f.CaretX());
        f.Ui.Step(30);
        Assert.NotNull(f.CaretX());

        f.Tap(Key.Escape);
        Assert.Null(f.CaretX());
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_boundary()
    {
        using var f = new FieldFixture();
        f.Field.Value = "Hello";
        f.Ui.Step();
        var glyphs = f.Field.TextComponent!.Layout.Glyphs;
        // Just right of the boundary between 'e' and 'l'.
        float x = 100f + glyphs[2].X + 1f;
        f.Ui.Click(x, 120);
        Assert.True(f.Field.IsFocused);
        Assert.Equal(2, f.Field.CaretPosition);
        f.Type("y");
        Assert.Equal("Heyllo", f.Field.Value);
    }

    [Fact]
    public void Setters_notify_on_change_and_the_without_notify_setter_stays_silent()
    {
        using var f = new FieldFixture();
        f.Field.SetTextWithoutNotify("quiet");
        Assert.Equal("quiet", f.Field.Value);
        Assert.Equal("quiet", f.Field.TextComponent!.Value);
        Assert.False(f.Field.Placeholder!.Enabled);
        f.Field.Value = "quiet"; // same: silent
        f.Field.Value = "loud";
        // Null is stored as an empty string and counts as a change from "loud", hence the bare
        // "changed:" entry.
        f.Field.Value = null!;
        Assert.Equal("", f.Field.Value);
        Assert.True(f.Field.Placeholder.Enabled);
        Assert.Equal(["changed:loud", "changed:"], f.Journal);

        // Changing the content type filters the value and notifies.
        f.Field.Value = "a1b2";
        f.Field.ContentType = InputContentType.IntegerNumber;
        Assert.Equal("12", f.Field.Value);
        Assert.Equal("changed:12", f.Journal[^1]);
    }

    [Fact]
    public void A_per_character_validator_decides_in_place_of_the_content_type()
    {
        // The integer type would refuse every letter, so the "ABC" below shows that the validator
        // replaces the type's filter and is not added to it.
        using var f = new FieldFixture(InputContentType.IntegerNumber);
        var seen = new List<(string Text, int At, char Added)>();
        f.Field.OnValidateInput = (text, at, added) =>
        {
            seen.Add((text, at, added));
            // Returning '\0' refuses the character; any other result is inserted in place of the
            // typed one.
            if (at >= 3) return '\0';
            return char.IsAsciiLetter(added) ? char.ToUpperInvariant(added) : '\0';
        };
        f.Focus();
        f.Type("a1bcd");
        // "a" becomes "A" at 0, "1" is refused at 1, "b" and "c" follow at 1 and 2, and "d" is
        // refused at 3. The validator is given the text as converted so far.
        Assert.Equal("ABC", f.Field.Value);
        Assert.Equal(("", 0, 'a'), seen[0]);
        Assert.Equal(("A", 1, '1'), seen[1]);
        Assert.Equal(("AB", 2, 'c'), seen[3]);

        f.Field.OnValidateInput = (_, _, _) => throw new InvalidOperationException("broken filter");
        using var log = new LogCapture();
        f.Type("x");
        Assert.Equal("ABC", f.Field.Value);   // a failing filter refuses, and is logged
        Assert.Contains(log.Entries, e => e.Exception is InvalidOperationException);
    }
}
