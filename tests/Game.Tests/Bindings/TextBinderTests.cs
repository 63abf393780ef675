/*
 * Checks the text binders end to end: a TextModel supplies values by member name, Label puts a
 * Text and a binder on a UI object, and the test reads the text the binder wrote. Binding happens
 * while the label is being made, so model values and the static ABinder.LocalizerFunc have to be
 * set before Label is called. Later changes reach a label only through a rebind. The last theory
 * leaves binders aside and compares the allocation-free TemplateText.TryFormat with the general
 * TemplateText.Format.
 */
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// Source of the bound values. These are plain auto-properties that announce nothing, so after
/// changing one a test must call Rebind, RebindAll or MakeBindReadyAndRebindAll before it reads the
/// label.
/// </summary>
public sealed class TextModel : APropertyBindableBehaviour
{
    [Bindable] public string? Person { get; set; } = "anna";
    [Bindable] public string? Key { get; set; } = "hello";
    [Bindable] public int Day { get; set; } = 5;
    [Bindable] public float Price { get; set; } = 2.5f;
    [Bindable] public object?[]? Parts { get; set; }
    [Bindable] public Phase Phase { get; set; }
    /// <summary>
    /// Bound as a method whose argument comes from the binder's parameter text. The angle brackets
    /// show when translation took place: "hello" translated before the call gives "&lt;Hello&gt;",
    /// while "&lt;hello&gt;" looked up afterwards would have no entry in English.
    /// </summary>
    [Bindable] public string Greeting(string key) => "<" + key + ">";
    [Bindable] public string? Note { get; set; } = "";

    public void Rebind(string name) => RebindProperty(name);
}

public class TextBinderTests
{
    /// <summary>
    /// Translations keyed as the binders ask for them. Tests look them up with the key itself as
    /// the fallback, so an unknown key comes back unchanged, which is how a missing translation
    /// appears to a binder.
    /// </summary>
    private static readonly Dictionary<string, string> English = new()
    {
        ["hello"] = "Hello", ["anna"] = "Anna", ["day"] = "Day {0} of {1}", ["pre"] = "Pre:", ["price"] = "{0:0.00} $",
    };

    /// <summary>
    /// Builds one bound label. The Text goes on before the binder because some binders take the
    /// label's own text as their template, and Source is set before the binder is added because
    /// callers read the result at once, with no frame in between.
    /// </summary>
    private static Text Label<T>(TextModel vm, string member, T binder, string editorText = "", string parameters = "") where T : ABinder
    {
        var o = BindingFixture.Ui(member);
        var text = o.Add(new Text { Value = editorText });
        binder.Source = new ABinder.BindSource(vm, member, parameters);
        o.Add(binder);
        return text;
    }

    [Fact]
    public void Plain_texts_follow_rebinds_and_only_the_plain_binder_skips_unchanged_texts()
    {
        using var f = new BindingFixture();
        var vm = f.Source<TextModel>();
        var plain = Label(vm, "Person", new RichTextBinder { MakeUpperCase = true });
        var ext = Label(vm, "Person", new RichTextBinderExt { Prefix = "[", Postfix = "]" });
        Assert.Equal(("ANNA", "[anna]"), (plain.Value, ext.Value));

        // Overwrites both labels without touching the model. Person is still "anna", so the plain
        // binder sees nothing new and leaves the scribble, while the Ext binder writes its text
        // again.
        plain.Value = "scribbled";
        ext.Value = "scribbled";
        vm.RebindAll();
        Assert.Equal(("scribbled", "[anna]"), (plain.Value, ext.Value));

        vm.Person = "bo";
        vm.Rebind("Person");
        Assert.Equal(("BO", "[bo]"), (plain.Value, ext.Value));

        // A null value is shown as empty text, and the prefix and postfix still surround it.
        vm.Person = null;
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal(("", "[]"), (plain.Value, ext.Value));
    }

    [Fact]
    public void Localized_texts_translate_on_every_bind()
    {
        using var f = new BindingFixture();
        ABinder.LocalizerFunc = k => English.GetValueOrDefault(k, k);
        var vm = f.Source<TextModel>();
        var post = Label(vm, "Key", new RichTextL10nBinder());
        var pre = Label(vm, "Greeting", new RichTextL10nBinder { TranslateBy = RichTextL10nBinder.TypeTranslate.Pre }, parameters: "hello");
        // Pre translates the parameter, and this binding has none, so the label ends up empty
        // instead of showing the value of Key.
        var preWithoutHolder = Label(vm, "Key", new RichTextL10nBinder { TranslateBy = RichTextL10nBinder.TypeTranslate.Pre });
        var key = Label(vm, "Person", new RichTextL10nKeyBinder());
        // Upper-casing touches only the translated value: "pre" becomes "Pre:" and keeps its case,
        // "hello" becomes "HELLO", and "!" is appended without a lookup.
        var ext = Label(vm, "Key", new RichTextL10nBinderExt { Prefix = "pre", Postfix = "!", LocalizePostfix = false, MakeUpperCase = true });
        Assert.Equal(("Hello", "<Hello>", "", "Anna", "Pre:HELLO!"), (post.Value, pre.Value, preWithoutHolder.Value, key.Value, ext.Value));

        // The constant goes back after the read.
        vm.Rebind("Greeting");
        Assert.Equal("<Hello>", pre.Value);

        // Model values stay the same here. The texts change only because each rebind asks the
        // current LocalizerFunc again, so switching language needs a RebindAll.
        ABinder.LocalizerFunc = k => k.ToUpperInvariant();
        vm.RebindAll();
        Assert.Equal(("HELLO", "<HELLO>", "ANNA"), (post.Value, pre.Value, key.Value));
    }

    /// <summary>
    /// The rows cover a plain placeholder, a second placeholder with no argument, which comes out
    /// blank, and doubled braces, which become literal ones around the number.
    /// </summary>
    [Theory]
    [InlineData("Day {0}", "Day 5")]
    [InlineData("{0} of {1}", "5 of ")]
    [InlineData("{{{0}}}", "{5}")]
    public void Localized_templates_without_a_translation_use_the_labels_own_text(string editorText, string expected)
    {
        using var f = new BindingFixture();
        ABinder.LocalizerFunc = k => English.GetValueOrDefault(k, k);
        var vm = f.Source<TextModel>();
        // The localizer returns "untranslated" unchanged, and the binder takes that as no
        // translation and formats the editor text.
        var text = Label(vm, "Day", new RichTextL10nInt32ParamBinder { Key = "untranslated" }, editorText);
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void Localized_templates_follow_the_value_and_the_language()
    {
        using var f = new BindingFixture();
        ABinder.LocalizerFunc = k => English.GetValueOrDefault(k, k);
        var vm = f.Source<TextModel>();
        var day = Label(vm, "Day", new RichTextL10nInt32ParamBinder { Key = "day" });
        var price = Label(vm, "Price", new RichTextL10nSingleParamBinder { Key = "price" });
        // The translation "Hello" wins over the editor text "{0}" and has no placeholder, so the
        // bound "anna" does not appear.
        var name = Label(vm, "Person", new RichTextL10nStringParamBinder { Key = "hello" }, "{0}");
        vm.Parts = new object?[] { 3, "x" };
        var parts = Label(vm, "Parts", new RichTextL10nParamsBinder { Key = "day" });
        Assert.Equal(("Day 5 of ", "2.50 $", "Hello", "Day 3 of x"), (day.Value, price.Value, name.Value, parts.Value));

        vm.Day = 6;
        vm.Rebind("Day");
        Assert.Equal("Day 6 of ", day.Value);

        // Only "day" still has a translation, now with a single placeholder. Day was set to 6
        // above, hence "Tag 6".
        ABinder.LocalizerFunc = k => k == "day" ? "Tag {0}" : k;
        vm.RebindAll();
        Assert.Equal(("Tag 6", ""), (day.Value, price.Value)); // "price" lost its translation: the empty editor text is the template
    }

    /// <summary>
    /// The array need not match the two placeholders: one value leaves {1} blank, a third value is
    /// ignored, and a null array blanks both.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 3 }, "3/")]
    [InlineData(new object[] { 1, 2, 3 }, "1/2")]
    [InlineData(null, "/")]
    public void Editor_templates_are_filled_with_the_bound_array(object[]? parts, string expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<TextModel>();
        vm.Parts = parts;
        var text = Label(vm, "Parts", new RichTextParamsBinder { TemplateText = "{0}/{1}" });
        Assert.Equal(expected, text.Value);
        // With no TemplateText set, the label's own text serves as the template and must give the
        // same result.
        var fromLabel = Label(vm, "Parts", new RichTextParamsBinder(), "{0}/{1}");
        Assert.Equal(expected, fromLabel.Value);
    }

    [Fact]
    public void A_placeholder_beyond_the_arguments_fails_the_bind_and_keeps_the_text()
    {
        using var f = new BindingFixture();
        var vm = f.Source<TextModel>();
        // Three arguments cover indexes 0 to 2, so {5} ends in a FormatException, unlike the {1}
        // in the tests above, which is merely left blank.
        vm.Parts = new object?[] { 1, 2, 3 };
        var text = Label(vm, "Parts", new RichTextParamsBinder(), "{0} {5}");
        Assert.Equal("{0} {5}", text.Value);
        // The exception is caught inside the bind and reaches the log, not the caller, so a broken
        // template does not stop the code that triggered the bind.
        Assert.Contains(f.Log.Errors, e => e.StartsWith("[ABinder]-[SafeBind] Exception <b>FormatException</b>"));
    }

    [Fact]
    public void Enumeration_texts_take_the_last_matching_pair()
    {
        using var f = new BindingFixture();
        var vm = f.Source<TextModel>();
        vm.Phase = Phase.Run;
        // Run matches both pairs with the number 1, and the later one decides. Idle matches no
        // pair, so the rebind below leaves "second" standing and does not return to "editor".
        var text = Label(vm, "Phase", new TextEnumBinder { StateObjects = new() { new(1, "first"), new(1, "second"), new(2, "done") } }, "editor");
        Assert.Equal("second", text.Value);
        vm.Phase = Phase.Idle;
        vm.RebindAll();
        Assert.Equal("second", text.Value);
    }

    [Fact]
    public void Input_fields_write_edits_back_but_not_their_own_binds()
    {
        using var f = new BindingFixture();
        var vm = f.Source<TextModel>();
        vm.Note = "hi";
        var o2 = BindingFixture.Ui("Input2");
        var field2 = o2.Add(new InputField());
        o2.Add(new RichTextInputBinder { Source = new(vm, "Note") });
        Assert.Equal("hi", field2.Value);
        vm.Note = "bind";
        vm.RebindAll();
        Assert.Equal("bind", vm.Note);
        // Setting the field's value stands in for typing. It reaches the model immediately,
        // without a rebind or a frame.
        field2.Value = "typed";
        Assert.Equal("typed", vm.Note);

        var o3 = BindingFixture.Ui("Input3");
        var field3 = o3.Add(new InputField());
        // Readonly cuts only the way back: the edit stays in the field and Person keeps its value.
        o3.Add(new RichTextInputBinder { Source = new(vm, "Person"), Readonly = true });
        field3.Value = "ignored";
        Assert.Equal("anna", vm.Person);
    }
    /// <summary>
    /// The in-place path takes bare placeholders and doubled braces. Format specifiers, alignment,
    /// unbalanced braces and a template with {1} but no {0} are refused. The row with -2147483648
    /// matters because that number has no positive counterpart in an int, and at 11 characters it
    /// is as long as an int gets.
    /// </summary>
    [Theory]
    // template, value, filled in place (null: left to the general formatting)
    [InlineData("FPS {0}", 60, "FPS 60")]
    [InlineData("{0}", -2147483648, "-2147483648")]
    [InlineData("Day {0} of {1}", 5, "Day 5 of ")]
    [InlineData("{{{0}}} {0}", 7, "{7} 7")]
    [InlineData("no number", 3, "no number")]
    [InlineData("", 3, "")]
    [InlineData("{0:00}", 5, null)]
    [InlineData("{0,4}", 5, null)]
    [InlineData("{1}", 5, null)]
    [InlineData("{0", 5, null)]
    [InlineData("0}", 5, null)]
    public void Whole_number_templates_fill_a_reused_buffer_as_the_general_formatting_would(string template, int value, string? expected)
    {
        // Two characters are too few for most rows, so TryFormat has to replace the buffer through
        // the ref parameter. Only the first length characters belong to the result.
        var buffer = new char[2];
        bool filled = TemplateText.TryFormat(template, value, ref buffer, out int length);
        Assert.Equal(expected != null, filled);
        if (!filled) return;
        Assert.Equal(expected, new string(buffer, 0, length));
        Assert.Equal(TemplateText.Format(template, TemplateText.SafeArraySize(value, template)), expected);
        // Filled again into the grown buffer, nothing is allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The first call has already grown the buffer, so this one must allocate nothing. The
        // counter is per thread, which keeps work on other threads out of the difference.
        TemplateText.TryFormat(template, value, ref buffer, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
